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
            CREATE TABLE IF NOT EXISTS account_device_tokens (
                token_hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS account_cloud_links (
                cloud_user_id TEXT PRIMARY KEY,
                uid TEXT NOT NULL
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
        command.Parameters.AddWithValue("$createdAt", DateTime.UtcNow.ToString("O"));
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

    protected override void InsertDeviceToken(string uid, byte[] tokenHash)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO account_device_tokens (token_hash, uid) VALUES ($hash, $uid)";
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$uid", uid);
        command.ExecuteNonQuery();
    }

    protected override bool HasDeviceToken(string uid, byte[] tokenHash)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM account_device_tokens WHERE token_hash = $hash AND uid = $uid";
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$uid", uid);
        return command.ExecuteScalar() != null;
    }

    protected override string? LoadCloudLink(string cloudUserId)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM account_cloud_links WHERE cloud_user_id = $user";
        command.Parameters.AddWithValue("$user", cloudUserId);
        return command.ExecuteScalar() as string;
    }

    protected override string InsertOrGetCloudLink(string cloudUserId, string uid)
    {
        using SqliteConnection connection = _file.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO account_cloud_links (cloud_user_id, uid) VALUES ($user, $uid) ON CONFLICT (cloud_user_id) DO NOTHING;
            SELECT uid FROM account_cloud_links WHERE cloud_user_id = $user;
            """;
        command.Parameters.AddWithValue("$user", cloudUserId);
        command.Parameters.AddWithValue("$uid", uid);
        return (string)command.ExecuteScalar()!;
    }
}
