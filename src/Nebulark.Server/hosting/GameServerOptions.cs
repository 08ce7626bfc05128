using System.Net;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Cloud;
using Nebulark.Server.Cluster;
using Nebulark.Server.Matches;
using Npgsql;

namespace Nebulark.Server.Hosting;

/// <summary>
/// The server's settings. The standalone server binds them from the "GameServer" section of its
/// configuration (appsettings, environment, command line); an embedding program fills them in code.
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

    /// <summary>The cluster this server joins as a node; a server whose <see cref="ClusterSettings.redis"/> is empty joins none.</summary>
    public ClusterSettings cluster { get; set; } = new();

    /// <summary>Whether the server is a node of a cluster: its matches live as grains across the nodes.</summary>
    public bool isClusterNode => cluster.redis.Length > 0;

    /// <summary>The match clock; tests give a fake one.</summary>
    public TimeProvider clock { get; set; } = TimeProvider.System;

    /// <summary>Refuses settings the server cannot run with, at start rather than at the first request.</summary>
    /// <exception cref="ArgumentException">A limit or timeout is zero or negative (a retention may be zero).</exception>
    public void Validate()
    {
        Require(maxFormBytes > 0, nameof(maxFormBytes));
        Require(rateLimits.registerPerMinute > 0, nameof(rateLimits) + "." + nameof(RateLimitSettings.registerPerMinute));
        Require(rateLimits.battlePerSecond > 0, nameof(rateLimits) + "." + nameof(RateLimitSettings.battlePerSecond));
        Require(rateLimits.battleBurst > 0, nameof(rateLimits) + "." + nameof(RateLimitSettings.battleBurst));
        Require(matches.queueEntryTimeout > TimeSpan.Zero, nameof(matches) + "." + nameof(MatchSettings.queueEntryTimeout));
        Require(matches.idleTimeout > TimeSpan.Zero, nameof(matches) + "." + nameof(MatchSettings.idleTimeout));
        Require(matches.endedRetention >= TimeSpan.Zero, nameof(matches) + "." + nameof(MatchSettings.endedRetention), "must not be negative");
        Require(matches.maxCommandsPerPlayer > 0, nameof(matches) + "." + nameof(MatchSettings.maxCommandsPerPlayer));
        Require(matches.commandsPerSecondPerPlayer > 0, nameof(matches) + "." + nameof(MatchSettings.commandsPerSecondPerPlayer));
        Require(matches.commandBurstPerPlayer > 0, nameof(matches) + "." + nameof(MatchSettings.commandBurstPerPlayer));
        Require(matches.maxCommandsPerAnswer > 0, nameof(matches) + "." + nameof(MatchSettings.maxCommandsPerAnswer));
        foreach (string proxy in trustedProxies)
            Require(IPAddress.TryParse(proxy, out _), nameof(trustedProxies), $"holds \"{proxy}\", which is not an IP address");
        Require(IsConnectionString(postgres), nameof(postgres), "is not a connection string (Host=…;Username=…;Password=…;Database=…)");
        if (isClusterNode)
            ValidateCluster();
    }

    private void ValidateCluster()
    {
        string prefix = nameof(cluster) + ".";
        Require(postgres.Length > 0, nameof(postgres), "must be set on a cluster node: the nodes share their accounts and matches in PostgreSQL");
        Require(cluster.clusterId.Length > 0, prefix + nameof(ClusterSettings.clusterId), "must not be empty");
        Require(IPAddress.TryParse(cluster.advertisedAddress, out _), prefix + nameof(ClusterSettings.advertisedAddress), "must be an IP address");
        Require(cluster.siloPort is > 0 and <= 65535, prefix + nameof(ClusterSettings.siloPort), "must be a port number");
        Require(cluster.gatewayPort is >= 0 and <= 65535 && cluster.gatewayPort != cluster.siloPort,
            prefix + nameof(ClusterSettings.gatewayPort), "must be 0 (no gateway) or a port number other than the silo port");
        Require(cluster.probeTimeout > TimeSpan.Zero, prefix + nameof(ClusterSettings.probeTimeout));
        Require(cluster.missedProbesLimit > 0, prefix + nameof(ClusterSettings.missedProbesLimit));
        Require(cluster.deathVotes > 0, prefix + nameof(ClusterSettings.deathVotes));
        Require(cluster.callTimeout > TimeSpan.Zero, prefix + nameof(ClusterSettings.callTimeout));
    }

    private static bool IsConnectionString(string value)
    {
        if (value.Length == 0)
            return true;
        try
        {
            return new NpgsqlConnectionStringBuilder(value).Host is { Length: > 0 };
        }
        catch (ArgumentException)
        {
            // The message would quote the string, password included.
            return false;
        }
    }

    private static void Require(bool valid, string setting, string rule = "must be above zero")
    {
        if (!valid)
            throw new ArgumentException($"the game server setting {sectionName}:{setting} {rule}");
    }

    public string ResolveDataDir() =>
        dataDir.Length > 0
            ? Path.GetFullPath(dataDir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Nebulark", "server");
}
