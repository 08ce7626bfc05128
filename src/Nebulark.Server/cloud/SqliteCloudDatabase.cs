using Microsoft.AspNetCore.Identity;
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
public sealed class SqliteCloudDatabase : ICloudDatabase
{
    public const string fileName = "cloud.db";

    private readonly SqliteFile _file;
    private readonly CloudPasswords _passwords = new();

    public SqliteCloudDatabase(string dataDir)
    {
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

    public SignInOutcome CreateAccount(string name, string password, out CloudAccount? account, out string? token)
    {
        var created = new CloudAccount("c" + AccountTokens.NewUid(), name);
        string hash = _passwords.Hash(created, password);
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO cloud_accounts (user_id, name, password_hash, created_at) VALUES ($id, $name, $hash, $at)";
        command.Parameters.AddWithValue("$id", created.userId);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the name exists
        {
            account = null;
            token = null;
            return SignInOutcome.NameTaken;
        }
        account = created;
        token = IssueSession(connection, created.userId);
        return SignInOutcome.SignedIn;
    }

    public SignInOutcome SignIn(string name, string password, out CloudAccount? account, out string? token)
    {
        account = null;
        token = null;
        using SqliteConnection connection = Open();
        using SqliteCommand find = connection.CreateCommand();
        find.CommandText = "SELECT user_id, name, password_hash FROM cloud_accounts WHERE name = $name";
        find.Parameters.AddWithValue("$name", name);
        CloudAccount? found = null;
        string? hash = null;
        using (SqliteDataReader row = find.ExecuteReader())
        {
            if (row.Read())
            {
                found = new CloudAccount(row.GetString(0), row.GetString(1));
                hash = row.GetString(2);
            }
        }
        PasswordVerificationResult verified = _passwords.Verify(found, hash, password);
        if (found == null || verified == PasswordVerificationResult.Failed)
            return SignInOutcome.WrongNameOrPassword;
        if (verified == PasswordVerificationResult.SuccessRehashNeeded)
            UpdatePasswordHash(connection, found, password);
        account = found;
        token = IssueSession(connection, found.userId);
        return SignInOutcome.SignedIn;
    }

    public CloudAccount? FindSession(string token)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT a.user_id, a.name FROM cloud_sessions s JOIN cloud_accounts a ON a.user_id = s.user_id
            WHERE s.token_hash = $hash
            """;
        command.Parameters.AddWithValue("$hash", AccountTokens.Hash(token));
        using SqliteDataReader row = command.ExecuteReader();
        return row.Read() ? new CloudAccount(row.GetString(0), row.GetString(1)) : null;
    }

    public bool Revoke(string token)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM cloud_sessions WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", AccountTokens.Hash(token));
        return command.ExecuteNonQuery() > 0;
    }

    public byte[]? ReadSavedGame(string userId, string name)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM cloud_saved_games WHERE user_id = $id AND name = $name";
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() as byte[];
    }

    public void WriteSavedGame(string userId, string name, byte[] data)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO cloud_saved_games (user_id, name, data, updated_at) VALUES ($id, $name, $data, $at)
            ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
            """;
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$data", data);
        command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
        command.ExecuteNonQuery();
    }

    public bool DeleteSavedGame(string userId, string name)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM cloud_saved_games WHERE user_id = $id AND name = $name";
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteNonQuery() > 0;
    }

    private static string IssueSession(SqliteConnection connection, string userId)
    {
        string token = AccountTokens.NewToken();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO cloud_sessions (token_hash, user_id, created_at) VALUES ($hash, $id, $at)";
        command.Parameters.AddWithValue("$hash", AccountTokens.Hash(token));
        command.Parameters.AddWithValue("$id", userId);
        command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
        command.ExecuteNonQuery();
        return token;
    }

    private void UpdatePasswordHash(SqliteConnection connection, CloudAccount account, string password)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE cloud_accounts SET password_hash = $hash WHERE user_id = $id";
        command.Parameters.AddWithValue("$hash", _passwords.Hash(account, password));
        command.Parameters.AddWithValue("$id", account.userId);
        command.ExecuteNonQuery();
    }

    private SqliteConnection Open() => _file.Open();
}
