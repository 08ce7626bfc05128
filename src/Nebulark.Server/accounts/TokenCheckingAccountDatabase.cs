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

    public async Task<(string uid, string token)> RegisterAsync(CancellationToken cancellationToken = default)
    {
        string uid = AccountTokens.NewUid();
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);
        await InsertAccountAsync(uid, hash, cancellationToken);
        _tokenHashes[uid] = hash;
        return (uid, token);
    }

    public async ValueTask<bool> IsTokenOfAsync(string uid, string token, CancellationToken cancellationToken = default)
    {
        // Every request of a battle asks: the hash once read answers without a database call.
        byte[]? hash = _tokenHashes.TryGetValue(uid, out byte[]? cached) ? cached : await LoadAndKeepAsync(uid, cancellationToken);
        // An unknown uid still costs one hash and compare, so it answers in the same time as a wrong token.
        return AccountTokens.Matches(token, hash ?? unknownAccountHash) && hash != null;
    }

    /// <summary>Stores a new account; completes once committed.</summary>
    protected abstract Task InsertAccountAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>The stored token hash of the account, else null.</summary>
    protected abstract Task<byte[]?> LoadTokenHashAsync(string uid, CancellationToken cancellationToken);

    private async Task<byte[]?> LoadAndKeepAsync(string uid, CancellationToken cancellationToken)
    {
        byte[]? hash = await LoadTokenHashAsync(uid, cancellationToken);
        if (hash != null)
            _tokenHashes[uid] = hash;
        return hash;
    }
}
