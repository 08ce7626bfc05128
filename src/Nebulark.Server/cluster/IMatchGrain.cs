using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Cluster;

/// <summary>One match, keyed by its uid: a cache over the match's stored facts and commands, living on one node at a time.</summary>
[Alias("nebulark.match")]
public interface IMatchGrain : IGrainWithStringKey
{
    /// <summary>One command exchange (<see cref="Match.Poll"/>), with the player's world hash when the client sent one.</summary>
    [Alias("poll")]
    Task<PollResult> Poll(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash);

    [Alias("complete")]
    Task<CompleteStatus> Complete(string uid);

    /// <summary>The match as <paramref name="uid"/> sees it while it runs and they have not finished it, else null.</summary>
    [Alias("view-if-open")]
    Task<MatchView?> ViewIfOpen(string uid);

    /// <summary>Whether the match runs and <paramref name="uid"/> has not polled it yet.</summary>
    [Alias("is-undelivered")]
    Task<bool> IsUndeliveredTo(string uid);
}
