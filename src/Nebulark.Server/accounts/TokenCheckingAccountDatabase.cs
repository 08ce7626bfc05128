using Microsoft.Extensions.Caching.Memory;

namespace Nebulark.Server.Accounts;

/// <summary>
/// What every account store does the same way: a new account gets a fresh uid and token with only the
/// token's hash stored, and a token is looked up by its hash. A token never changes, so the accounts of
/// the tokens last seen are kept in memory, as every request of a battle checks one; at most
/// <see cref="cachedTokens"/> of them, so that a flood of new accounts cannot grow the cache without
/// end. The stores add only where the rows live.
/// </summary>
public abstract class TokenCheckingAccountDatabase : IAccountDatabase, IDisposable
{
    public const int cachedTokens = 100_000;

    private readonly MemoryCache _owners = new(new MemoryCacheOptions { SizeLimit = cachedTokens });
    private static readonly MemoryCacheEntryOptions oneEntry = new() { Size = 1, SlidingExpiration = TimeSpan.FromHours(1) };

    public (string uid, string token) Register()
    {
        string uid = AccountTokens.NewUid();
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);
        InsertAccount(uid, hash);
        _owners.Set(Convert.ToHexString(hash), uid, oneEntry);
        return (uid, token);
    }

    /// <remarks>
    /// The lookup is by the token's SHA-256, so its timing tells nothing of any stored token: finding a
    /// token of a given hash is as hard as guessing it.
    /// </remarks>
    public string? FindAccount(string token)
    {
        byte[] hash = AccountTokens.Hash(token);
        string key = Convert.ToHexString(hash);
        if (_owners.TryGetValue(key, out string? cached))
            return cached;
        string? uid = LoadAccountUid(hash);
        if (uid != null)
            _owners.Set(key, uid, oneEntry);
        return uid;
    }

    public void Dispose() => _owners.Dispose();

    /// <summary>Stores a new account; returns once committed.</summary>
    protected abstract void InsertAccount(string uid, byte[] tokenHash);

    /// <summary>The uid of the account with this token hash, else null.</summary>
    protected abstract string? LoadAccountUid(byte[] tokenHash);
}
