namespace Nebulark.Server.Accounts;

/// <summary>
/// Where the registered accounts live: each uid with the SHA-256 of its token, never the token itself.
/// Calls are synchronous and return once the write is committed.
/// </summary>
public interface IAccountDatabase
{
    /// <summary>Creates an account and answers its uid and token; the token is not kept.</summary>
    (string uid, string token) Register();

    /// <summary>Whether <paramref name="token"/> is the token of the account <paramref name="uid"/>.</summary>
    bool IsTokenOf(string uid, string token);
}
