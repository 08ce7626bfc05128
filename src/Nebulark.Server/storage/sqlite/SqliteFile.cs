using Microsoft.Data.Sqlite;

namespace Nebulark.Server.Storage.Sqlite;

/// <summary>
/// One SQLite file of the server's data folder, in WAL mode: reads through the provider's pool, writes
/// through the file's one <see cref="SqliteWriter"/>. The single-process server keeps its accounts,
/// sign-ins and matches in such files; stores that share a file share its instance, and so its writer.
/// </summary>
public sealed class SqliteFile
{
    private readonly string _connectionString;
    private readonly bool _relaxedSync;

    /// <param name="relaxedSync">
    /// Connections run with synchronous = NORMAL: in WAL mode every commit still survives a killed
    /// process (what a crashed or stopped server must survive), while FULL adds a disk flush per commit.
    /// </param>
    public SqliteFile(string dataDir, string fileName, bool relaxedSync = false)
    {
        DataFolder.Prepare(dataDir);
        DataFolder.PrepareFile(Path.Combine(dataDir, fileName));
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, fileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        _relaxedSync = relaxedSync;
        writer = new SqliteWriter(Open);

        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        command.ExecuteNonQuery();
    }

    public SqliteWriter writer { get; }

    /// <summary>Creates the tables and indexes of a store (statements of the IF NOT EXISTS kind).</summary>
    public void ApplySchema(string schema)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = schema;
        command.ExecuteNonQuery();
    }

    /// <summary>Start-up schema work that must look before it changes (a column a file from an older server lacks).</summary>
    public void Upgrade(Action<SqliteConnection> upgrade)
    {
        using SqliteConnection connection = Open();
        upgrade(connection);
    }

    /// <summary>A pooled connection for reading.</summary>
    public async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        if (_relaxedSync)
        {
            using SqliteCommand synchronous = connection.CreateCommand();
            synchronous.CommandText = "PRAGMA synchronous = NORMAL;";
            synchronous.ExecuteNonQuery();
        }
        return connection;
    }
}
