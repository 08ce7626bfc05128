using System.Collections.Concurrent;

namespace Nebulark.Server.Accounts;

/// <summary>
/// What every account store does the same way: a new account gets a fresh uid and token with only the
/// token's hash stored, and a check compares hashes in constant time. A token never changes, so hashes
/// once read are kept in memory, as every request of a battle checks one. The stores add only where
/// the rows live.
/// </summary>
public abstract class TokenCheckingAccountDatabase : IAccountDatabase
{
    private static readonly byte[] unknownAccountHash = new byte[32];

    private readonly ConcurrentDictionary<string, byte[]> _tokenHashes = new();
    // Device tokens found valid, by uid and token hash; a device token never changes either.
    private readonly ConcurrentDictionary<(string uid, string hash), bool> _deviceTokens = new();

    public (string uid, string token) Register()
    {
        string uid = AccountTokens.NewUid();
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);
        InsertAccount(uid, hash);
        _tokenHashes[uid] = hash;
        return (uid, token);
    }

    public bool IsTokenOf(string uid, string token)
    {
        byte[]? hash = FindTokenHash(uid);
        // An unknown uid still costs one hash and compare, so it answers in the same time as a wrong token.
        bool first = AccountTokens.Matches(token, hash ?? unknownAccountHash) && hash != null;
        if (first || hash == null)
            return first;
        // Another device's token is looked up by its hash: what the timing of that lookup could tell
        // is about the hash of a 256-bit secret, of no use to anyone guessing the secret.
        byte[] presented = AccountTokens.Hash(token);
        var key = (uid, Convert.ToHexString(presented));
        if (_deviceTokens.ContainsKey(key))
            return true;
        if (!HasDeviceToken(uid, presented))
            return false;
        _deviceTokens[key] = true;
        return true;
    }

    public string IssueDeviceToken(string uid)
    {
        string token = AccountTokens.NewToken();
        InsertDeviceToken(uid, AccountTokens.Hash(token));
        return token;
    }

    public string? FindCloudLink(string cloudUserId) => LoadCloudLink(cloudUserId);

    public string LinkCloudUser(string cloudUserId, string uid) => InsertOrGetCloudLink(cloudUserId, uid);

    /// <summary>Stores a new account; returns once committed.</summary>
    protected abstract void InsertAccount(string uid, byte[] tokenHash);

    /// <summary>The stored token hash of the account, else null.</summary>
    protected abstract byte[]? LoadTokenHash(string uid);

    /// <summary>Stores one more token hash of the account; returns once committed.</summary>
    protected abstract void InsertDeviceToken(string uid, byte[] tokenHash);

    protected abstract bool HasDeviceToken(string uid, byte[] tokenHash);

    protected abstract string? LoadCloudLink(string cloudUserId);

    /// <summary>Inserts the link unless the cloud account has one; answers the uid stored for it either way.</summary>
    protected abstract string InsertOrGetCloudLink(string cloudUserId, string uid);

    private byte[]? FindTokenHash(string uid)
    {
        if (_tokenHashes.TryGetValue(uid, out byte[]? cached))
            return cached;
        byte[]? hash = LoadTokenHash(uid);
        if (hash != null)
            _tokenHashes[uid] = hash;
        return hash;
    }
}
