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
        return AccountTokens.Matches(token, hash ?? unknownAccountHash) && hash != null;
    }

    /// <summary>Stores a new account; returns once committed.</summary>
    protected abstract void InsertAccount(string uid, byte[] tokenHash);

    /// <summary>The stored token hash of the account, else null.</summary>
    protected abstract byte[]? LoadTokenHash(string uid);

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
