using Microsoft.AspNetCore.Identity;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Cloud;

/// <summary>
/// What every sign-in store does the same way: a password is stored only as its salted, slow hash
/// (<see cref="CloudPasswords"/>), a check against an unknown name takes as long as a wrong password,
/// a hash made under older settings is made again at the next right password, and a session is a
/// fresh token of which only the SHA-256 is stored, ending at its lifetime or when idle, with a cap
/// per account. The stores add only where the rows live.
/// </summary>
public abstract class PasswordCheckingCloudDatabase : ICloudDatabase
{
    /// <summary>Device tokens one account keeps; an older device signs in as a new one would.</summary>
    public const int devicesPerAccount = 20;

    // A session's last use is written again at most this often, not at every request.
    private static readonly TimeSpan useResolution = TimeSpan.FromMinutes(1);

    private readonly CloudPasswords _passwords = new();
    private readonly CloudSettings _settings;
    private readonly TimeProvider _clock;

    protected PasswordCheckingCloudDatabase(CloudSettings? settings, TimeProvider? clock)
    {
        _settings = settings ?? new CloudSettings();
        _clock = clock ?? TimeProvider.System;
    }

    protected DateTimeOffset now => _clock.GetUtcNow();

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

    public Task<CloudAccount?> FindSessionAsync(string token, CancellationToken cancellationToken = default)
    {
        DateTimeOffset at = now;
        return FindSessionAccountAsync(AccountTokens.Hash(token), at, at - _settings.sessionLifetime, at - _settings.sessionIdleTimeout,
            at - useResolution, cancellationToken);
    }

    public Task<bool> RevokeAsync(string token, CancellationToken cancellationToken = default) =>
        DeleteSessionAsync(AccountTokens.Hash(token), cancellationToken);

    public async Task<bool> IsDeviceOfAsync(string deviceToken, string name, CancellationToken cancellationToken = default) =>
        (await FindAccountAsync(name, cancellationToken)).account is CloudAccount account
        && await FindDeviceUserAsync(AccountTokens.Hash(deviceToken), cancellationToken) == account.userId;

    public async Task<string> RememberDeviceAsync(string userId, CancellationToken cancellationToken = default)
    {
        string token = AccountTokens.NewToken();
        await InsertDeviceAsync(AccountTokens.Hash(token), userId, devicesPerAccount, cancellationToken);
        return token;
    }

    public async Task<bool> WriteSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken = default)
    {
        (int count, long bytes) = await SavedGameUsageAsync(userId, name, cancellationToken);
        if (count + 1 > _settings.maxSavedGamesPerAccount || bytes + data.Length > _settings.maxSavedGameBytesPerAccount)
            return false;
        await StoreSavedGameAsync(userId, name, data, cancellationToken);
        return true;
    }

    public abstract Task<byte[]?> ReadSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default);

    public abstract Task<bool> DeleteSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default);

    /// <summary>Stores a new account; false, and nothing stored, when another account has the name (in any case).</summary>
    protected abstract Task<bool> TryInsertAccountAsync(CloudAccount account, string passwordHash, CancellationToken cancellationToken);

    /// <summary>The account of the name (in any case) with its password hash, else nulls.</summary>
    protected abstract Task<(CloudAccount? account, string? passwordHash)> FindAccountAsync(string name, CancellationToken cancellationToken);

    protected abstract Task UpdatePasswordHashAsync(string userId, string passwordHash, CancellationToken cancellationToken);

    /// <summary>Stores a session begun at <paramref name="at"/> and ends the account's oldest beyond the newest <paramref name="keep"/>.</summary>
    protected abstract Task InsertSessionAsync(byte[] tokenHash, string userId, DateTimeOffset at, int keep, CancellationToken cancellationToken);

    /// <summary>
    /// The session's account when it began after <paramref name="bornAfter"/> and was last used after
    /// <paramref name="usedAfter"/>; its last use becomes <paramref name="at"/> when it was before <paramref name="touchBefore"/>.
    /// </summary>
    protected abstract Task<CloudAccount?> FindSessionAccountAsync(byte[] tokenHash, DateTimeOffset at, DateTimeOffset bornAfter,
        DateTimeOffset usedAfter, DateTimeOffset touchBefore, CancellationToken cancellationToken);

    protected abstract Task<string?> FindDeviceUserAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>Stores a device and forgets the account's oldest beyond the newest <paramref name="keep"/>.</summary>
    protected abstract Task InsertDeviceAsync(byte[] tokenHash, string userId, int keep, CancellationToken cancellationToken);

    /// <summary>How many saved games the account has and their bytes together, leaving out the one named (which a write replaces).</summary>
    protected abstract Task<(int count, long bytes)> SavedGameUsageAsync(string userId, string exceptName, CancellationToken cancellationToken);

    protected abstract Task StoreSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken);

    /// <summary>False when no session had the token.</summary>
    protected abstract Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);

    private async Task<string> IssueSessionAsync(string userId, CancellationToken cancellationToken)
    {
        string token = AccountTokens.NewToken();
        await InsertSessionAsync(AccountTokens.Hash(token), userId, now, _settings.maxSessionsPerAccount, cancellationToken);
        return token;
    }
}
