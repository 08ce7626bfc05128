/*
 * Checks how PostgresSchema brings a database up to the current version: from empty, when it is
 * already there, from several servers at once, and when the database is ahead of the server. Each
 * migration test has its own FreshPostgresDatabase and judges by the count Migrate returns, the
 * rows of schema_version, or an account that can still be found.
 */
using Nebulark.Server.Accounts;
using Nebulark.Server.Storage.Postgres;
using Npgsql;

namespace Nebulark.Server.Tests.Storage;

public sealed class PostgresSchemaTests
{
    [Fact]
    public void The_tests_are_given_a_PostgreSQL()
    {
        Assert.True(TestPostgres.configured != null, TestPostgres.missingMessage);
    }

    [Fact]
    public async Task A_second_start_applies_nothing_and_keeps_the_data()
    {
        using var database = new FreshPostgresDatabase();
        using NpgsqlDataSource first = NpgsqlDataSource.Create(database.connectionString);
        // Migrate returns how many versions it applied, which on an empty database is all of them,
        // numbered from 1 to currentVersion.
        Assert.Equal(PostgresSchema.currentVersion, PostgresSchema.Migrate(first));
        (string uid, string token) = await new PostgresAccountDatabase(first).RegisterAsync();

        using NpgsqlDataSource second = PostgresSchema.OpenMigrated(database.connectionString);

        Assert.Equal(0, PostgresSchema.Migrate(second));
        Assert.Equal(uid, await new PostgresAccountDatabase(second).FindAccountAsync(token));
        Assert.Equal(Enumerable.Range(1, PostgresSchema.currentVersion), AppliedVersions(second));
    }

    [Fact]
    public async Task Servers_starting_at_once_on_an_empty_database_all_start_and_migrate_it_once()
    {
        using var database = new FreshPostgresDatabase();
        const int servers = 6;
        // Holds each server back until all six have a working connection, so that their migrations
        // overlap.
        using var together = new Barrier(servers);

        Task<int>[] starts = Enumerable.Range(0, servers)
            .Select(_ => Task.Factory.StartNew(() =>
            {
                using NpgsqlDataSource dataSource = NpgsqlDataSource.Create(database.connectionString);
                // Each opens its connection first, then all migrate at the same moment.
                using (dataSource.OpenConnection()) { }
                // The time limit keeps the others from waiting forever if one server fails before
                // it gets here.
                together.SignalAndWait(TimeSpan.FromMinutes(1));
                return PostgresSchema.Migrate(dataSource);
            }, TaskCreationOptions.LongRunning))
            .ToArray();
        int[] applied = await Task.WhenAll(starts);

        // However the servers share the work, the counts must add up to one full migration; a
        // version applied and counted twice would make the sum too high.
        Assert.Equal(PostgresSchema.currentVersion, applied.Sum());
        using NpgsqlDataSource check = NpgsqlDataSource.Create(database.connectionString);
        Assert.Equal(Enumerable.Range(1, PostgresSchema.currentVersion), AppliedVersions(check));
        IAccountDatabase accounts = new PostgresAccountDatabase(check);
        (string uid, string token) = await accounts.RegisterAsync();
        Assert.Equal(uid, await accounts.FindAccountAsync(token));
    }

    [Fact]
    public void A_database_migrated_by_a_newer_server_is_refused()
    {
        using var database = new FreshPostgresDatabase();
        using (NpgsqlDataSource current = PostgresSchema.OpenMigrated(database.connectionString))
        using (NpgsqlCommand command = current.CreateCommand("INSERT INTO schema_version (version) VALUES (@next)"))
        {
            // One version more than this server knows stands for the newer server's migration.
            command.Parameters.AddWithValue("next", PostgresSchema.currentVersion + 1);
            command.ExecuteNonQuery();
        }

        // Dispose matters only if the opening wrongly succeeds: the data source is then released
        // before the assertion fails.
        var refusal = Assert.Throws<InvalidOperationException>(() => PostgresSchema.OpenMigrated(database.connectionString).Dispose());

        Assert.Contains($"schema version {PostgresSchema.currentVersion + 1}", refusal.Message);
    }

    /// <summary>
    /// Reads the versions in ascending order, so comparing them with the range from 1 shows gaps,
    /// repeats and extra versions alike.
    /// </summary>
    private static List<int> AppliedVersions(NpgsqlDataSource dataSource)
    {
        using NpgsqlCommand query = dataSource.CreateCommand("SELECT version FROM schema_version ORDER BY version");
        using NpgsqlDataReader row = query.ExecuteReader();
        var versions = new List<int>();
        while (row.Read())
            versions.Add(row.GetInt32(0));
        return versions;
    }
}
