/*
 * Stores accounts, device tokens and cloud links in three SQLite tables, supplying the storage
 * steps that its base class declares. The constructor creates the tables, so the queries can rely
 * on them. Inserts go through the file's shared writer, while plain lookups open a connection of
 * their own and dispose it afterwards. Tokens arrive here already hashed, and a lookup that finds
 * no row answers null.
 */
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
        : this(OpenFile(dataDir), clock)
    {
    }

    /// <param name="file">The accounts' file (<see cref="OpenFile"/>), shared with the matches.</param>
    public SqliteAccountDatabase(SqliteFile file, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _file = file;
        // Runs at each construction; IF NOT EXISTS keeps existing tables and their rows. It also
        // means that editing a column here does not change a file that already has the table.
        _file.ApplySchema("""
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY,
                token_hash BLOB NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS accounts_by_token ON accounts (token_hash);
            CREATE TABLE IF NOT EXISTS account_device_tokens (
                token_hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS account_cloud_links (
                cloud_user_id TEXT PRIMARY KEY,
                uid TEXT NOT NULL UNIQUE
            );
            """);
    }

    /// <summary>The data folder's accounts file, which holds the running matches as well.</summary>
    public static SqliteFile OpenFile(string dataDir) => new(dataDir, fileName, relaxedSync: true);

    protected override Task InsertAccountAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            // A uid that is already registered breaks the primary key, so the insert throws
            // instead of replacing the account's token.
            command.CommandText = "INSERT INTO accounts (uid, token_hash, created_at) VALUES ($uid, $hash, $createdAt)";
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$hash", tokenHash);
            // "O" on a UTC time gives fixed-width text ending in Z, so sorting the column as text
            // sorts it by time.
            command.Parameters.AddWithValue("$createdAt", _clock.GetUtcNow().UtcDateTime.ToString("O"));
            return command.ExecuteNonQuery();
        });

    protected override async Task<string?> LoadAccountUidAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand command = connection.CreateCommand();
        // An account's first token is in accounts and later ones are in account_device_tokens, so
        // both are searched, each through an index on the hash. One match is enough, hence UNION
        // ALL without removing duplicates.
        command.CommandText = """
            SELECT uid FROM accounts WHERE token_hash = $hash
            UNION ALL SELECT uid FROM account_device_tokens WHERE token_hash = $hash
            LIMIT 1
            """;
        command.Parameters.AddWithValue("$hash", tokenHash);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    protected override Task InsertDeviceTokenAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            // The key is the hash, so one uid can have many rows, one per token. No foreign key
            // ties uid to accounts: the caller must pass an existing account.
            command.CommandText = "INSERT INTO account_device_tokens (token_hash, uid) VALUES ($hash, $uid)";
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$uid", uid);
            return command.ExecuteNonQuery();
        });

    protected override async Task<string?> LoadCloudLinkAsync(string cloudUserId, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM account_cloud_links WHERE cloud_user_id = $user";
        command.Parameters.AddWithValue("$user", cloudUserId);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    protected override Task<string?> InsertOrGetCloudLinkAsync(string cloudUserId, string uid, CancellationToken cancellationToken) =>
        _file.writer.WriteAsync(command =>
        {
            // DO NOTHING covers both constraints, the cloud user's primary key and the unique uid,
            // and the SELECT then tells the cases apart. If user A has no link, (A, u1) inserts
            // and answers u1. A later (A, u2) keeps the old row and answers u1. (B, u1) conflicts
            // on uid, leaves B without a row and answers null.
            command.CommandText = """
                INSERT INTO account_cloud_links (cloud_user_id, uid) VALUES ($user, $uid) ON CONFLICT DO NOTHING;
                SELECT uid FROM account_cloud_links WHERE cloud_user_id = $user;
                """;
            command.Parameters.AddWithValue("$user", cloudUserId);
            command.Parameters.AddWithValue("$uid", uid);
            // The INSERT yields no result set, so the scalar comes from the SELECT.
            return command.ExecuteScalar() as string;
        });
}
