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

    protected override void InsertAccount(string uid, byte[] tokenHash)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO accounts (uid, token_hash) VALUES (@uid, @hash)");
        command.Parameters.AddWithValue("uid", uid);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.ExecuteNonQuery();
    }

    protected override byte[]? LoadTokenHash(string uid)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("SELECT token_hash FROM accounts WHERE uid = @uid");
        command.Parameters.AddWithValue("uid", uid);
        return command.ExecuteScalar() as byte[];
    }

    protected override void InsertDeviceToken(string uid, byte[] tokenHash)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO account_device_tokens (token_hash, uid) VALUES (@hash, @uid)");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("uid", uid);
        command.ExecuteNonQuery();
    }

    protected override bool HasDeviceToken(string uid, byte[] tokenHash)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("SELECT 1 FROM account_device_tokens WHERE token_hash = @hash AND uid = @uid");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("uid", uid);
        return command.ExecuteScalar() != null;
    }

    protected override string? LoadCloudLink(string cloudUserId)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("SELECT uid FROM account_cloud_links WHERE cloud_user_id = @user");
        command.Parameters.AddWithValue("user", cloudUserId);
        return command.ExecuteScalar() as string;
    }

    protected override string InsertOrGetCloudLink(string cloudUserId, string uid)
    {
        // The insert answers nothing when the link exists: then the stored one is read.
        using NpgsqlCommand command = _dataSource.CreateCommand("""
            WITH inserted AS (
                INSERT INTO account_cloud_links (cloud_user_id, uid) VALUES (@user, @uid)
                ON CONFLICT (cloud_user_id) DO NOTHING RETURNING uid
            )
            SELECT uid FROM inserted UNION ALL SELECT uid FROM account_cloud_links WHERE cloud_user_id = @user LIMIT 1
            """);
        command.Parameters.AddWithValue("user", cloudUserId);
        command.Parameters.AddWithValue("uid", uid);
        return (string)command.ExecuteScalar()!;
    }
}
