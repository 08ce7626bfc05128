using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Accounts;

/// <summary>Checks that a request's "Authorization: Bearer …" token belongs to the account uid the request names.</summary>
public sealed class AccountAuthenticator
{
    private const string scheme = "Bearer ";
    // Tokens the server issues are 43 characters; anything far longer is not worth hashing.
    private const int maxTokenLength = 256;

    private readonly IAccountDatabase _accounts;
    private readonly ILogger<AccountAuthenticator> _logger;

    public AccountAuthenticator(IAccountDatabase accounts, ILogger<AccountAuthenticator> logger)
    {
        _accounts = accounts;
        _logger = logger;
    }

    public async ValueTask<bool> IsAuthorizedAsync(HttpContext context, string uid)
    {
        string? token = ReadBearerToken(context.Request);
        if (token != null && await _accounts.IsTokenOfAsync(uid, token, context.RequestAborted))
            return true;
        ServerLog.AuthenticationFailed(_logger, context.Request.Path, uid);
        return false;
    }

    private static string? ReadBearerToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization.Count == 1 ? request.Headers.Authorization[0] : null;
        if (header == null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        string token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= maxTokenLength ? token : null;
    }
}
