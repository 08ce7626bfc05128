using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Nebulark.Server.Storage.Sqlite;

namespace Nebulark.Server.Accounts;

/// <summary>
/// The registered accounts in a SQLite file: each uid with the hash of its token. Token hashes once
/// read are kept in memory, since every request of a battle checks one.
/// </summary>
public sealed class SqliteAccountDatabase : IAccountDatabase
{
    public const string fileName = "accounts.db";

    private static readonly byte[] unknownAccountHash = new byte[32];

    private readonly SqliteFile _file;
    private readonly ConcurrentDictionary<string, byte[]> _tokenHashes = new();

    public SqliteAccountDatabase(string dataDir)
    {
        _file = new SqliteFile(dataDir, fileName, """
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY,
                token_hash BLOB NOT NULL,
                created_at TEXT NOT NULL
            );
            """);
    }

    public (string uid, string token) Register()
    {
        string uid = AccountTokens.NewUid();
        string token = AccountTokens.NewToken();
        byte[] hash = AccountTokens.Hash(token);

        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO accounts (uid, token_hash, created_at) VALUES ($uid, $hash, $createdAt)";
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$createdAt", DateTime.UtcNow.ToString("O"));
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

        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM accounts WHERE uid = $uid";
        command.Parameters.AddWithValue("$uid", uid);
        if (command.ExecuteScalar() is not byte[] hash)
            return null;
        _tokenHashes[uid] = hash;
        return hash;
    }

    private SqliteConnection Open() => _file.Open();
}
