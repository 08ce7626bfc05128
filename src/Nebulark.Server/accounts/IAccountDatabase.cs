namespace Nebulark.Server.Accounts;

/// <summary>
/// Where the registered accounts live: each uid with the SHA-256 of its token, never the token itself.
/// A write completes once committed.
/// </summary>
public interface IAccountDatabase
{
    /// <summary>Creates an account and answers its uid and token; the token is not kept.</summary>
    Task<(string uid, string token)> RegisterAsync(CancellationToken cancellationToken = default);

    /// <summary>Whether <paramref name="token"/> is the token of the account <paramref name="uid"/>.</summary>
    ValueTask<bool> IsTokenOfAsync(string uid, string token, CancellationToken cancellationToken = default);
}
