using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Cluster;

/// <summary>The cluster's one matchmaking queue (key 0), held in memory by whichever node hosts it.</summary>
[Alias("nebulark.queue")]
public interface IQueueGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// Queues the player or renews their place, pairing the two longest waiting; answers a match made
    /// for the player. A match handed out before comes back with <see cref="QueueAnswer.handedOutBefore"/>:
    /// the caller asks the match whether the player has taken it up since.
    /// </summary>
    [Alias("enqueue")]
    Task<QueueAnswer> Enqueue(PlayerProfile player);

    [Alias("dequeue")]
    Task Dequeue(string uid);

    /// <summary>Forgets the match made for the player: they have taken it up, so it is not handed out again.</summary>
    [Alias("delivered")]
    Task Delivered(string uid, string matchUid);
}
