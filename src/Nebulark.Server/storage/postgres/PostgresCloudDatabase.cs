/*
 * Supplies the SQL behind PasswordCheckingCloudDatabase: accounts, sessions, remembered devices
 * and saved games, all tied together by user_id. Passwords and tokens reach it already hashed, and
 * the time limits and row limits come in as arguments, so the queries only apply them. Inserting a
 * session or device also trims that user's older ones in the same command. The data source is the
 * only state this class adds.
 */
using Nebulark.Server.Accounts;
using Nebulark.Server.Cloud;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// The sign-in accounts, their sessions and their saved games in PostgreSQL. Passwords are kept only
/// as salted, slow hashes (<see cref="CloudPasswords"/>), a session token only as its SHA-256. Names are
/// unique without regard to case (they are ASCII letters, digits and punctuation, so lower() folds them).
/// </summary>
public sealed class PostgresCloudDatabase : PasswordCheckingCloudDatabase
{
    /// <summary>
    /// Must equal the name of the unique index on account names in the schema:
    /// TryInsertAccountAsync recognises a taken name by it, and after a rename the violation would
    /// be thrown instead.
    /// </summary>
    private const string nameIndex = "cloud_accounts_name";

    private readonly NpgsqlDataSource _dataSource;

    public PostgresCloudDatabase(NpgsqlDataSource dataSource, CloudSettings? settings = null, TimeProvider? clock = null)
        : base(settings, clock)
    {
        _dataSource = dataSource;
    }

