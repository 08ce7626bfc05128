namespace Nebulark.Server.Ladder.Storage;

/// <summary>
/// A finished match as the ladder keeps it: the players, the referee's verdict and what it did to the
/// ratings. Kept for the history's retention; the players' ratings outlive it.
/// </summary>
/// <param name="replayId">The public name of the match's replay (<see cref="PublicIds.OfReplay"/>).</param>
/// <param name="hostScore">1 when the host won, 0 when the guest did, 0.5 for a draw; null when unrated.</param>
/// <param name="unratedReason">Why the referee could not play the match again; null when rated.</param>
/// <param name="endReason">How the battle was decided, as the referee found it; null when unrated.</param>
/// <param name="desyncSecond">The first second at which the players' worlds were seen to differ, when they did.</param>
/// <param name="desyncParted">Who left the referee's battle then: "host", "guest", "both", "none" or "unknown".</param>
public sealed record LadderMatch(
    string matchUid, string replayId, DateTimeOffset startedAt, DateTimeOffset finishedAt,
    LadderSide host, LadderSide guest, double? hostScore, string? unratedReason, string? endReason, int ticks,
    int? desyncSecond, string? desyncParted)
{
    public bool rated => hostScore != null;

    /// <summary>The match as the player of public id <paramref name="playerId"/> played it: their side first.</summary>
    public (LadderSide self, LadderSide opponent, double? score) For(string playerId) =>
        host.id == playerId ? (host, guest, hostScore) : (guest, host, 1.0 - hostScore);
}
