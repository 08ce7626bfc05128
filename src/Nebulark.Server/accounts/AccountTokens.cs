using System.Security.Cryptography;
using System.Text;

namespace Nebulark.Server.Accounts;

/// <summary>
/// Account uids and secret tokens. A token is 256 random bits; the server keeps only its SHA-256 and
/// finds a token by that hash, so neither the database nor the timing of a refusal gives a token away.
/// </summary>
public static class AccountTokens
{
    private const int tokenBytes = 32;
    private const int uidBytes = 10;

    public static string NewUid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(uidBytes));

    public static string NewToken() => Base64UrlEncode(RandomNumberGenerator.GetBytes(tokenBytes));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
