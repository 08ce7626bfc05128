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

    public async Task<(string uid, string token)> RegisterAsync(CancellationToken cancellationToken = default)
    {
        string uid = AccountTokens.NewUid();
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);
        await InsertAccountAsync(uid, hash, cancellationToken);
        _owners.Set(Convert.ToHexString(hash), uid, oneEntry);
        return (uid, token);
    }

    /// <remarks>
    /// The lookup is by the token's SHA-256, so its timing tells nothing of any stored token: finding a
    /// token of a given hash is as hard as guessing it.
    /// </remarks>
    public async ValueTask<string?> FindAccountAsync(string token, CancellationToken cancellationToken = default)
    {
        byte[] hash = AccountTokens.Hash(token);
        string key = Convert.ToHexString(hash);
        if (_owners.TryGetValue(key, out string? cached))
            return cached;
        string? uid = await LoadAccountUidAsync(hash, cancellationToken);
        if (uid != null)
            _owners.Set(key, uid, oneEntry);
        return uid;
    }

    public async Task<string> IssueDeviceTokenAsync(string uid, CancellationToken cancellationToken = default)
    {
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);
        await InsertDeviceTokenAsync(uid, hash, cancellationToken);
        _owners.Set(Convert.ToHexString(hash), uid, oneEntry);
        return token;
    }

    public Task<string?> FindCloudLinkAsync(string cloudUserId, CancellationToken cancellationToken = default) =>
        LoadCloudLinkAsync(cloudUserId, cancellationToken);

    public Task<string?> LinkCloudUserAsync(string cloudUserId, string uid, CancellationToken cancellationToken = default) =>
        InsertOrGetCloudLinkAsync(cloudUserId, uid, cancellationToken);

    public void Dispose() => _owners.Dispose();

    /// <summary>Stores a new account; completes once committed.</summary>
    protected abstract Task InsertAccountAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>The uid of the account with this token hash (its first or a device's), else null.</summary>
    protected abstract Task<string?> LoadAccountUidAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>Stores one more token hash of the account; completes once committed.</summary>
    protected abstract Task InsertDeviceTokenAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken);

    protected abstract Task<string?> LoadCloudLinkAsync(string cloudUserId, CancellationToken cancellationToken);

    /// <summary>
    /// Inserts the link unless the cloud account has one or the uid is another's; answers the uid stored
    /// for the cloud account, null when there is none.
    /// </summary>
    protected abstract Task<string?> InsertOrGetCloudLinkAsync(string cloudUserId, string uid, CancellationToken cancellationToken);
}
