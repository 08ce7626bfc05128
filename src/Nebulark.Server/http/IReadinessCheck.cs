namespace Nebulark.Server.Http;

/// <summary>Something "/readyz" waits for before the node takes requests: a cluster to have joined, a database to answer.</summary>
public interface IReadinessCheck
{
    /// <summary>Null when ready, else why not, in a few words for the operator.</summary>
    ValueTask<string?> FindProblemAsync(CancellationToken cancellationToken);
}
