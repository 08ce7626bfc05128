using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Cluster;

/// <summary>
/// The queue's answer to one enqueue: the player's match (null while they wait), whether it was handed
/// out before, and whether the player could not join for want of their rating.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record QueueAnswer(MatchView? view, bool handedOutBefore, bool ratingWanted = false)
{
    public static readonly QueueAnswer needsRating = new(null, handedOutBefore: false, ratingWanted: true);
}
