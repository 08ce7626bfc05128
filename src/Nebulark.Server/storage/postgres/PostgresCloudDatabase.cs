using Microsoft.AspNetCore.Identity;
using Nebulark.Server.Accounts;
using Nebulark.Server.Cloud;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// The sign-in accounts, their sessions and their saved games in PostgreSQL. Passwords are kept only
/// as salted, slow hashes (<see cref="CloudPasswords"/>), a session token only as its SHA-256. Names are
/// unique without regard to case (they are ASCII letters, digits and punctuation, so lower() folds them).
/// </summary>
public sealed class PostgresCloudDatabase : ICloudDatabase
{
    private const string nameIndex = "cloud_accounts_name";

    private readonly NpgsqlDataSource _dataSource;
    private readonly CloudPasswords _passwords = new();

    public PostgresCloudDatabase(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
    }

    public SignInOutcome CreateAccount(string name, string password, out CloudAccount? account, out string? token)
    {
        var created = new CloudAccount("c" + AccountTokens.NewUid(), name);
        string hash = _passwords.Hash(created, password);
        using NpgsqlConnection connection = _dataSource.OpenConnection();
        using (var command = new NpgsqlCommand("INSERT INTO cloud_accounts (user_id, name, password_hash) VALUES (@id, @name, @hash)", connection))
        {
            command.Parameters.AddWithValue("id", created.userId);
            command.Parameters.AddWithValue("name", name);
            command.Parameters.AddWithValue("hash", hash);
            try
            {
                command.ExecuteNonQuery();
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == nameIndex)
            {
                account = null;
                token = null;
                return SignInOutcome.NameTaken;
            }
        }
        account = created;
        token = IssueSession(connection, created.userId);
        return SignInOutcome.SignedIn;
    }

    public SignInOutcome SignIn(string name, string password, out CloudAccount? account, out string? token)
    {
        account = null;
        token = null;
        using NpgsqlConnection connection = _dataSource.OpenConnection();
        CloudAccount? found = null;
        string? hash = null;
        using (var find = new NpgsqlCommand("SELECT user_id, name, password_hash FROM cloud_accounts WHERE lower(name) = lower(@name)", connection))
        {
            find.Parameters.AddWithValue("name", name);
            using NpgsqlDataReader row = find.ExecuteReader();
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
        {
            using var update = new NpgsqlCommand("UPDATE cloud_accounts SET password_hash = @hash WHERE user_id = @id", connection);
            update.Parameters.AddWithValue("hash", _passwords.Hash(found, password));
            update.Parameters.AddWithValue("id", found.userId);
            update.ExecuteNonQuery();
        }
        account = found;
        token = IssueSession(connection, found.userId);
        return SignInOutcome.SignedIn;
    }

    public CloudAccount? FindSession(string token)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("""
            SELECT a.user_id, a.name FROM cloud_sessions s JOIN cloud_accounts a ON a.user_id = s.user_id
            WHERE s.token_hash = @hash
            """);
        command.Parameters.AddWithValue("hash", AccountTokens.Hash(token));
        using NpgsqlDataReader row = command.ExecuteReader();
        return row.Read() ? new CloudAccount(row.GetString(0), row.GetString(1)) : null;
    }

    public bool Revoke(string token)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM cloud_sessions WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", AccountTokens.Hash(token));
        return command.ExecuteNonQuery() > 0;
    }

    public byte[]? ReadSavedGame(string userId, string name)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("SELECT data FROM cloud_saved_games WHERE user_id = @id AND name = @name");
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", name);
        return command.ExecuteScalar() as byte[];
    }

    public void WriteSavedGame(string userId, string name, byte[] data)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("""
            INSERT INTO cloud_saved_games (user_id, name, data) VALUES (@id, @name, @data)
            ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, updated_at = now()
            """);
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("data", data);
        command.ExecuteNonQuery();
    }

    public bool DeleteSavedGame(string userId, string name)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM cloud_saved_games WHERE user_id = @id AND name = @name");
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", name);
        return command.ExecuteNonQuery() > 0;
    }

    private static string IssueSession(NpgsqlConnection connection, string userId)
    {
        string token = AccountTokens.NewToken();
        using var command = new NpgsqlCommand("INSERT INTO cloud_sessions (token_hash, user_id) VALUES (@hash, @id)", connection);
        command.Parameters.AddWithValue("hash", AccountTokens.Hash(token));
        command.Parameters.AddWithValue("id", userId);
        command.ExecuteNonQuery();
        return token;
    }
}
