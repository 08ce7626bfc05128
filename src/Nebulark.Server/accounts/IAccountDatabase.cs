namespace Nebulark.Server.Accounts;

/// <summary>
/// Where the registered accounts live: each uid with the SHA-256 of its token, never the token itself.
/// A write completes once committed.
/// </summary>
public interface IAccountDatabase
{
    /// <summary>Creates an account and answers its uid and token; the token is not kept.</summary>
    Task<(string uid, string token)> RegisterAsync(CancellationToken cancellationToken = default);

    /// <summary>The uid of the account whose token <paramref name="token"/> is, else null.</summary>
    ValueTask<string?> FindAccountAsync(string token, CancellationToken cancellationToken = default);
}
