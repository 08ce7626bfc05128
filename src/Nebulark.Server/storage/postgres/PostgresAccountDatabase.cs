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

    protected override async Task InsertAccountAsync(string uid, byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("INSERT INTO accounts (uid, token_hash) VALUES (@uid, @hash)");
        command.Parameters.AddWithValue("uid", uid);
        command.Parameters.AddWithValue("hash", tokenHash);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task<string?> LoadAccountUidAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("SELECT uid FROM accounts WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }
}
