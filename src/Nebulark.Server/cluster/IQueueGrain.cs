using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Cluster;

/// <summary>The cluster's one matchmaking queue (key 0), held in memory by whichever node hosts it.</summary>
[Alias("nebulark.queue")]
public interface IQueueGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// Queues the player or renews their place, pairing the waiting players by rating; answers a match
    /// made for the player. A match handed out before comes back with <see cref="QueueAnswer.handedOutBefore"/>:
    /// the caller asks the match whether the player has taken it up since. A player who is not waiting
    /// yet joins only with their <paramref name="rating"/>: without one the answer asks for it
    /// (<see cref="QueueAnswer.ratingWanted"/>), which the caller looks up outside the queue's turn.
    /// </summary>
    [Alias("enqueue")]
    Task<QueueAnswer> Enqueue(PlayerProfile player, double? rating);

    [Alias("dequeue")]
    Task Dequeue(string uid);

    /// <summary>Forgets the match made for the player: they have taken it up, so it is not handed out again.</summary>
    [Alias("delivered")]
    Task Delivered(string uid, string matchUid);
}
