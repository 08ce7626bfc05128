using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Cluster;

/// <summary>The cluster node's log lines. The database and Redis passwords never appear in them.</summary>
internal static partial class ClusterLog
{
    // A warning, so that it shows at the server's default level: an operator needs to see how a node was started.
    [LoggerMessage(EventId = 101, Level = LogLevel.Warning, Message =
        "Cluster node starting: cluster {ClusterId}, node {AdvertisedAddress}:{SiloPort} ({NodeConnections} connections, gateway {GatewayPort}), membership in Redis {Redis}, " +
        "data in PostgreSQL {Postgres}; probe timeout {ProbeTimeout}, missed probes {MissedProbes}, death votes {DeathVotes}, call timeout {CallTimeout}")]
    public static partial void NodeStarting(ILogger logger, string clusterId, string advertisedAddress, int siloPort, string gatewayPort, string nodeConnections,
        string redis, string postgres, TimeSpan probeTimeout, int missedProbes, int deathVotes, TimeSpan callTimeout);

    [LoggerMessage(EventId = 102, Level = LogLevel.Information, Message = "Match {MatchUid} active on node {Node} with {Commands} stored commands")]
    public static partial void MatchActivated(ILogger logger, string matchUid, string node, int commands);

    [LoggerMessage(EventId = 103, Level = LogLevel.Information, Message = "Removed {Count} stored matches long over that no node had forgotten")]
    public static partial void OrphansRemoved(ILogger logger, int count);
}
