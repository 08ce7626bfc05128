using Microsoft.Extensions.Hosting;
using Nebulark.Server.Storage.Postgres;
using Npgsql;

namespace Nebulark.Server.Hosting;

/// <summary>
/// Brings the PostgreSQL tables up to date when the server starts: registered before every other
/// service that starts with the host (the cluster's silo, the sweepers, the web server), so no request
/// and no node of the cluster meets the database before its tables are there.
/// </summary>
internal sealed class PostgresMigration : IHostedService
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresMigration(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.Run(() => PostgresSchema.Migrate(_dataSource), cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
