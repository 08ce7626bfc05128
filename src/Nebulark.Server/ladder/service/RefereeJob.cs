using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Service;

/// <summary>An ended match waiting for the referee, with the desync it saw while it ran, if any.</summary>
/// <param name="running">Set for a desync of a running match, which only needs settling: the match to tell.</param>
internal sealed record RefereeJob(string matchUid, MatchDesync? desync, Match? running = null)
{
    /// <summary>What the queue holds once at most: the match's end, or its running desync.</summary>
    public string key => running == null ? matchUid : "desync " + matchUid;
}