    /// <summary>
    /// False means just one thing, that the name is taken. Any other failure, a duplicate user_id
    /// included, is thrown, so a caller may answer false by asking for another name.
    /// </summary>
    protected override async Task<bool> TryInsertAccountAsync(CloudAccount account, string passwordHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO cloud_accounts (user_id, name, password_hash) VALUES (@id, @name, @hash)");
        command.Parameters.AddWithValue("id", account.userId);
        command.Parameters.AddWithValue("name", account.name);
        command.Parameters.AddWithValue("hash", passwordHash);
        try
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == nameIndex)
        {
            return false;
        }
    }

    /// <summary>
    /// Both sides are folded, so "ALICE" finds an account stored as "Alice", and the account
    /// returned carries the stored spelling. An unknown name gives a pair of nulls.
    /// </summary>
    protected override async Task<(CloudAccount? account, string? passwordHash)> FindAccountAsync(string name, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand find = _dataSource.CreateCommand("SELECT user_id, name, password_hash FROM cloud_accounts WHERE lower(name) = lower(@name)");
        find.Parameters.AddWithValue("name", name);
        await using NpgsqlDataReader row = await find.ExecuteReaderAsync(cancellationToken);
        return await row.ReadAsync(cancellationToken) ? (new CloudAccount(row.GetString(0), row.GetString(1)), row.GetString(2)) : (null, null);
    }

    /// <summary>
    /// An unknown userId updates no row and raises no error.
    /// </summary>
    protected override async Task UpdatePasswordHashAsync(string userId, string passwordHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("UPDATE cloud_accounts SET password_hash = @hash WHERE user_id = @id");
        command.Parameters.AddWithValue("hash", passwordHash);
        command.Parameters.AddWithValue("id", userId);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task InsertSessionAsync(byte[] tokenHash, string userId, DateTimeOffset at, int keep, CancellationToken cancellationToken)
    {
        // The insert comes first so that the new session counts towards the limit: with keep at 3
        // and three sessions stored, the fourth goes in and the oldest goes out. Age is by
        // created_at, so a session in frequent use can still be the one dropped. Npgsql sends both
        // statements as one batch, which runs in one implicit transaction unless another is open.
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            INSERT INTO cloud_sessions (token_hash, user_id, created_at, last_used_at) VALUES (@hash, @id, @at, @at);
            DELETE FROM cloud_sessions WHERE user_id = @id AND token_hash NOT IN
                (SELECT token_hash FROM cloud_sessions WHERE user_id = @id ORDER BY created_at DESC LIMIT @keep);
            """);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("at", at);
        command.Parameters.AddWithValue("keep", keep);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// A session is good only if created after bornAfter and last used after usedAfter; otherwise
    /// neither statement matches and the result is null. touchBefore spares writes: if it is 10:00,
    /// a session last used at 10:03 is read but not updated. The SELECT sees the UPDATE's new
    /// last_used_at, so "at" must be later than usedAfter.
    /// </summary>
    protected override async Task<CloudAccount?> FindSessionAccountAsync(byte[] tokenHash, DateTimeOffset at, DateTimeOffset bornAfter,
        DateTimeOffset usedAfter, DateTimeOffset touchBefore, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            UPDATE cloud_sessions SET last_used_at = @at
            WHERE token_hash = @hash AND created_at > @born AND last_used_at > @used AND last_used_at < @touch;
            SELECT a.user_id, a.name FROM cloud_sessions s JOIN cloud_accounts a ON a.user_id = s.user_id
            WHERE s.token_hash = @hash AND s.created_at > @born AND s.last_used_at > @used;
            """);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("at", at);
        command.Parameters.AddWithValue("born", bornAfter);
        command.Parameters.AddWithValue("used", usedAfter);
        command.Parameters.AddWithValue("touch", touchBefore);
        // The UPDATE yields no result set, so the reader starts directly on the SELECT's rows.
        await using NpgsqlDataReader row = await command.ExecuteReaderAsync(cancellationToken);
        return await row.ReadAsync(cancellationToken) ? new CloudAccount(row.GetString(0), row.GetString(1)) : null;
    }

    /// <summary>
    /// Matches on the hash alone, with no age bounds such as the sessions have.
    /// </summary>
    protected override async Task<string?> FindDeviceUserAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("SELECT user_id FROM cloud_devices WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// Trims like InsertSessionAsync, the new device counting among those kept, but takes its
    /// creation time from the inherited clock value, not from an argument.
    /// </summary>
    protected override async Task InsertDeviceAsync(byte[] tokenHash, string userId, int keep, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            INSERT INTO cloud_devices (token_hash, user_id, created_at) VALUES (@hash, @id, @at);
            DELETE FROM cloud_devices WHERE user_id = @id AND token_hash NOT IN
                (SELECT token_hash FROM cloud_devices WHERE user_id = @id ORDER BY created_at DESC LIMIT @keep);
            """);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("at", now);
        command.Parameters.AddWithValue("keep", keep);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Leaves out the game about to be written, so that overwriting does not count its old size.
    /// With "a" of 100 bytes and "b" of 50, saving "a" again gives (1, 50). The sum over no rows is
    /// NULL in SQL, hence the coalesce to 0.
    /// </summary>
    protected override async Task<(int count, long bytes)> SavedGameUsageAsync(string userId, string exceptName, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand(
            "SELECT count(*), coalesce(sum(length(data)), 0)::bigint FROM cloud_saved_games WHERE user_id = @id AND name <> @name");
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", exceptName);
        await using NpgsqlDataReader row = await command.ExecuteReaderAsync(cancellationToken);
        // An aggregate without GROUP BY returns exactly one row, so the result of the read needs
        // no check.
        await row.ReadAsync(cancellationToken);
        return ((int)row.GetInt64(0), row.GetInt64(1));
    }

    /// <summary>
    /// True when a session was removed; an unknown or already deleted token gives false.
    /// </summary>
    protected override async Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM cloud_sessions WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    /// <summary>
    /// Null means no such game, while a game saved with no bytes comes back as an empty array.
    /// </summary>
    public override async Task<byte[]?> ReadSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("SELECT data FROM cloud_saved_games WHERE user_id = @id AND name = @name");
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", name);
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>
    /// Saving under an existing name replaces the data in one atomic statement, so two saves at
    /// once cannot fail on the duplicate key; the later one stands. The clause needs a unique
    /// constraint on (user_id, name). updated_at is set here only on a replacement, and a first
    /// insert leaves it to the table.
    /// </summary>
    protected override async Task StoreSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            INSERT INTO cloud_saved_games (user_id, name, data) VALUES (@id, @name, @data)
            ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, updated_at = now()
            """);
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("data", data);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The user_id condition confines the delete to the user's own games. Repeating it does no
    /// harm: the second call finds no row and returns false.
    /// </summary>
    public override async Task<bool> DeleteSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM cloud_saved_games WHERE user_id = @id AND name = @name");
        command.Parameters.AddWithValue("id", userId);
        command.Parameters.AddWithValue("name", name);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }
}
