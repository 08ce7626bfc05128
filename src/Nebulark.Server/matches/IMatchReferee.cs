namespace Nebulark.Server.Matches;

/// <summary>
/// Where ended matches go to be refereed, off the request path. The live tables keep a match until
/// its result is recorded, so the sweep asks before it forgets one.
/// </summary>
public interface IMatchReferee
{
    /// <summary>Queues the ended match for refereeing and returns at once; a match already waiting is not queued twice.</summary>
    /// <param name="desync">The first mismatch of the players' world hashes the match saw, if any.</param>
    void Ended(string matchUid, MatchDesync? desync);

    /// <summary>
    /// Queues the running match's desync to be settled: the referee plays the stored match up to the
    /// desync's second and tells the match (<see cref="Match.SettleDesync"/>) whose world left it.
    /// </summary>
    void Desynced(Match match, MatchDesync desync);

    /// <summary>Whether the match's result is recorded, so its live rows may go.</summary>
    Task<bool> IsRecordedAsync(string matchUid, CancellationToken cancellationToken = default);
}
