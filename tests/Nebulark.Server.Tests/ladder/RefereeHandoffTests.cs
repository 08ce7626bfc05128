/*
 * Checks when DurableMatchService calls IMatchReferee.Ended and when it may delete an ended match.
 * Each test opens the service over a SQLite store in a temporary directory, pairs "a" with "b",
 * then ends the match by two completions or by moving the fake clock. The nested referee lists the
 * uids it is handed and answers IsRecordedAsync from a set that the test fills. Nothing runs in
 * the background here: time moves only through clock.Advance, and idle or expired matches are
 * noticed when the test calls SweepAsync.
 */
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>How the single server's matches reach the referee: once when they end, however they end, and kept until recorded.</summary>
public sealed class RefereeHandoffTests
{
    private sealed class Referee : IMatchReferee
    {
        public readonly List<string> ended = new();
        public readonly HashSet<string> recorded = new();

        public void Ended(string matchUid, MatchDesync? desync)
        {
            // Guards the list against calls from several threads; the tests read it only after the
            // service call that fills it has been awaited.
            lock (ended)
                ended.Add(matchUid);
        }

        public void Desynced(Match match, MatchDesync desync)
        {
        }

        /// <summary>
        /// Answers no until the test adds the uid to the set, so the test decides the moment of
        /// recording.
        /// </summary>
        public Task<bool> IsRecordedAsync(string matchUid, CancellationToken cancellationToken = default) => Task.FromResult(recorded.Contains(matchUid));
    }

    /// <summary>
    /// The first player only waits in the queue; the second one's call makes the pair and returns
    /// the view, which is why its result is taken as non-null.
    /// </summary>
    private static async Task<(DurableMatchService matches, IMatchDatabase store, string uid)> OpenWithMatchAsync(TempDir dir, FakeTimeProvider clock, Referee referee)
    {
        var store = new SqliteMatchDatabase(dir.path);
        DurableMatchService matches = await DurableMatchService.OpenAsync(store, clock, new MatchSettings(), referee: referee);
        await matches.EnqueueAsync(Profiles.Of("a"));
        MatchView match = (await matches.EnqueueAsync(Profiles.Of("b")))!;
        return (matches, store, match.matchUid);
    }

    [Fact]
    public async Task A_match_both_players_completed_is_handed_over_once_at_once()
    {
        using var dir = new TempDir();
        var clock = new FakeTimeProvider();
        var referee = new Referee();
        (DurableMatchService matches, _, string uid) = await OpenWithMatchAsync(dir, clock, referee);

        await matches.CompleteAsync(uid, "a");
        Assert.Empty(referee.ended);
        await matches.CompleteAsync(uid, "b");
        Assert.Equal([uid], referee.ended);
        await matches.SweepAsync();
        await matches.SweepAsync();
        Assert.Equal([uid], referee.ended);
    }

    [Fact]
    public async Task A_match_left_idle_is_handed_over_by_the_sweep_that_finds_it_ended()
    {
        using var dir = new TempDir();
        var clock = new FakeTimeProvider();
        var referee = new Referee();
        (DurableMatchService matches, _, string uid) = await OpenWithMatchAsync(dir, clock, referee);

        await matches.SweepAsync();
        Assert.Empty(referee.ended);
        // Nobody polled, so the idle time counts from the pairing. The advance equals the timeout
        // exactly, which pins the limit as inclusive.
        clock.Advance(new MatchSettings().idleTimeout);
        await matches.SweepAsync();
        Assert.Equal([uid], referee.ended);
    }

    [Fact]
    public async Task An_ended_match_is_forgotten_only_once_its_result_is_recorded()
    {
        using var dir = new TempDir();
        var clock = new FakeTimeProvider();
        var referee = new Referee();
        (DurableMatchService matches, IMatchDatabase store, string uid) = await OpenWithMatchAsync(dir, clock, referee);
        await matches.CompleteAsync(uid, "a");
        await matches.CompleteAsync(uid, "b");
        // The retention is over from here on and the clock stays put, so only the referee's record
        // can make the two sweeps below differ.
        clock.Advance(new MatchSettings().endedRetention);

        await matches.SweepAsync();
        Assert.NotNull(await store.LoadAsync(uid));
        Assert.Equal(1, matches.matchCount);
        // Asked again each sweep while unrecorded: the queue itself keeps a waiting match once.
        Assert.Equal([uid, uid], referee.ended);

        referee.recorded.Add(uid);
        await matches.SweepAsync();
        Assert.Null(await store.LoadAsync(uid));
        Assert.Equal(0, matches.matchCount);
    }
}
