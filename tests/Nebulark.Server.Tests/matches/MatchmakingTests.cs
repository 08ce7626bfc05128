/*
 * Tests how DurableMatchService pairs waiting players, offers a running match again and forgets
 * ended ones. EnqueueAsync both joins the queue and asks for the result: null means still waiting,
 * a view means matched. IntrudeAsync looks up a running match for a player who comes back. The
 * helpers wait for each call to finish, so the order of the calls in a test is the order of
 * arrival, and the fake clock decides when queue entries, idle matches and ended matches run out.
 */
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Matches;

public sealed class MatchmakingTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly DurableMatchService _service;

    public MatchmakingTests()
    {
        // The entry timeout is set here because two tests measure their waits against these 3
        // seconds; the other settings keep their defaults.
        _service = DurableMatchService.OpenAsync(new SqliteMatchDatabase(_dir.path), _clock, new MatchSettings { queueEntryTimeout = TimeSpan.FromSeconds(3) })
            .GetAwaiter().GetResult();
    }

    public void Dispose() => _dir.Dispose();

    // Waiting for each answer at once keeps the cases short.
    private MatchView? Enqueue(string uid) => Now(_service.EnqueueAsync(Profiles.Of(uid)));

    private MatchView? Intrude(string uid) => Now(_service.IntrudeAsync(uid));

    private PollResult Poll(MatchView view, string uid) => Now(_service.PollAsync(view.matchUid, uid, 0, null));

    private CompleteStatus Complete(MatchView view, string uid) => Now(_service.CompleteAsync(view.matchUid, uid));

    private void Dequeue(string uid) => _service.DequeueAsync(uid).AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// The value task is turned into a task first, because a ValueTask may not be blocked on before
    /// it has completed.
    /// </summary>
    private static T Now<T>(ValueTask<T> pending) => pending.AsTask().GetAwaiter().GetResult();

    [Fact]
    public void Players_are_paired_in_the_order_they_arrived_and_the_earlier_one_hosts()
    {
        Assert.Null(Enqueue("a"));
        MatchView? b = Enqueue("b");
        // The first pair has left the queue, so "c" finds nobody and waits for "d".
        Assert.Null(Enqueue("c"));
        MatchView? d = Enqueue("d");

        Assert.NotNull(b);
        Assert.Equal("a", b.opponent.uid);
        Assert.False(b.isHost);
        Assert.NotNull(d);
        Assert.Equal("c", d.opponent.uid);

        // The waiting players learn of their match on their next try.
        MatchView? a = Enqueue("a");
        Assert.NotNull(a);
        Assert.Equal(b.matchUid, a.matchUid);
        Assert.True(a.isHost);
        Assert.Equal("b", a.opponent.uid);
    }

    [Fact]
    public void Both_sides_see_one_host_and_each_other_as_opponent()
    {
        Enqueue("a");
        MatchView guest = Enqueue("b")!;
        MatchView host = Enqueue("a")!;

        Assert.NotEqual(host.isHost, guest.isHost);
        Assert.Equal(host.self, guest.opponent);
        Assert.Equal(guest.self, host.opponent);
    }

    [Theory]
    [InlineData(2.5, true)]
    [InlineData(3.5, false)]
    public void A_waiting_entry_lasts_only_as_long_as_its_owner_keeps_asking(double secondsBeforeNext, bool paired)
    {
        Enqueue("a");
        _clock.Advance(TimeSpan.FromSeconds(secondsBeforeNext));

        // After 2.5 seconds the entry of "a" is still valid. After 3.5 it has run out, and "b"
        // gets null and waits in its turn.
        MatchView? b = Enqueue("b");

        Assert.Equal(paired, b != null);
    }

    [Fact]
    public void Renewing_an_entry_keeps_its_place_in_the_queue()
    {
        Enqueue("a");
        _clock.Advance(TimeSpan.FromSeconds(2));
        Enqueue("a");
        _clock.Advance(TimeSpan.FromSeconds(2));
        // Four seconds after the first request, more than the timeout, but only two after the last
        // renewal, so the entry still stands.
        Enqueue("a");

        MatchView? b = Enqueue("b");

        Assert.Equal("a", b?.opponent.uid);
    }

    [Fact]
    public void A_dequeued_player_is_not_paired()
    {
        Enqueue("a");
        Dequeue("a");

        // With "a" gone, "b" becomes the one who waits, and so "c" is paired with "b".
        Assert.Null(Enqueue("b"));
        Assert.Equal("b", Enqueue("c")?.opponent.uid);
    }

    [Fact]
    public void Dequeue_after_the_pair_was_made_leaves_the_match_for_the_rejoin_check()
    {
        Enqueue("a");
        MatchView b = Enqueue("b")!;
        // Dequeuing removes only a waiting entry; a match already made is not undone, and "a" can
        // still find it.
        Dequeue("a");

        Assert.Equal(b.matchUid, Intrude("a")?.matchUid);
    }

    [Fact]
    public void An_answer_lost_on_the_way_is_given_again_until_the_player_polls()
    {
        Enqueue("a");
        MatchView first = Enqueue("b")!;

        // The answer never reached b, which asks again: same match, not a second pairing.
        Assert.Equal(first.matchUid, Enqueue("b")?.matchUid);

        Poll(first, "b");
        // The poll proved that "b" knows its match, so the next request counts as a new search and
        // waits, even though the match has not ended.
        Assert.Null(Enqueue("b"));
    }

    [Fact]
    public void The_seed_is_the_last_six_digits_of_the_match_uid()
    {
        for (int i = 0; i < 20; i++)
        {
            Enqueue("a" + i);
            MatchView view = Enqueue("b" + i)!;
            // Leading zeros belong to the six characters: an ending of 000042 is parsed as 42. An
            // ending of all zeros must not occur, as the range starts at 1.
            string digits = view.matchUid[^6..];

            Assert.All(digits, c => Assert.InRange(c, '0', '9'));
            Assert.InRange(int.Parse(digits), 1, 999_999);
        }
    }

    [Fact]
    public void Match_uids_are_unique()
    {
        var uids = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            Enqueue("a" + i);
            // Add returns false for a uid already in the set, so the first duplicate fails the
            // test.
            Assert.True(uids.Add(Enqueue("b" + i)!.matchUid));
        }
    }

    [Fact]
    public void Rejoin_offers_the_running_match_to_either_player_until_they_complete_it()
    {
        Enqueue("a");
        MatchView b = Enqueue("b")!;

        Assert.Equal(b.matchUid, Intrude("a")?.matchUid);
        Assert.Equal(b.matchUid, Intrude("b")?.matchUid);
        Assert.Null(Intrude("c"));

        Complete(b, "a");
        // A completion withdraws the offer only from the player who made it; the match itself goes
        // on for the other.
        Assert.Null(Intrude("a"));
        Assert.Equal(b.matchUid, Intrude("b")?.matchUid);
    }

    [Fact]
    public void Rejoin_offers_nothing_once_nobody_has_polled_for_a_minute()
    {
        Enqueue("a");
        MatchView b = Enqueue("b")!;
        _clock.Advance(TimeSpan.FromSeconds(50));
        Poll(b, "b");
        _clock.Advance(TimeSpan.FromSeconds(50));

        // 100 seconds after the pairing but only 50 after the last poll, so the match is still
        // running.
        Assert.NotNull(Intrude("a"));

        _clock.Advance(TimeSpan.FromSeconds(11));
        // Now 61 seconds since the last poll. The rejoin check 11 seconds ago did not extend the
        // match, as only polls count as activity.
        Assert.Null(Intrude("a"));
        Assert.Equal(PollStatus.MatchNotFound, Poll(b, "b").status);
    }

    [Fact]
    public void A_player_who_finished_is_queued_anew_and_gets_a_new_match()
    {
        Enqueue("a");
        MatchView old = Enqueue("b")!;
        Poll(old, "a");
        Poll(old, "b");
        Complete(old, "a");
        Complete(old, "b");

        // Null shows that "a" waits in the queue again and is not handed the finished match.
        Assert.Null(Enqueue("a"));
        MatchView fresh = Enqueue("b")!;

        Assert.NotEqual(old.matchUid, fresh.matchUid);
    }

    [Fact]
    public async Task Sweeping_forgets_matches_only_after_they_ended_and_the_retention_passed()
    {
        Enqueue("a");
        MatchView b = Enqueue("b")!;
        Complete(b, "a");
        Complete(b, "b");

        _clock.Advance(TimeSpan.FromMinutes(9));
        await _service.SweepAsync();
        // Nine minutes after the end the match is still kept, since the default retention is
        // longer.
        Assert.Equal(1, _service.matchCount);
        // A late, repeated report of an ended match still succeeds.
        Assert.Equal(CompleteStatus.Ok, Complete(b, "b"));

        // Eleven minutes after the end in total. The late report just before did not restart the
        // retention, or the match would survive this sweep.
        _clock.Advance(TimeSpan.FromMinutes(2));
        await _service.SweepAsync();
        Assert.Equal(0, _service.matchCount);
    }
}
