using Microsoft.Data.Sqlite;

namespace Nebulark.Server.Storage.Sqlite;

/// <summary>
/// One SQLite file of the server's data folder, in WAL mode, opened through the provider's pool. The
/// single-process server keeps its accounts, sign-ins and matches in such files.
/// </summary>
public sealed class SqliteFile
{
    private readonly string _connectionString;
    private readonly bool _relaxedSync;

    /// <param name="relaxedSync">
    /// Connections run with synchronous = NORMAL: in WAL mode every commit still survives a killed
    /// process (what a crashed or stopped server must survive), while FULL adds a disk flush per commit.
    /// </param>
    public SqliteFile(string dataDir, string fileName, string schema, bool relaxedSync = false)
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

        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;\n" + schema;
        command.ExecuteNonQuery();
    }

    public SqliteConnection Open()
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
