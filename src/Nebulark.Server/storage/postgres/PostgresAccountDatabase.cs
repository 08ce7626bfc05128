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

    protected override string? LoadAccountUid(byte[] tokenHash)
    {
        using NpgsqlCommand command = _dataSource.CreateCommand("SELECT uid FROM accounts WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        return command.ExecuteScalar() as string;
    }
}
