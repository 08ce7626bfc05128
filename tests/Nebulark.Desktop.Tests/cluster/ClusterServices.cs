using Npgsql;

namespace Nebulark.Desktop.Tests.Cluster;

/// <summary>
/// The PostgreSQL and Redis a cluster test runs on, from NEBULARK_TEST_POSTGRES and NEBULARK_TEST_REDIS
/// (scripts/test.sh starts both), with an empty database and a cluster id of the test's own, so that
/// tests run side by side and again; the database is dropped afterwards.
/// </summary>
internal sealed class ClusterServices : IDisposable
{
    readonly string _adminConnectionString;
    readonly string _database = "nebulark_cluster_" + Guid.NewGuid().ToString("N");

    public ClusterServices()
    {
        string? postgres = Environment.GetEnvironmentVariable("NEBULARK_TEST_POSTGRES");
        string? redis_ = Environment.GetEnvironmentVariable("NEBULARK_TEST_REDIS");
        if (string.IsNullOrEmpty(postgres) || string.IsNullOrEmpty(redis_))
            throw new InvalidOperationException(
                "NEBULARK_TEST_POSTGRES and NEBULARK_TEST_REDIS are not set: run the tests through bash scripts/test.sh, which starts a PostgreSQL and a Redis for them");
        _adminConnectionString = postgres;
        redis = redis_;
        // The name is ours (letters and hex digits), so it may stand in the statement as an identifier.
        Admin($"CREATE DATABASE \"{_database}\"");
        connectionString = new NpgsqlConnectionStringBuilder(postgres) { Database = _database }.ConnectionString;
        clusterId = "test-" + Guid.NewGuid().ToString("N")[..12];
    }

    public string connectionString { get; }
    public string redis { get; }
    public string clusterId { get; }

    /// <summary>The commands the database holds for the match, in cuid order: cuid, issuer, created and extra.</summary>
    public List<(int cuid, string issuer, int created, string extra)> Commands(string matchUid)
    {
        var commands = new List<(int, string, int, string)>();
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var query = new NpgsqlCommand("SELECT cuid, issuer_uid, created, extra FROM match_commands WHERE match_uid = @match ORDER BY cuid", connection);
        query.Parameters.AddWithValue("match", matchUid);
        using NpgsqlDataReader row = query.ExecuteReader();
        while (row.Read())
            commands.Add((row.GetInt32(0), row.GetString(1), row.GetInt32(2), row.GetString(3)));
        return commands;
    }

    public void Dispose() => Admin($"DROP DATABASE IF EXISTS \"{_database}\" WITH (FORCE)");

    void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(_adminConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
