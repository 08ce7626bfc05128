using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Cloud;
using Nebulark.Server.Cluster;
using Nebulark.Server.Ladder;
using Nebulark.Server.Matches;
using Nebulark.Server.Metrics;
using Nebulark.Server.Spectating;

namespace Nebulark.Server.Hosting;

/// <summary>
/// The server's settings. The standalone server binds them from the "GameServer" section of its
/// configuration (appsettings, environment, command line) once; an embedding program fills them in
/// code. Either way <see cref="GameServerOptionsValidator"/> checks them when the host starts.
/// </summary>
public sealed class GameServerOptions
{
    public const string sectionName = "GameServer";

    /// <summary>Where the server listens when embedded; the standalone server takes "urls" or the Kestrel section instead.</summary>
    public string urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The folder that holds the account database; empty means the user's local data folder.</summary>
    public string dataDir { get; set; } = "";

    /// <summary>
    /// A PostgreSQL connection string in Npgsql's form ("Host=…;Username=…;Password=…;Database=…"). When
    /// set, the accounts, the sign-in accounts and the matches live in that database, whose tables the
    /// server creates or brings up to date at start; when empty, in SQLite files in <see cref="dataDir"/>.
    /// It holds a password: the server never writes it to its log.
    /// </summary>
    public string postgres { get; set; } = "";

    /// <summary>The least severe log level written; warnings and up by default, so an embedded server stays quiet.</summary>
    public LogLevel minimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Lets an embedding program send the server's log lines where its own go (after <see cref="minimumLogLevel"/> is set).</summary>
    public Action<ILoggingBuilder>? configureLogging { get; set; }

    /// <summary>Lets an embedding program replace the server's services after they are added (a test's stand-in ratings, for one).</summary>
    public Action<IServiceCollection>? configureServices { get; set; }

    /// <summary>The largest form body a battle request may carry, in bytes.</summary>
    public int maxFormBytes { get; set; } = 4096;

    public RateLimitSettings rateLimits { get; set; } = new();

    /// <summary>
    /// The addresses of the load balancers or reverse proxies in front of the server. A request that
    /// comes from one of them is taken to be from the address its "X-Forwarded-For" names, which the
    /// per-address limits then count; that header from any other peer is ignored, as a client could
    /// write anything there. Empty by default: the server is reached directly.
    /// </summary>
    public List<string> trustedProxies { get; set; } = new();

    /// <summary>The sign-in service and cloud saved games.</summary>
    public CloudSettings cloud { get; set; } = new();

    public MatchSettings matches { get; set; } = new();

    /// <summary>The refereeing, rating and history of finished matches, and the ladder's pages.</summary>
    public LadderSettings ladder { get; set; } = new();

    /// <summary>Who may follow the running matches, how far behind, and how often.</summary>
    public SpectatorSettings spectators { get; set; } = new();

    /// <summary>The cluster this server joins as a node; a server whose <see cref="ClusterSettings.redis"/> is empty joins none.</summary>
    public ClusterSettings cluster { get; set; } = new();

    /// <summary>Whether the server is a node of a cluster: its matches live as grains across the nodes.</summary>
    public bool isClusterNode => cluster.redis.Length > 0;

    /// <summary>The operators' metrics; off by default.</summary>
    public MetricsSettings metrics { get; set; } = new();

    public string ResolveDataDir() =>
        dataDir.Length > 0
            ? Path.GetFullPath(dataDir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Nebulark", "server");
}
