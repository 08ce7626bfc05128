using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Nebulark.Server.Http;

/// <summary>
/// Authenticates a request by its bearer token; each kind of token says whose it is. A request
/// without a token, or with one that belongs to nobody, is answered 401 in the error envelope, and
/// counted.
/// </summary>
public abstract class BearerTokenHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    private readonly FailedAuthentications _failures;

    protected BearerTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
        FailedAuthentications failures)
        : base(options, logger, encoder)
    {
        _failures = failures;
    }

    /// <summary>The identity the token gives, else null.</summary>
    protected abstract ValueTask<ClaimsIdentity?> IdentifyAsync(string token, CancellationToken cancellationToken);

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (BearerToken.Read(Request) is not string token)
            return AuthenticateResult.NoResult();
        ClaimsIdentity? identity = await IdentifyAsync(token, Context.RequestAborted);
        return identity == null
            ? AuthenticateResult.Fail("the token belongs to no account")
            : AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        _failures.Note(Logger, Request.Path);
        await ApiResults.Unauthorized().ExecuteAsync(Context);
    }

    protected override async Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        await ApiResults.Error(StatusCodes.Status403Forbidden, ErrorCodes.unauthorized, "this token may not do that").ExecuteAsync(Context);
}
