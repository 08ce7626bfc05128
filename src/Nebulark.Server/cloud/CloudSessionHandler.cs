using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Nebulark.Server.Http;

namespace Nebulark.Server.Cloud;

/// <summary>The cloud endpoints' authentication: the bearer token is a live sign-in session, and the identity is its account.</summary>
public sealed class CloudSessionHandler : BearerTokenHandler
{
    public const string scheme = "cloud";

    private readonly ICloudDatabase _store;

    public CloudSessionHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
        FailedAuthentications failures, ICloudDatabase store)
        : base(options, logger, encoder, failures)
    {
        _store = store;
    }

    protected override async ValueTask<ClaimsIdentity?> IdentifyAsync(string token, CancellationToken cancellationToken) =>
        await _store.FindSessionAsync(token, cancellationToken) is CloudAccount account
            ? new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, account.userId), new Claim(ClaimTypes.Name, account.name)], scheme)
            : null;

    /// <summary>The account of a request the handler let through.</summary>
    public static CloudAccount Account(ClaimsPrincipal user) =>
        new(user.FindFirstValue(ClaimTypes.NameIdentifier)!, user.FindFirstValue(ClaimTypes.Name)!);
}
