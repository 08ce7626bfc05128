using Npgsql;

namespace Nebulark.Server.Tests.Storage;

/// <summary>An empty database of the test's own, dropped afterwards, so tests run side by side and again.</summary>
internal sealed class FreshPostgresDatabase : IDisposable
{
    private readonly string _name = "nebulark_t_" + Guid.NewGuid().ToString("N");

    public FreshPostgresDatabase()
    {
        // The name is ours (letters and hex digits), so it can stand in the statement as an identifier.
        Admin($"CREATE DATABASE \"{_name}\"");
        connectionString = new NpgsqlConnectionStringBuilder(TestPostgres.adminConnectionString) { Database = _name }.ConnectionString;
    }

    public string connectionString { get; }

    public void Dispose() => Admin($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)");

    private static void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(TestPostgres.adminConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
