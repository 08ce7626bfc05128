using Microsoft.Data.Sqlite;
using Nebulark.Server.Storage.Sqlite;

namespace Nebulark.Server.Accounts;

/// <summary>The registered accounts in a SQLite file: each uid with the hash of its token.</summary>
public sealed class SqliteAccountDatabase : TokenCheckingAccountDatabase
{
    public const string fileName = "accounts.db";

    private readonly SqliteFile _file;

    public SqliteAccountDatabase(string dataDir)
    {
        _file = new SqliteFile(dataDir, fileName, """
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY,
                token_hash BLOB NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS accounts_by_token ON accounts (token_hash);
            """);
    }

    protected override void InsertAccount(string uid, byte[] tokenHash)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO accounts (uid, token_hash, created_at) VALUES ($uid, $hash, $createdAt)";
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$createdAt", DateTime.UtcNow.ToString("O"));
        command.ExecuteNonQuery();
    }

    protected override string? LoadAccountUid(byte[] tokenHash)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM accounts WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        return command.ExecuteScalar() as string;
    }
}
