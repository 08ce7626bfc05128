using Microsoft.Data.Sqlite;
using Nebulark.Server.Storage.Sqlite;

namespace Nebulark.Server.Accounts;

/// <summary>The registered accounts in a SQLite file: each uid with the hash of its token.</summary>
public sealed class SqliteAccountDatabase : TokenCheckingAccountDatabase
{
    public const string fileName = "accounts.db";

    private readonly SqliteFile _file;
    private readonly TimeProvider _clock;

    public SqliteAccountDatabase(string dataDir, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _file = new SqliteFile(dataDir, fileName, """
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY,
                token_hash BLOB NOT NULL,
                created_at TEXT NOT NULL
            );
            """);
    }

    protected override void InsertAccount(string uid, byte[] tokenHash)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO accounts (uid, token_hash, created_at) VALUES ($uid, $hash, $createdAt)";
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$createdAt", _clock.GetUtcNow().UtcDateTime.ToString("O"));
        command.ExecuteNonQuery();
    }

    protected override byte[]? LoadTokenHash(string uid)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM accounts WHERE uid = $uid";
        command.Parameters.AddWithValue("$uid", uid);
        return command.ExecuteScalar() as byte[];
    }
}
