namespace Nebulark.Server.Accounts;

/// <summary>
/// Where the registered accounts live: each uid with the SHA-256 of its token, never the token itself.
/// A write completes once committed.
/// </summary>
public interface IAccountDatabase
{
    /// <summary>Creates an account and answers its uid and token; the token is not kept.</summary>
    Task<(string uid, string token)> RegisterAsync(CancellationToken cancellationToken = default);

    /// <summary>The uid of the account whose token <paramref name="token"/> is (its first, or one issued to another device), else null.</summary>
    ValueTask<string?> FindAccountAsync(string token, CancellationToken cancellationToken = default);

    /// <summary>A new token for the existing account <paramref name="uid"/>, for another device of the same player; only its hash is kept.</summary>
    Task<string> IssueDeviceTokenAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>The account linked to the cloud account <paramref name="cloudUserId"/>, else null.</summary>
    Task<string?> FindCloudLinkAsync(string cloudUserId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Links <paramref name="uid"/> to the cloud account unless that is linked already; answers the uid
    /// it is linked to, or null when <paramref name="uid"/> is another cloud account's (a battle account
    /// belongs to one player).
    /// </summary>
    Task<string?> LinkCloudUserAsync(string cloudUserId, string uid, CancellationToken cancellationToken = default);
}
