using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Cloud;
using Nebulark.Server.Http;

namespace Nebulark.Server.Accounts;

/// <summary>
/// One battle account per signed-in player, on every device: POST api/account/link, authorized by
/// the cloud session ("Authorization: Bearer &lt;cloud session token&gt;"), with the form fields "uid"
/// and "token" of the battle account this device has (both may be empty). Answers "uid", the battle
/// account of the cloud account, and "token" when this device needs a new one:
/// <list type="bullet">
/// <item>the first device to link brings its own battle account along (its uid and token prove it), or gets a new one;</item>
/// <item>any later device gets a token of its own for the linked account, so it plays and rejoins as the same player;</item>
/// <item>a device that already holds a token of the linked account keeps it (no "token" in the answer).</item>
/// </list>
/// The server keeps only hashes of the tokens, as for registration.
/// </summary>
public static class BattleAccountLinkEndpoint
{
    private const int maxFormBytes = 1024;

    public static IEndpointRouteBuilder MapBattleAccountLink(this IEndpointRouteBuilder app)
    {
        // Every start of a signed-in player links: it must not spend the few registrations an address has.
        app.MapPost("api/account/link", Link).RequireRateLimiting(Battle.BattleEndpoints.rateLimitPolicy)
            .RequireAuthorization(CloudSessionHandler.scheme);
        return app;
    }

    private static async Task<IResult> Link(HttpContext context, IAccountDatabase accounts, ILoggerFactory loggers)
    {
        CloudAccount player = CloudSessionHandler.Account(context.User);
        CancellationToken cancellationToken = context.RequestAborted;
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, maxFormBytes);
        if (error != null) return error;
        string? uid = FormReader.Field(form!, "uid");
        string? token = FormReader.Field(form!, "token");
        bool proven = !string.IsNullOrEmpty(uid) && !string.IsNullOrEmpty(token) && token.Length <= 256
            && await accounts.FindAccountAsync(token, cancellationToken) == uid;

        string? linked = await accounts.FindCloudLinkAsync(player.userId, cancellationToken);
        string? newToken = null;
        if (linked == null)
        {
            if (!proven)
            {
                (uid, newToken) = await accounts.RegisterAsync(cancellationToken);
                ServerLog.AccountRegistered(loggers.CreateLogger(typeof(BattleAccountLinkEndpoint)), uid);
            }
            linked = await accounts.LinkCloudUserAsync(player.userId, uid!, cancellationToken);
            if (linked == null)
            {
                // This device's battle account is another player's: this player gets one of their own.
                (uid, newToken) = await accounts.RegisterAsync(cancellationToken);
                ServerLog.AccountRegistered(loggers.CreateLogger(typeof(BattleAccountLinkEndpoint)), uid);
                linked = await accounts.LinkCloudUserAsync(player.userId, uid, cancellationToken)
                    ?? throw new InvalidOperationException("a new battle account was linked to another cloud account");
            }
            // Another device of the player linked first: this one joins that account after all.
            if (linked != uid)
                newToken = await accounts.IssueDeviceTokenAsync(linked, cancellationToken);
        }
        else if (!proven || uid != linked)
        {
            newToken = await accounts.IssueDeviceTokenAsync(linked, cancellationToken);
        }
        return ApiResults.Success(writer =>
        {
            writer.WriteString("uid", linked);
            if (newToken != null)
                writer.WriteString("token", newToken);
        });
    }
}
