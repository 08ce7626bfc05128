using System.Collections.Concurrent;
using Nebulark.Server.Accounts;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// The registered accounts in PostgreSQL: each uid with the hash of its token. A token never changes,
/// so hashes once read are kept in memory, as every request of a battle checks one.
/// </summary>
public sealed class PostgresAccountDatabase : IAccountDatabase
{
    private static readonly byte[] unknownAccountHash = new byte[32];

    private readonly NpgsqlDataSource _dataSource;
    private readonly ConcurrentDictionary<string, byte[]> _tokenHashes = new();

    public PostgresAccountDatabase(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
    }

    public (string uid, string token) Register()
    {
        string uid = AccountTokens.NewUid();
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);

        using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO accounts (uid, token_hash) VALUES (@uid, @hash)");
        command.Parameters.AddWithValue("uid", uid);
        command.Parameters.AddWithValue("hash", hash);
        command.ExecuteNonQuery();

        _tokenHashes[uid] = hash;
        return (uid, token);
    }

    public bool IsTokenOf(string uid, string token)
    {
        byte[]? hash = FindTokenHash(uid);
        // An unknown uid still costs one hash and compare, so it answers in the same time as a wrong token.
        return AccountTokens.Matches(token, hash ?? unknownAccountHash) && hash != null;
    }

    private byte[]? FindTokenHash(string uid)
    {
        if (_tokenHashes.TryGetValue(uid, out byte[]? cached))
            return cached;

        using NpgsqlCommand command = _dataSource.CreateCommand("SELECT token_hash FROM accounts WHERE uid = @uid");
        command.Parameters.AddWithValue("uid", uid);
        if (command.ExecuteScalar() is not byte[] hash)
            return null;
        _tokenHashes[uid] = hash;
        return hash;
    }
}
