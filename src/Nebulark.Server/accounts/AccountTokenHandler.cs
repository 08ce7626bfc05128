using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Nebulark.Server.Http;

namespace Nebulark.Server.Accounts;

/// <summary>
/// The battle endpoints' authentication: the bearer token is a registered account's token, and the
/// identity is that account's uid. A request that names another account in its form is refused by
/// <see cref="IsAccount"/>.
/// </summary>
public sealed class AccountTokenHandler : BearerTokenHandler
{
    public const string scheme = "account";

    private readonly IAccountDatabase _accounts;

    public AccountTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
        FailedAuthentications failures, IAccountDatabase accounts)
        : base(options, logger, encoder, failures)
    {
        _accounts = accounts;
    }

    protected override async ValueTask<ClaimsIdentity?> IdentifyAsync(string token, CancellationToken cancellationToken) =>
        await _accounts.FindAccountAsync(token, cancellationToken) is string uid
            ? new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, uid)], scheme)
            : null;

    /// <summary>Whether the request's checked token is the account's <paramref name="uid"/>; a mismatch is counted as a failed authentication.</summary>
    public static bool IsAccount(HttpContext context, string uid)
    {
        if (context.User.FindFirstValue(ClaimTypes.NameIdentifier) == uid)
            return true;
        context.RequestServices.GetRequiredService<FailedAuthentications>()
            .Note(context.RequestServices.GetRequiredService<ILogger<AccountTokenHandler>>(), context.Request.Path);
        return false;
    }
}
