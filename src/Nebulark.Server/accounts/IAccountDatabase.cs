namespace Nebulark.Server.Accounts;

/// <summary>
/// Where the registered accounts live: each uid with the SHA-256 of its token, never the token itself.
/// Calls are synchronous and return once the write is committed.
/// </summary>
public interface IAccountDatabase
{
    /// <summary>Creates an account and answers its uid and token; the token is not kept.</summary>
    (string uid, string token) Register();

    /// <summary>The uid of the account whose token <paramref name="token"/> is, else null.</summary>
    string? FindAccount(string token);
}
