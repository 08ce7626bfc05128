namespace Nebulark.Server.Accounts;

/// <summary>
/// Where the registered accounts live: each uid with the SHA-256 of its token, never the token itself.
/// Calls are synchronous and return once the write is committed.
/// </summary>
public interface IAccountDatabase
{
    /// <summary>Creates an account and answers its uid and token; the token is not kept.</summary>
    (string uid, string token) Register();

    /// <summary>Whether <paramref name="token"/> is a token of the account <paramref name="uid"/> (its first, or one issued to another device).</summary>
    bool IsTokenOf(string uid, string token);

    /// <summary>A new token for the existing account <paramref name="uid"/>, for another device of the same player; only its hash is kept.</summary>
    string IssueDeviceToken(string uid);

    /// <summary>The account linked to the cloud account <paramref name="cloudUserId"/>, else null.</summary>
    string? FindCloudLink(string cloudUserId);

    /// <summary>Links <paramref name="uid"/> to the cloud account unless it is linked already; answers the uid it is linked to.</summary>
    string LinkCloudUser(string cloudUserId, string uid);
}
