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

    public SqliteCloudDatabase(string dataDir, CloudSettings? settings = null, TimeProvider? clock = null)
        : base(settings, clock)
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
                created_at TEXT NOT NULL,
                last_used_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS cloud_devices (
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
        AddLastUse();
    }

    /// <summary>A file from before sessions ended when idle gets their last use, taken to be their start.</summary>
    private void AddLastUse() => _file.Upgrade(connection =>
    {
        using SqliteCommand has = connection.CreateCommand();
        has.CommandText = "SELECT count(*) FROM pragma_table_info('cloud_sessions') WHERE name = 'last_used_at'";
        if ((long)has.ExecuteScalar()! == 0)
        {
            using SqliteCommand add = connection.CreateCommand();
            add.CommandText = """
                ALTER TABLE cloud_sessions ADD COLUMN last_used_at TEXT NOT NULL DEFAULT '';
                UPDATE cloud_sessions SET last_used_at = created_at;
                """;
            add.ExecuteNonQuery();
        }
        using SqliteCommand index = connection.CreateCommand();
        index.CommandText = "CREATE INDEX IF NOT EXISTS cloud_sessions_by_user ON cloud_sessions (user_id, created_at)";
        index.ExecuteNonQuery();
    });

    // Fixed-width UTC text, so that times compare as text.
    private static string Text(DateTimeOffset at) => at.UtcDateTime.ToString("O");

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
                command.Parameters.AddWithValue("$at", Text(now));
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

    protected override Task InsertSessionAsync(byte[] tokenHash, string userId, DateTimeOffset at, int keep, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = """
                INSERT INTO cloud_sessions (token_hash, user_id, created_at, last_used_at) VALUES ($hash, $id, $at, $at);
                DELETE FROM cloud_sessions WHERE user_id = $id AND rowid NOT IN
                    (SELECT rowid FROM cloud_sessions WHERE user_id = $id ORDER BY created_at DESC, rowid DESC LIMIT $keep);
                """;
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$at", Text(at));
            command.Parameters.AddWithValue("$keep", keep);
            return command.ExecuteNonQuery();
        });

    protected override async Task<CloudAccount?> FindSessionAccountAsync(byte[] tokenHash, DateTimeOffset at, DateTimeOffset bornAfter,
        DateTimeOffset usedAfter, DateTimeOffset touchBefore, CancellationToken cancellationToken)
    {
        CloudAccount account;
        string lastUsed;
        await using (SqliteConnection connection = await _file.OpenAsync(cancellationToken))
        await using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT a.user_id, a.name, s.last_used_at FROM cloud_sessions s JOIN cloud_accounts a ON a.user_id = s.user_id
                WHERE s.token_hash = $hash AND s.created_at > $born AND s.last_used_at > $used
                """;
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$born", Text(bornAfter));
            command.Parameters.AddWithValue("$used", Text(usedAfter));
            await using SqliteDataReader row = await command.ExecuteReaderAsync(cancellationToken);
            if (!await row.ReadAsync(cancellationToken))
                return null;
            account = new CloudAccount(row.GetString(0), row.GetString(1));
            lastUsed = row.GetString(2);
        }
        // Only a session not used for a while is written to, so most requests cost a read alone.
        if (string.CompareOrdinal(lastUsed, Text(touchBefore)) < 0)
            await _file.writer.WriteAsync(command =>
            {
                command.CommandText = "UPDATE cloud_sessions SET last_used_at = $at WHERE token_hash = $hash";
                command.Parameters.AddWithValue("$hash", tokenHash);
                command.Parameters.AddWithValue("$at", Text(at));
                return command.ExecuteNonQuery();
            });
        return account;
    }

    protected override async Task<string?> FindDeviceUserAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT user_id FROM cloud_devices WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    protected override Task InsertDeviceAsync(byte[] tokenHash, string userId, int keep, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = """
                INSERT INTO cloud_devices (token_hash, user_id, created_at) VALUES ($hash, $id, $at);
                DELETE FROM cloud_devices WHERE user_id = $id AND rowid NOT IN
                    (SELECT rowid FROM cloud_devices WHERE user_id = $id ORDER BY created_at DESC, rowid DESC LIMIT $keep);
                """;
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$at", Text(now));
            command.Parameters.AddWithValue("$keep", keep);
            return command.ExecuteNonQuery();
        });

    protected override async Task<(int count, long bytes)> SavedGameUsageAsync(string userId, string exceptName, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT count(*), coalesce(sum(length(data)), 0) FROM cloud_saved_games WHERE user_id = $id AND name <> $name";
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", exceptName);
        await using SqliteDataReader row = await command.ExecuteReaderAsync(cancellationToken);
        await row.ReadAsync(cancellationToken);
        return ((int)row.GetInt64(0), row.GetInt64(1));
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

    protected override Task StoreSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = """
                INSERT INTO cloud_saved_games (user_id, name, data, updated_at) VALUES ($id, $name, $data, $at)
                ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
                """;
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$data", data);
            command.Parameters.AddWithValue("$at", Text(now));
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
