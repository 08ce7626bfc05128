/*
 * Checks the schema step of a start over PostgreSQL from both sides, each on a fresh database: an
 * empty one is at the current version once StartAsync returns, and one marked with a later version
 * makes StartAsync throw.
 */
using Nebulark.Server.Hosting;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Tests.Storage;
using Npgsql;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>A server over PostgreSQL brings the tables up to date as a step of its start, not when something first asks for the database.</summary>
public sealed class StartupMigrationTests
{
    [Fact]
    public async Task A_started_server_has_migrated_an_empty_database_before_any_request()
    {
        using var database = new FreshPostgresDatabase();
        using var dir = new TempDir();

        await using RunningGameServer server = await GameServerHost.StartAsync(OverPostgres(database, dir));

        using NpgsqlDataSource check = NpgsqlDataSource.Create(database.connectionString);
        using NpgsqlCommand version = check.CreateCommand("SELECT max(version) FROM schema_version");
        // No request has been sent, so the version can only come from the start itself. An empty
        // table would give a null maximum and fail the cast.
        Assert.Equal(PostgresSchema.currentVersion, (int)version.ExecuteScalar()!);
    }

    [Fact]
    public async Task A_server_over_a_database_of_a_newer_schema_does_not_start()
    {
        using var database = new FreshPostgresDatabase();
        using var dir = new TempDir();
        // Migrating first creates schema_version; the extra row then puts its maximum one above
        // what this server knows, so at version 7 the database would claim 8.
        using (NpgsqlDataSource current = PostgresSchema.OpenMigrated(database.connectionString))
        using (NpgsqlCommand newer = current.CreateCommand("INSERT INTO schema_version (version) VALUES (@next)"))
        {
            newer.Parameters.AddWithValue("next", PostgresSchema.currentVersion + 1);
            newer.ExecuteNonQuery();
        }

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(OverPostgres(database, dir)));

        Assert.Contains("newer than this server's", refusal.Message);
    }

    private static GameServerOptions OverPostgres(FreshPostgresDatabase database, TempDir dir) =>
        new() { urls = "http://127.0.0.1:0", dataDir = dir.path, postgres = database.connectionString };
}
