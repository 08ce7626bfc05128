using Microsoft.AspNetCore.Identity;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Cloud;

/// <summary>
/// What every sign-in store does the same way: a password is stored only as its salted, slow hash
/// (<see cref="CloudPasswords"/>), a check against an unknown name takes as long as a wrong password,
/// a hash made under older settings is made again at the next right password, and a session is a
/// fresh token of which only the SHA-256 is stored. The stores add only where the rows live.
/// </summary>
public abstract class PasswordCheckingCloudDatabase : ICloudDatabase
{
    private readonly CloudPasswords _passwords = new();

    public SignInOutcome CreateAccount(string name, string password, out CloudAccount? account, out string? token)
    {
        var created = new CloudAccount("c" + AccountTokens.NewUid(), name);
        if (!TryInsertAccount(created, _passwords.Hash(created, password)))
        {
            account = null;
            token = null;
            return SignInOutcome.NameTaken;
        }
        account = created;
        token = IssueSession(created.userId);
        return SignInOutcome.SignedIn;
    }

    public SignInOutcome SignIn(string name, string password, out CloudAccount? account, out string? token)
    {
        account = null;
        token = null;
        (CloudAccount? found, string? hash) = FindAccount(name);
        PasswordVerificationResult verified = _passwords.Verify(found, hash, password);
        if (found == null || verified == PasswordVerificationResult.Failed)
            return SignInOutcome.WrongNameOrPassword;
        if (verified == PasswordVerificationResult.SuccessRehashNeeded)
            UpdatePasswordHash(found.userId, _passwords.Hash(found, password));
        account = found;
        token = IssueSession(found.userId);
        return SignInOutcome.SignedIn;
    }

    public CloudAccount? FindSession(string token) => FindSessionAccount(AccountTokens.Hash(token));

    public bool Revoke(string token) => DeleteSession(AccountTokens.Hash(token));

    public abstract byte[]? ReadSavedGame(string userId, string name);

    public abstract void WriteSavedGame(string userId, string name, byte[] data);

    public abstract bool DeleteSavedGame(string userId, string name);

    /// <summary>Stores a new account; false, and nothing stored, when another account has the name (in any case).</summary>
    protected abstract bool TryInsertAccount(CloudAccount account, string passwordHash);

    /// <summary>The account of the name (in any case) with its password hash, else nulls.</summary>
    protected abstract (CloudAccount? account, string? passwordHash) FindAccount(string name);

    protected abstract void UpdatePasswordHash(string userId, string passwordHash);

    protected abstract void InsertSession(byte[] tokenHash, string userId);

    protected abstract CloudAccount? FindSessionAccount(byte[] tokenHash);

    /// <summary>False when no session had the token.</summary>
    protected abstract bool DeleteSession(byte[] tokenHash);

    private string IssueSession(string userId)
    {
        string token = AccountTokens.NewToken();
        InsertSession(AccountTokens.Hash(token), userId);
        return token;
    }
}
