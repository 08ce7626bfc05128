using System.Collections.Concurrent;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>
/// With NEBULARK_TEST_SERVER_STORAGE=postgres every test server keeps its data in PostgreSQL instead of
/// its data folder's SQLite files, so the whole-server tests run over it too: one fresh database per
/// data folder, so a server started again over the same folder finds what the first one stored.
/// </summary>
internal static class TestServerStorage
{
    public const string variable = "NEBULARK_TEST_SERVER_STORAGE";

    private static readonly ConcurrentDictionary<string, Lazy<FreshPostgresDatabase>> databases = new();

    public static bool overPostgres => Environment.GetEnvironmentVariable(variable) == "postgres";

    /// <summary>The connection string of the data folder's database. The databases stay until the test PostgreSQL goes.</summary>
    public static string DatabaseFor(string dataDir) =>
        databases.GetOrAdd(dataDir, _ => new Lazy<FreshPostgresDatabase>(() => new FreshPostgresDatabase())).Value.connectionString;
}
