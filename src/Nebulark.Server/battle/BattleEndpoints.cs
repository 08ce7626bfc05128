/*
 * Serves the five POST routes under api/battle, by which a client enters or leaves matchmaking,
 * rejoins a match, polls for commands and reports completion. MapBattleEndpoints registers the
 * handlers; each reads the form, takes the uid from it, checks that against the signed-in account
 * and only then calls IMatchService, whose answer it turns into an HTTP result. The handlers keep
 * no state: what lasts between requests lies behind IMatchService, and a request refused for its
 * form or account never gets there.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Accounts;
using Nebulark.Server.Friends;
using Nebulark.Server.Hosting;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;
using Nebulark.Server.Metrics;

namespace Nebulark.Server.Battle;

/// <summary>
/// Matchmaking, the in-battle command exchange and the completion report. Each request names its
/// account (in "uid", or inside "user") and must carry that account's bearer token.
/// </summary>
public static class BattleEndpoints
{
    /// <summary>
    /// The rate limiter finds its policy by this name, so one must be registered under it.
    /// </summary>
    public const string rateLimitPolicy = "battle";

    public static IEndpointRouteBuilder MapBattleEndpoints(this IEndpointRouteBuilder app)
    {
        // Both requirements sit on the group, so a route must be mapped through it to get them.
        // The string given to RequireAuthorization is a policy name, so a policy must exist under
        // the scheme's name.
        RouteGroupBuilder group = app.MapGroup("api/battle").RequireRateLimiting(rateLimitPolicy).RequireAuthorization(AccountTokenHandler.scheme);
        group.MapPost("intrude", Intrude);
        group.MapPost("enqueue", Enqueue);
        group.MapPost("dequeue", Dequeue);
        group.MapPost("command", Command);
        group.MapPost("complete", Complete);
        return app;
    }

    private static async Task<IResult> Intrude(HttpContext context, IMatchService matches, GameServerOptions options)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, options.maxFormBytes);
        // ReadAsync gives either a form or an error, so a null form means the error holds the
        // answer; the other handlers lean on the same rule.
        if (form == null)
            return error!;
        string? uid = BattleForms.ReadUid(FormReader.Field(form, FormFields.uid));
        if (uid == null)
            return ApiResults.BadForm("\"uid\" is missing");
        // The uid in the form is only the client's claim; without this check one signed-in account
        // could act for another.
        if (!AccountTokenHandler.IsAccount(context, uid))
            return ApiResults.Unauthorized();

        MatchView? view = await matches.IntrudeAsync(uid, context.RequestAborted);
        return ApiResults.Success(writer => MatchDataWriter.Write(writer, view, includeUser: true));
    }

    /// <summary>
    /// The user text is read twice: first for the uid alone, then, once the account is confirmed,
    /// for the whole profile with its deck. A foreign uid is thus answered Unauthorized even when
    /// the deck is bad too.
    /// </summary>
    private static async Task<IResult> Enqueue(HttpContext context, IMatchService matches, GameServerOptions options)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, options.maxFormBytes);
        if (form == null)
            return error!;
        string? userText = FormReader.Field(form, FormFields.user);
        string? uid = BattleForms.ReadUserUid(userText);
        if (uid == null)
            return ApiResults.BadForm("\"user\" is missing or has no \"uid\"");
        if (!AccountTokenHandler.IsAccount(context, uid))
            return ApiResults.Unauthorized();
        (PlayerProfile? profile, string? profileError) = BattleForms.ReadProfile(userText, FormReader.Field(form, FormFields.userDeck));
        if (profile == null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, ErrorCodes.badProfile, profileError!);

        // A filter that reads as a friend request takes its own path and answer format; when Read
        // gives null, the player goes on to ordinary matchmaking.
        if (FriendFilter.Read(FormReader.Field(form, FormFields.filter)) is FriendRequest friend)
            return FriendAnswerWriter.Result(await matches.EnqueueFriendAsync(profile, friend, context.RequestAborted));
        MatchView? view = await matches.EnqueueAsync(profile, context.RequestAborted);
        return ApiResults.Success(writer => MatchDataWriter.Write(writer, view, includeUser: false));
    }

    private static async Task<IResult> Dequeue(HttpContext context, IMatchService matches, GameServerOptions options)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, options.maxFormBytes);
        if (form == null)
            return error!;
        // Only the uid is taken from the profile, so leaving the queue needs no deck, nick or
        // level.
        string? uid = BattleForms.ReadUserUid(FormReader.Field(form, FormFields.user));
        if (uid == null)
            return ApiResults.BadForm("\"user\" is missing or has no \"uid\"");
        if (!AccountTokenHandler.IsAccount(context, uid))
            return ApiResults.Unauthorized();

        await matches.DequeueAsync(uid, context.RequestAborted);
        return ApiResults.Success();
    }

    /// <summary>
    /// A poll may carry a command and a world hash, both optional. Both are checked before
    /// PollAsync, so a malformed hash also keeps a good command from being submitted.
    /// </summary>
    private static async Task<IResult> Command(HttpContext context, IMatchService matches, GameServerOptions options, ILogger<IMatchService> logger)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, options.maxFormBytes);
        if (form == null)
            return error!;
        string? uid = BattleForms.ReadUid(FormReader.Field(form, FormFields.uid));
        string? matchUid = BattleForms.ReadUid(FormReader.Field(form, FormFields.matchUid));
        // ReadCount gives null for empty text, a sign, spaces or overflow: "0" gives 0, while "-1"
        // and "2147483648" are refused.
        int? lastCuid = BattleForms.ReadCount(FormReader.Field(form, FormFields.lastCuid));
        if (uid == null || matchUid == null || lastCuid == null)
            return ApiResults.BadForm("the poll needs \"uid\", \"matchUid\" and a non-negative \"lastCuid\"");
        if (!AccountTokenHandler.IsAccount(context, uid))
            return ApiResults.Unauthorized();
        (SubmittedCommand? command, string? commandError) = BattleForms.ReadCommand(FormReader.Field(form, FormFields.command));
        // The test is on the error, as a null command is also what an empty field gives: (null,
        // null) means a poll without a command.
        if (commandError != null)
        {
            ServerLog.Refused(logger, context.Request.Path, uid, ErrorCodes.badCommand, commandError);
            return ApiResults.Error(StatusCodes.Status400BadRequest, ErrorCodes.badCommand, commandError);
        }

        (WorldHashSample? hash, string? hashError) = BattleForms.ReadWorldHash(FormReader.Field(form, FormFields.hashSecond), FormReader.Field(form, FormFields.hash));
        if (hashError != null)
        {
            ServerLog.Refused(logger, context.Request.Path, uid, ErrorCodes.badForm, hashError);
            return ApiResults.BadForm(hashError);
        }

        PollResult result = await matches.PollAsync(matchUid, uid, lastCuid.Value, command, hash, context.RequestAborted);
        // Counted whatever the status, so polls answered 404 or 429 below count too, while those
        // refused above do not.
        GameMetrics.Polled();
        // Only a poll with desyncFoundNow set is counted and logged; PollAnswer writes the desync
        // member whenever result.desync is present, with or without that flag.
        if (result.desyncFoundNow && result.desync is PollDesync found)
        {
            GameMetrics.DesyncFound();
            ServerLog.Desynced(logger, matchUid, found.second, uid, PollAnswer.HashText(found.ownHash), PollAnswer.HashText(found.opponentHash));
        }
        return result.status switch
        {
            PollStatus.Ok => new PollAnswer(result),
            PollStatus.NotAPlayer => NotAPlayer(logger, context, uid),
            PollStatus.TooManyCommands => ApiResults.Error(StatusCodes.Status409Conflict, ErrorCodes.tooManyCommands, "the match takes no more commands of this player"),
            // The client sends the same command again with a later poll.
            PollStatus.CommandsTooFast => ApiResults.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.rateLimited,
                "commands come faster than a player gives them; send it again shortly"),
            _ => MatchNotFound(),
        };
    }

    private static async Task<IResult> Complete(HttpContext context, IMatchService matches, GameServerOptions options, ILogger<IMatchService> logger)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, options.maxFormBytes);
        if (form == null)
            return error!;
        string? uid = BattleForms.ReadUid(FormReader.Field(form, FormFields.uid));
        string? matchUid = BattleForms.ReadUid(FormReader.Field(form, FormFields.matchUid));
        if (uid == null || matchUid == null)
            return ApiResults.BadForm("the report needs \"uid\" and \"matchUid\"");
        if (!AccountTokenHandler.IsAccount(context, uid))
            return ApiResults.Unauthorized();

        // A status without its own arm is answered as match not found, so a new CompleteStatus
        // needs an arm here.
        return await matches.CompleteAsync(matchUid, uid, context.RequestAborted) switch
        {
            CompleteStatus.Ok => ApiResults.Success(),
            CompleteStatus.NotAPlayer => NotAPlayer(logger, context, uid),
            _ => MatchNotFound(),
        };
    }

    /// <summary>
    /// Shared by Command and Complete; one text goes to both the log and the client, so the two
    /// agree.
    /// </summary>
    private static IResult NotAPlayer(ILogger logger, HttpContext context, string uid)
    {
        const string text = "this account does not play in that match";
        ServerLog.Refused(logger, context.Request.Path, uid, ErrorCodes.notAPlayer, text);
        return ApiResults.Error(StatusCodes.Status403Forbidden, ErrorCodes.notAPlayer, text);
    }

    private static IResult MatchNotFound() =>
        ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.matchNotFound, "no running match has that uid");
}
