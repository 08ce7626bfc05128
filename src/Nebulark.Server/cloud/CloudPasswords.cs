using Microsoft.AspNetCore.Identity;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Cloud;

/// <summary>
/// Password hashes of the sign-in accounts: salted and slow (ASP.NET Core Identity's password hasher).
/// A check against an unknown name verifies a decoy hash, so a refusal takes as long whether or not
/// the name exists.
/// </summary>
public sealed class CloudPasswords
{
    private static readonly CloudAccount nobody = new("", "");

    private readonly PasswordHasher<CloudAccount> _hasher = new();
    private readonly string _decoyHash;

    public CloudPasswords()
    {
        _decoyHash = _hasher.HashPassword(nobody, AccountTokens.NewToken());
    }

    public string Hash(CloudAccount account, string password) => _hasher.HashPassword(account, password);

    /// <summary>Checks <paramref name="password"/> against the stored hash of <paramref name="account"/>; an unknown account (null) always fails.</summary>
    public PasswordVerificationResult Verify(CloudAccount? account, string? storedHash, string password)
    {
        PasswordVerificationResult verified = _hasher.VerifyHashedPassword(account ?? nobody, storedHash ?? _decoyHash, password);
        return account == null ? PasswordVerificationResult.Failed : verified;
    }
}
