/*
 * Reports what keeps this node from serving, or null when nothing does, checking the silo's status
 * in the local membership snapshot before it asks the database.
 */
using Nebulark.Server.Http;
using Npgsql;
using Orleans.Runtime;

namespace Nebulark.Server.Cluster;

/// <summary>A node is ready once its silo is an active member of the cluster and the database answers.</summary>
internal sealed class ClusterReadiness : IReadinessCheck
{
    private static readonly TimeSpan databaseTimeout = TimeSpan.FromSeconds(2);

    private readonly IClusterMembershipService _membership;
    private readonly ILocalSiloDetails _silo;
    private readonly NpgsqlDataSource _database;

    public ClusterReadiness(IClusterMembershipService membership, ILocalSiloDetails silo, NpgsqlDataSource database)
    {
        _membership = membership;
        _silo = silo;
        _database = database;
    }

    public async ValueTask<string?> FindProblemAsync(CancellationToken cancellationToken)
    {
        // A silo in status Joining, for example, gives "the node is joining in the cluster, not
        // active", and the database is not asked.
        SiloStatus status = _membership.CurrentSnapshot.GetSiloStatus(_silo.SiloAddress);
        if (status != SiloStatus.Active)
            return "the node is " + status.ToString().ToLowerInvariant() + " in the cluster, not active";
        // Cancels on the caller's token or after databaseTimeout, whichever comes first; the limit
        // covers getting a connection as well as the query.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(databaseTimeout);
        try
        {
            await using NpgsqlCommand ping = _database.CreateCommand("SELECT 1");
            await ping.ExecuteScalarAsync(timeout.Token);
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException)
        {
            // Either cancellation ends here, so a caller that gives up also gets this text, not an
            // exception.
            return "the database does not answer";
        }
    }
}
