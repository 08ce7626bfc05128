/*
 * Supplies the SQL behind accounts, sessions and saved games, while the calls that do the password
 * work come from the base class through the protected overrides. The constructor hands the schema
 * to one SqliteFile, and each operation then opens its own connection, runs a parameterised
 * command and disposes both on return. The instance therefore holds no state between calls beyond
 * that file and the clock. Outcomes are read from the database itself: a constraint error, a
 * missing row or the count of affected rows becomes the false or null the caller gets.
 */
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
    private readonly TimeProvider _clock;

    /// <summary>
    /// Without a clock the system's is used; passing one lets a caller control the stored
    /// timestamps. IF NOT EXISTS leaves a table that is already in the file as it stands, so
    /// editing a column here does not alter existing databases.
    /// </summary>
    public SqliteCloudDatabase(string dataDir, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _file = new SqliteFile(dataDir, fileName, """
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

    /// <summary>
    /// The insert is itself the test for a taken name, with no lookup before it, so two
    /// simultaneous sign-ups cannot both pass. The name column is NOCASE: once "Ann" is stored,
    /// "ann" breaks the UNIQUE rule and gives false. Errors other than a constraint go on to the
    /// caller.
    /// </summary>
    protected override bool TryInsertAccount(CloudAccount account, string passwordHash)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO cloud_accounts (user_id, name, password_hash, created_at) VALUES ($id, $name, $hash, $at)";
        command.Parameters.AddWithValue("$id", account.userId);
        command.Parameters.AddWithValue("$name", account.name);
        command.Parameters.AddWithValue("$hash", passwordHash);
        // The "O" format of a UTC time has a fixed width, so these text values sort in time order.
        command.Parameters.AddWithValue("$at", _clock.GetUtcNow().UtcDateTime.ToString("O"));
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the name exists
        {
            return false;
        }
    }

    /// <summary>
    /// The comparison takes the column's NOCASE collation, so "ANN" finds "Ann", and the account
    /// returned carries the stored spelling. UNIQUE allows one row at most, hence the single Read;
    /// with no row, both halves of the pair are null.
    /// </summary>
    protected override (CloudAccount? account, string? passwordHash) FindAccount(string name)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand find = connection.CreateCommand();
        find.CommandText = "SELECT user_id, name, password_hash FROM cloud_accounts WHERE name = $name";
        find.Parameters.AddWithValue("$name", name);
        using SqliteDataReader row = find.ExecuteReader();
        return row.Read() ? (new CloudAccount(row.GetString(0), row.GetString(1)), row.GetString(2)) : (null, null);
    }

    /// <summary>
    /// An unknown user id matches no row and passes silently, as the affected count is not looked
    /// at.
    /// </summary>
    protected override void UpdatePasswordHash(string userId, string passwordHash)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE cloud_accounts SET password_hash = $hash WHERE user_id = $id";
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$id", userId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The hash is the primary key, so inserting the same one twice throws a SqliteException, which
    /// is not caught here.
    /// </summary>
    protected override void InsertSession(byte[] tokenHash, string userId)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO cloud_sessions (token_hash, user_id, created_at) VALUES ($hash, $id, $at)";
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$at", _clock.GetUtcNow().UtcDateTime.ToString("O"));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The session row holds just the user id, so the join fetches the account's current name. An
    /// unknown hash gives null.
    /// </summary>
    protected override CloudAccount? FindSessionAccount(byte[] tokenHash)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT a.user_id, a.name FROM cloud_sessions s JOIN cloud_accounts a ON a.user_id = s.user_id
            WHERE s.token_hash = $hash
            """;
        command.Parameters.AddWithValue("$hash", tokenHash);
        using SqliteDataReader row = command.ExecuteReader();
        return row.Read() ? new CloudAccount(row.GetString(0), row.GetString(1)) : null;
    }

    /// <summary>
    /// True only if a row was there to delete: a second call with the same hash gives false.
    /// </summary>
    protected override bool DeleteSession(byte[] tokenHash)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM cloud_sessions WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// ExecuteScalar gives null when no row matches, and the cast passes that on as "no such save".
    /// Unlike account names, save names compare case-sensitively: "Slot" and "slot" are two saves.
    /// </summary>
    public override byte[]? ReadSavedGame(string userId, string name)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM cloud_saved_games WHERE user_id = $id AND name = $name";
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() as byte[];
    }

    public override void WriteSavedGame(string userId, string name, byte[] data)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        // One statement both creates and replaces, keyed on the (user_id, name) primary key, so no
        // separate existence check can race with another write. "excluded" is the row that failed
        // to insert, meaning the new bytes and time.
        command.CommandText = """
            INSERT INTO cloud_saved_games (user_id, name, data, updated_at) VALUES ($id, $name, $data, $at)
            ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
            """;
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$data", data);
        command.Parameters.AddWithValue("$at", _clock.GetUtcNow().UtcDateTime.ToString("O"));
        command.ExecuteNonQuery();
    }

    public override bool DeleteSavedGame(string userId, string name)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM cloud_saved_games WHERE user_id = $id AND name = $name";
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    private SqliteConnection Open() => _file.Open();
}
