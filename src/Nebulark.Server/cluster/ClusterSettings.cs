namespace Nebulark.Server.Cluster;

/// <summary>
/// How a node joins the cluster. Used only when the server keeps its data in PostgreSQL: then every
/// node hosts a share of the matches and answers any request, and Redis holds the list of nodes.
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>The Redis server that holds the cluster's membership, "host:port" (StackExchange.Redis configuration form).</summary>
    public string redis { get; set; } = "";

    /// <summary>Nodes with the same id form one cluster; a test or a second deployment on the same Redis takes another.</summary>
    public string clusterId { get; set; } = "nebulark";

    /// <summary>
    /// The address the node listens on for the other nodes, and where they reach it; it listens on no
    /// other. Loopback by default, for nodes on one machine: a node reachable from elsewhere should also
    /// have a <see cref="certificatePath"/>, as the node port trusts whoever connects to it otherwise.
    /// </summary>
    public string advertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>The port on which nodes talk to each other.</summary>
    public int siloPort { get; set; } = 11111;

    /// <summary>
    /// The port for outside cluster clients, 0 (the default) for none. The nodes never need it, as the
    /// endpoints live in the node's own process, and whoever reaches it may call any match: leave it off.
    /// </summary>
    public int gatewayPort { get; set; } = 0;

    /// <summary>
    /// A PKCS#12 (.pfx) file holding the cluster's certificate and its private key, every node the same.
    /// When set, nodes talk over TLS and each side must show that certificate: a node without it can
    /// neither join nor call a match. Empty by default (plain connections).
    /// </summary>
    public string certificatePath { get; set; } = "";

    /// <summary>The password of <see cref="certificatePath"/>, if it has one. Never written to the log.</summary>
    public string certificatePassword { get; set; } = "";

    public bool hasGateway => gatewayPort != 0;

    /// <summary>
    /// How long a node waits for another to answer a liveness probe. A node that misses
    /// <see cref="missedProbesLimit"/> probes in a row is suspected, and <see cref="deathVotes"/>
    /// suspicions (at most half of the live nodes are asked for) declare it dead: with the defaults,
    /// a node killed outright is taken off the list within about 6 to 10 s and its matches move on.
    /// </summary>
    public TimeSpan probeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public int missedProbesLimit { get; set; } = 3;

    public int deathVotes { get; set; } = 2;

    /// <summary>How long a request waits for a match on another node before it is answered "unavailable, try again".</summary>
    public TimeSpan callTimeout { get; set; } = TimeSpan.FromSeconds(5);
}
