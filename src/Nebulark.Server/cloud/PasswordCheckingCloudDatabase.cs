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

    public async Task<SignInResult> CreateAccountAsync(string name, string password, CancellationToken cancellationToken = default)
    {
        var created = new CloudAccount("c" + AccountTokens.NewUid(), name);
        if (!await TryInsertAccountAsync(created, _passwords.Hash(created, password), cancellationToken))
            return new SignInResult(SignInOutcome.NameTaken);
        return new SignInResult(SignInOutcome.SignedIn, created, await IssueSessionAsync(created.userId, cancellationToken));
    }

    public async Task<SignInResult> SignInAsync(string name, string password, CancellationToken cancellationToken = default)
    {
        (CloudAccount? found, string? hash) = await FindAccountAsync(name, cancellationToken);
        PasswordVerificationResult verified = _passwords.Verify(found, hash, password);
        if (found == null || verified == PasswordVerificationResult.Failed)
            return new SignInResult(SignInOutcome.WrongNameOrPassword);
        if (verified == PasswordVerificationResult.SuccessRehashNeeded)
            await UpdatePasswordHashAsync(found.userId, _passwords.Hash(found, password), cancellationToken);
        return new SignInResult(SignInOutcome.SignedIn, found, await IssueSessionAsync(found.userId, cancellationToken));
    }

    public Task<CloudAccount?> FindSessionAsync(string token, CancellationToken cancellationToken = default) =>
        FindSessionAccountAsync(AccountTokens.Hash(token), cancellationToken);

    public Task<bool> RevokeAsync(string token, CancellationToken cancellationToken = default) =>
        DeleteSessionAsync(AccountTokens.Hash(token), cancellationToken);

    public abstract Task<byte[]?> ReadSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default);

    public abstract Task WriteSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken = default);

    public abstract Task<bool> DeleteSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default);

    /// <summary>Stores a new account; false, and nothing stored, when another account has the name (in any case).</summary>
    protected abstract Task<bool> TryInsertAccountAsync(CloudAccount account, string passwordHash, CancellationToken cancellationToken);

    /// <summary>The account of the name (in any case) with its password hash, else nulls.</summary>
    protected abstract Task<(CloudAccount? account, string? passwordHash)> FindAccountAsync(string name, CancellationToken cancellationToken);

    protected abstract Task UpdatePasswordHashAsync(string userId, string passwordHash, CancellationToken cancellationToken);

    protected abstract Task InsertSessionAsync(byte[] tokenHash, string userId, CancellationToken cancellationToken);

    protected abstract Task<CloudAccount?> FindSessionAccountAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>False when no session had the token.</summary>
    protected abstract Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);

    private async Task<string> IssueSessionAsync(string userId, CancellationToken cancellationToken)
    {
        string token = AccountTokens.NewToken();
        await InsertSessionAsync(AccountTokens.Hash(token), userId, cancellationToken);
        return token;
    }
}
