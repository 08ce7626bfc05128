using Microsoft.AspNetCore.Http;

namespace Nebulark.Server.Http;

/// <summary>The one reader of "Authorization: Bearer &lt;token&gt;" for both kinds of token.</summary>
public static class BearerToken
{
    private const string scheme = "Bearer ";
    // Tokens the server issues are 43 characters; anything far longer is not worth hashing.
    private const int maxTokenLength = 256;

    /// <summary>The token, or null when the request carries none, another scheme, or more than one Authorization header.</summary>
    public static string? Read(HttpRequest request)
    {
        if (request.Headers.Authorization.Count != 1)
            return null;
        string? header = request.Headers.Authorization[0];
        if (header == null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        string token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= maxTokenLength ? token : null;
    }
}
