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

    public CloudAccount? FindSession(string token)
    {
        DateTimeOffset at = now;
        return FindSessionAccount(AccountTokens.Hash(token), at, at - _settings.sessionLifetime, at - _settings.sessionIdleTimeout, at - useResolution);
    }

    public bool Revoke(string token) => DeleteSession(AccountTokens.Hash(token));

    public bool IsDeviceOf(string deviceToken, string name) =>
        FindAccount(name).account is CloudAccount account && FindDeviceUser(AccountTokens.Hash(deviceToken)) == account.userId;

    public string RememberDevice(string userId)
    {
        string token = AccountTokens.NewToken();
        InsertDevice(AccountTokens.Hash(token), userId, devicesPerAccount);
        return token;
    }

    public bool WriteSavedGame(string userId, string name, byte[] data)
    {
        (int count, long bytes) = SavedGameUsage(userId, name);
        if (count + 1 > _settings.maxSavedGamesPerAccount || bytes + data.Length > _settings.maxSavedGameBytesPerAccount)
            return false;
        StoreSavedGame(userId, name, data);
        return true;
    }

    public abstract byte[]? ReadSavedGame(string userId, string name);

    public abstract bool DeleteSavedGame(string userId, string name);

    /// <summary>Stores a new account; false, and nothing stored, when another account has the name (in any case).</summary>
    protected abstract bool TryInsertAccount(CloudAccount account, string passwordHash);

    /// <summary>The account of the name (in any case) with its password hash, else nulls.</summary>
    protected abstract (CloudAccount? account, string? passwordHash) FindAccount(string name);

    protected abstract void UpdatePasswordHash(string userId, string passwordHash);

    /// <summary>Stores a session begun at <paramref name="at"/> and ends the account's oldest beyond the newest <paramref name="keep"/>.</summary>
    protected abstract void InsertSession(byte[] tokenHash, string userId, DateTimeOffset at, int keep);

    /// <summary>
    /// The session's account when it began after <paramref name="bornAfter"/> and was last used after
    /// <paramref name="usedAfter"/>; its last use becomes <paramref name="at"/> when it was before <paramref name="touchBefore"/>.
    /// </summary>
    protected abstract CloudAccount? FindSessionAccount(byte[] tokenHash, DateTimeOffset at, DateTimeOffset bornAfter, DateTimeOffset usedAfter, DateTimeOffset touchBefore);

    protected abstract string? FindDeviceUser(byte[] tokenHash);

    /// <summary>Stores a device and forgets the account's oldest beyond the newest <paramref name="keep"/>.</summary>
    protected abstract void InsertDevice(byte[] tokenHash, string userId, int keep);

    /// <summary>How many saved games the account has and their bytes together, leaving out the one named (which a write replaces).</summary>
    protected abstract (int count, long bytes) SavedGameUsage(string userId, string exceptName);

    protected abstract void StoreSavedGame(string userId, string name, byte[] data);

    /// <summary>False when no session had the token.</summary>
    protected abstract bool DeleteSession(byte[] tokenHash);

    private string IssueSession(string userId)
    {
        string token = AccountTokens.NewToken();
        InsertSession(AccountTokens.Hash(token), userId, now, _settings.maxSessionsPerAccount);
        return token;
    }
}
