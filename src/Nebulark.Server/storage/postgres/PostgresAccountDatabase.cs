/*
 * Supplies the SQL behind the account steps that TokenCheckingAccountDatabase declares. A uid can
 * be reached by the token hash in accounts, by any hash in account_device_tokens, or through a
 * cloud user's link. Each method runs a single command on the shared data source and keeps no
 * state between calls, and tokens arrive here already hashed.
 */
using Nebulark.Server.Accounts;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>The registered accounts in PostgreSQL: each uid with the hash of its token.</summary>
public sealed class PostgresAccountDatabase : TokenCheckingAccountDatabase
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresAccountDatabase(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
    }

    /// <summary>
    /// A plain insert: a violated constraint reaches the caller as a PostgresException.
    /// </summary>
    protected override async Task InsertAccountAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO accounts (uid, token_hash) VALUES (@uid, @hash)");
        command.Parameters.AddWithValue("uid", uid);
        command.Parameters.AddWithValue("hash", tokenHash);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task<string?> LoadAccountUidAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        // An account's first token and its later device tokens are looked up together, so callers
        // need not know which kind they hold. LIMIT 1 leaves one uid even if both tables match.
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            SELECT uid FROM accounts WHERE token_hash = @hash
            UNION ALL SELECT uid FROM account_device_tokens WHERE token_hash = @hash
            LIMIT 1
            """);
        command.Parameters.AddWithValue("hash", tokenHash);
        // ExecuteScalarAsync gives null when no row matches, and so does this method.
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    protected override async Task InsertDeviceTokenAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO account_device_tokens (token_hash, uid) VALUES (@hash, @uid)");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("uid", uid);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task<string?> LoadCloudLinkAsync(string cloudUserId, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("SELECT uid FROM account_cloud_links WHERE cloud_user_id = @user");
        command.Parameters.AddWithValue("user", cloudUserId);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// Returns the uid that holds the link, which may not be the one passed in: if A is already
    /// linked, a call with B gets A. The new row is read through "inserted" because the outer
    /// SELECT cannot see rows its own statement adds. Null is possible when a concurrent insert
    /// commits after this statement's snapshot, since then neither half yields a row.
    /// </summary>
    protected override async Task<string?> InsertOrGetCloudLinkAsync(string cloudUserId, string uid, CancellationToken cancellationToken)
    {
        // The insert answers nothing when the link exists: then the stored one is read.
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            WITH inserted AS (
                INSERT INTO account_cloud_links (cloud_user_id, uid) VALUES (@user, @uid)
                ON CONFLICT DO NOTHING RETURNING uid
            )
            SELECT uid FROM inserted UNION ALL SELECT uid FROM account_cloud_links WHERE cloud_user_id = @user LIMIT 1
            """);
        command.Parameters.AddWithValue("user", cloudUserId);
        command.Parameters.AddWithValue("uid", uid);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }
}
