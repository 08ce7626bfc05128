using System.Text;
using Microsoft.Data.Sqlite;
using Nebulark.Server.Accounts;
using Nebulark.Server.Cloud;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Tests.Hosting;
using Npgsql;

namespace Nebulark.Server.Tests.Storage;

/// <summary>
/// One empty storage of either kind: a data folder, or a PostgreSQL database. Each Open… call is a new
/// store over it, as a server started again would open.
/// </summary>
internal sealed class TestStorage : IDisposable
{
    private readonly TempDir? _dir;
    private readonly FreshPostgresDatabase? _database;
    private readonly List<NpgsqlDataSource> _dataSources = new();

    private TestStorage(StorageKind kind)
    {
        if (kind == StorageKind.Sqlite)
            _dir = new TempDir();
        else
            _database = new FreshPostgresDatabase();
    }

    public static TestStorage Create(StorageKind kind) => new(kind);

    public IAccountDatabase OpenAccounts() =>
        _dir != null ? new SqliteAccountDatabase(_dir.path) : new PostgresAccountDatabase(OpenDataSource());

    public ICloudDatabase OpenCloud() =>
        _dir != null ? new SqliteCloudDatabase(_dir.path) : new PostgresCloudDatabase(OpenDataSource());

    public IMatchDatabase OpenMatches() =>
        _dir != null ? new SqliteMatchDatabase(_dir.path) : new PostgresMatchDatabase(OpenDataSource());

    public ILadderDatabase OpenLadder() =>
        _dir != null ? new SqliteLadderDatabase(_dir.path) : new PostgresLadderDatabase(OpenDataSource());

    /// <summary>Everything the storage holds, as text, to look for what must never be kept in it.</summary>
    public string StoredText()
    {
        if (_dir != null)
        {
            SqliteConnection.ClearAllPools();
            return string.Concat(Directory.GetFiles(_dir.path).Select(path => Encoding.Latin1.GetString(File.ReadAllBytes(path))));
        }
        return PostgresRows.AllText(_database!.connectionString);
    }

    public void Dispose()
    {
        foreach (NpgsqlDataSource dataSource in _dataSources)
            dataSource.Dispose();
        _database?.Dispose();
        _dir?.Dispose();
    }

    private NpgsqlDataSource OpenDataSource()
    {
        NpgsqlDataSource dataSource = PostgresSchema.OpenMigrated(_database!.connectionString);
        _dataSources.Add(dataSource);
        return dataSource;
    }
}
