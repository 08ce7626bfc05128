using Microsoft.Data.Sqlite;
using Nebulark.Server.Storage.Sqlite;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Cloud;

/// <summary>
/// The sign-in accounts, their sessions and their saved games, in a SQLite file of their own.
/// Passwords are kept only as salted, slow hashes (<see cref="CloudPasswords"/>); a session token
/// only as its SHA-256, so the file gives neither away. A saved game is the last bytes written under
/// its name: the newest write wins.
/// </summary>
public sealed class SqliteCloudDatabase : PasswordCheckingCloudDatabase
{
    public const string fileName = "cloud.db";

    private readonly SqliteFile _file;

    public SqliteCloudDatabase(string dataDir)
    {
        _file = new SqliteFile(dataDir, fileName);
        _file.ApplySchema("""
            CREATE TABLE IF NOT EXISTS cloud_accounts (
                user_id TEXT PRIMARY KEY,
                name TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_hash TEXT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS cloud_sessions (
                token_hash BLOB PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES cloud_accounts(user_id),
                created_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS cloud_saved_games (
                user_id TEXT NOT NULL REFERENCES cloud_accounts(user_id),
                name TEXT NOT NULL,
                data BLOB NOT NULL,
                updated_at TEXT NOT NULL,
                PRIMARY KEY (user_id, name)
            );
            """);
    }

    protected override async Task<bool> TryInsertAccountAsync(CloudAccount account, string passwordHash, CancellationToken cancellationToken)
    {
        try
        {
            await _file.writer.WriteAsync(command =>
            {
                command.CommandText = "INSERT INTO cloud_accounts (user_id, name, password_hash, created_at) VALUES ($id, $name, $hash, $at)";
                command.Parameters.AddWithValue("$id", account.userId);
                command.Parameters.AddWithValue("$name", account.name);
                command.Parameters.AddWithValue("$hash", passwordHash);
                command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
                return command.ExecuteNonQuery();
            });
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the name exists
        {
            return false;
        }
    }

    protected override async Task<(CloudAccount? account, string? passwordHash)> FindAccountAsync(string name, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand find = connection.CreateCommand();
        find.CommandText = "SELECT user_id, name, password_hash FROM cloud_accounts WHERE name = $name";
        find.Parameters.AddWithValue("$name", name);
        await using SqliteDataReader row = await find.ExecuteReaderAsync(cancellationToken);
        return await row.ReadAsync(cancellationToken) ? (new CloudAccount(row.GetString(0), row.GetString(1)), row.GetString(2)) : (null, null);
    }

    protected override Task UpdatePasswordHashAsync(string userId, string passwordHash, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = "UPDATE cloud_accounts SET password_hash = $hash WHERE user_id = $id";
            command.Parameters.AddWithValue("$hash", passwordHash);
            command.Parameters.AddWithValue("$id", userId);
            return command.ExecuteNonQuery();
        });

    protected override Task InsertSessionAsync(byte[] tokenHash, string userId, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = "INSERT INTO cloud_sessions (token_hash, user_id, created_at) VALUES ($hash, $id, $at)";
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
            return command.ExecuteNonQuery();
        });

    protected override async Task<CloudAccount?> FindSessionAccountAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT a.user_id, a.name FROM cloud_sessions s JOIN cloud_accounts a ON a.user_id = s.user_id
            WHERE s.token_hash = $hash
            """;
        command.Parameters.AddWithValue("$hash", tokenHash);
        await using SqliteDataReader row = await command.ExecuteReaderAsync(cancellationToken);
        return await row.ReadAsync(cancellationToken) ? new CloudAccount(row.GetString(0), row.GetString(1)) : null;
    }

    protected override async Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        await _file.writer.WriteAsync(command =>
        {
            command.CommandText = "DELETE FROM cloud_sessions WHERE token_hash = $hash";
            command.Parameters.AddWithValue("$hash", tokenHash);
            return command.ExecuteNonQuery();
        }) > 0;

    public override async Task<byte[]?> ReadSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM cloud_saved_games WHERE user_id = $id AND name = $name";
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    public override Task WriteSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = """
                INSERT INTO cloud_saved_games (user_id, name, data, updated_at) VALUES ($id, $name, $data, $at)
                ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
                """;
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$data", data);
            command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
            return command.ExecuteNonQuery();
        });

    public override async Task<bool> DeleteSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default) =>
        await _file.writer.WriteAsync(command =>
        {
            command.CommandText = "DELETE FROM cloud_saved_games WHERE user_id = $id AND name = $name";
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$name", name);
            return command.ExecuteNonQuery();
        }) > 0;
}
