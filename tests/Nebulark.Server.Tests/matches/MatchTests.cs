/*
 * Tests one Match directly, without the queue or the service: how it orders, relays and limits
 * commands, keeps its clock, ends, and compares world hashes. The constructor creates the match
 * for "host" and "guest" and stores it before a test polls. Time is a fake clock that only the
 * tests move, so match times can be checked to the millisecond. Some tests change the shared
 * settings object after the match was made and rely on the match reading it anew.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Matches;

/// <summary>
/// xunit builds a new instance for each test, so every test has its own directory, clock, settings
/// and match.
/// </summary>
public sealed class MatchTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// A low bound, so that the test of the command limit reaches it with a few polls.
    /// </summary>
    private readonly MatchSettings _settings = new() { maxCommandsPerPlayer = 5 };
    private readonly Match _match;
    /// <summary>
    /// The clock's timestamp at the pairing, from which At measures.
    /// </summary>
    private readonly long _start;

    public MatchTests()
    {
        _start = _clock.GetTimestamp();
        _match = Match.Create("abc000042", Profiles.Of("host"), Profiles.Of("guest"), _clock, _settings, new SqliteMatchDatabase(_dir.path));
        _match.StoreAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => _dir.Dispose();

    private static List<JsonObject> Relayed(PollResult result) =>
        result.commands.Select(text => JsonNode.Parse(text)!.AsObject()).ToList();

    /// <summary>
    /// Blocks until the answer is there, so polls in a test happen strictly one after another.
    /// </summary>
    private PollResult Poll(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null) =>
        _match.PollAsync(uid, lastCuid, command, hash).AsTask().GetAwaiter().GetResult();

    private CompleteStatus Complete(string uid) => _match.CompleteAsync(uid).AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Moves the clock to an absolute match time by advancing the difference: At(400) followed by
    /// At(1250) advances 850 ms. Times must not go backwards within a test, as the fake clock
    /// refuses a negative advance.
    /// </summary>
    private void At(int ms) => _clock.Advance(TimeSpan.FromMilliseconds(ms) - _clock.GetElapsedTime(_start));

    [Fact]
    public void Commands_come_back_to_both_players_in_one_order_with_growing_cuids_and_their_acceptance_times()
    {
        _clock.Advance(TimeSpan.FromMilliseconds(700));
        Poll("host", 0, Profiles.Move(1));
        _clock.Advance(TimeSpan.FromMilliseconds(300));
        Poll("guest", 0, Profiles.Move(1, from: 5, to: 6));
        _clock.Advance(TimeSpan.FromMilliseconds(500));
        Poll("host", 0, Profiles.Move(2));

        // Asking from cuid 0 returns the whole list to either player, including the commands a
        // player sent itself.
        List<JsonObject> seenByHost = Relayed(Poll("host", 0, null));
        List<JsonObject> seenByGuest = Relayed(Poll("guest", 0, null));

        Assert.Equal(seenByHost.Select(c => c.ToJsonString()), seenByGuest.Select(c => c.ToJsonString()));
        Assert.Equal([1, 2, 3], seenByHost.Select(c => (int)c["cuid"]!));
        Assert.Equal([700, 1000, 1500], seenByHost.Select(c => (int)c["received"]!));
        Assert.Equal(["host", "guest", "host"], seenByHost.Select(c => (string)c["uid"]!));
    }

    [Fact]
    public void A_relayed_command_keeps_the_issuers_created_and_extra_unchanged()
    {
        // Created lies far ahead of the match clock, which still stands at 0, and must be passed
        // on all the same.
        SubmittedCommand move = Profiles.Move(3, created: 5103, from: 1, to: 7);
        JsonObject relayed = Relayed(Poll("host", 0, move)).Single();

        // Compares the order of the members too, so reordering the relayed JSON breaks this test.
        Assert.Equal(["created", "extra", "uid", "received", "cuid"], relayed.Select(member => member.Key));
        Assert.Equal(5103, (int)relayed["created"]!);
        Assert.Equal(move.extra, (string)relayed["extra"]!);
    }

    [Fact]
    public void A_poll_returns_only_the_commands_after_its_last_cuid()
    {
        Poll("host", 0, Profiles.Move(1));
        Poll("host", 0, Profiles.Move(2));
        Poll("host", 0, Profiles.Move(3));

        Assert.Equal([3], Relayed(Poll("guest", 2, null)).Select(c => (int)c["cuid"]!));
        Assert.Empty(Poll("guest", 3, null).commands);
        // A cuid beyond the last command gives an empty answer, not an error.
        Assert.Empty(Poll("guest", 99, null).commands);
    }

    [Fact]
    public void A_repeated_poll_with_the_same_command_is_accepted_once()
    {
        Poll("host", 0, Profiles.Move(1));
        PollResult repeat = Poll("host", 0, Profiles.Move(1));

        Assert.Equal(PollStatus.Ok, repeat.status);
        // The repeat asks from cuid 0 again, so a second stored copy would show up here.
        Assert.Single(repeat.commands);
    }

    [Fact]
    public void The_same_serial_from_the_other_player_or_with_another_command_is_not_a_repeat()
    {
        Poll("host", 0, Profiles.Move(1));
        Poll("guest", 0, Profiles.Move(1));
        // A client that rejoins the match counts its serials from 1 again.
        PollResult afterRejoin = Poll("host", 0, Profiles.Move(1, created: 9000));

        // All three count: serial 1 of the host, serial 1 of the guest, and the host's serial 1
        // with another created time.
        Assert.Equal(3, afterRejoin.commands.Count);
    }

    [Fact]
    public void The_match_clock_counts_from_the_pairing_and_activity_is_the_opponents_last_poll()
    {
        At(400);
        PollResult hostFirst = Poll("host", 0, null);
        At(1250);
        PollResult guest = Poll("guest", 0, null);
        At(1900);
        PollResult host = Poll("host", 0, null);

        Assert.Equal(400, hostFirst.matchTime);
        // Activity is 0 as long as the opponent has not polled.
        Assert.Equal(0, hostFirst.matchActivity);
        Assert.Equal(1250, guest.matchTime);
        Assert.Equal(400, guest.matchActivity);
        // The host, asking at 1900, is told the time of the guest's poll at 1250 and not that of
        // its own earlier one.
        Assert.Equal(1250, host.matchActivity);
    }

    [Fact]
    public void A_command_accepted_in_the_same_millisecond_as_an_earlier_answer_is_received_after_it()
    {
        At(800);
        PollResult earlier = Poll("guest", 0, null);
        PollResult carrying = Poll("host", 0, Profiles.Move(1));

        int received = (int)Relayed(carrying).Single()["received"]!;
        Assert.True(received > earlier.matchTime, "the guest was told 800 and must not miss a command received at 800");
        // The clock still stands at 800, so the answer's match time has to run ahead of it to
        // cover the command it carries.
        Assert.True(carrying.matchTime >= received);
    }

    [Fact]
    public void Only_the_two_players_may_poll_or_complete()
    {
        Assert.Equal(PollStatus.NotAPlayer, Poll("stranger", 0, Profiles.Move(1)).status);
        Assert.Equal(CompleteStatus.NotAPlayer, Complete("stranger"));
        // The stranger's poll carried a command; the empty list shows that it was refused before
        // being stored.
        Assert.Empty(Poll("host", 0, null).commands);
    }

    [Fact]
    public void The_match_ends_when_both_players_complete_and_not_before()
    {
        Complete("host");
        Assert.False(_match.isEnded);
        Assert.Equal(PollStatus.Ok, Poll("guest", 0, null).status);

        Complete("guest");
        Assert.True(_match.isEnded);
        // An ended match answers even its own players as if it did not exist.
        Assert.Equal(PollStatus.MatchNotFound, Poll("guest", 0, null).status);
    }

    [Theory]
    [InlineData(59_999, false)]
    [InlineData(60_000, true)]
    public void The_match_ends_when_nobody_has_polled_for_a_minute(int quietMs, bool ended)
    {
        At(10_000);
        Poll("host", 0, null);
        // The quiet time counts from the poll at 10,000: at 69,999 the match is open, at 70,000 it
        // has ended. No sweep is needed, as isEnded follows the clock.
        At(10_000 + quietMs);

        Assert.Equal(ended, _match.isEnded);
    }

    [Fact]
    public void A_match_nobody_ever_polls_ends_a_minute_after_the_pairing()
    {
        At(60_000);
        Assert.True(_match.isEnded);
    }

    [Fact]
    public void Each_player_has_a_bound_of_their_own_so_that_one_players_flood_never_refuses_the_others_commands()
    {
        for (int serial = 1; serial <= 5; serial++)
            Assert.Equal(PollStatus.Ok, Poll("host", 0, Profiles.Move(serial)).status);

        Assert.Equal(PollStatus.TooManyCommands, Poll("host", 0, Profiles.Move(6)).status);
        Assert.Equal(PollStatus.Ok, Poll("guest", 0, Profiles.Move(1)).status);
        // Five commands from the host and one from the guest; the refused sixth is not among them.
        Assert.Equal(6, Poll("guest", 0, null).commands.Count);
    }

    [Fact]
    public void Commands_past_a_players_burst_wait_for_the_allowance_to_refill_while_the_other_players_pass()
    {
        // Lifts the total bound out of the way, so that only the burst of 3 and the refill of 2
        // per second matter, which is one command every 500 ms.
        _settings.maxCommandsPerPlayer = 100;
        _settings.commandBurstPerPlayer = 3;
        _settings.commandsPerSecondPerPlayer = 2;
        for (int serial = 1; serial <= 3; serial++)
            Assert.Equal(PollStatus.Ok, Poll("host", 0, Profiles.Move(serial)).status);

        Assert.Equal(PollStatus.CommandsTooFast, Poll("host", 0, Profiles.Move(4)).status);
        Assert.Equal(PollStatus.Ok, Poll("guest", 0, Profiles.Move(1)).status);
        _clock.Advance(TimeSpan.FromMilliseconds(499));
        // At 499 ms the refill falls just short of a whole command. The refused tries cost nothing
        // either, or the one a millisecond later would fail.
        Assert.Equal(PollStatus.CommandsTooFast, Poll("host", 0, Profiles.Move(4)).status);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(PollStatus.Ok, Poll("host", 0, Profiles.Move(4)).status);
        // A repeat of an accepted command costs nothing.
        Assert.Equal(PollStatus.Ok, Poll("host", 0, Profiles.Move(4)).status);
        // Three from the burst, one from the guest and the host's fourth, stored once despite its
        // repeat.
        Assert.Equal(5, Poll("guest", 0, null).commands.Count);
    }

    [Fact]
    public void A_cut_answer_carries_the_oldest_commands_and_a_match_time_before_the_first_it_leaves_out()
    {
        _settings.maxCommandsPerAnswer = 2;
        for (int serial = 1; serial <= 5; serial++)
        {
            At(100 * serial);
            // Polling from cuid 99 keeps these answers empty. The commands are received at 100,
            // 200, 300, 400 and 500, sent by host and guest in turn.
            Poll(serial % 2 == 0 ? "guest" : "host", 99, Profiles.Move(serial));
        }
        At(900);

        var answers = new List<PollResult>();
        // Reads on from the last cuid seen until an answer holds fewer than two commands. Five
        // commands give starts at 0, 2 and 4, and the third answer ends the loop.
        for (int lastCuid = 0; answers.Count == 0 || answers[^1].commands.Count == 2; lastCuid += 2)
            answers.Add(Poll("guest", lastCuid, null));

        Assert.Equal([[1, 2], [3, 4], [5]], answers.Select(answer => Relayed(answer).Select(c => (int)c["cuid"]!).ToArray()));
        // Each cut answer stops one ms before the first command it leaves out; the last is the clock.
        Assert.Equal([299, 499, 900], answers.Select(answer => answer.matchTime));
    }

    [Fact]
    public void A_mismatch_of_world_hashes_is_told_to_both_players_in_every_later_poll_with_their_own_hash_first()
    {
        At(2000);
        Assert.Null(Poll("host", 0, null, new WorldHashSample(1, 0xaa)).desync);
        Assert.Null(Poll("guest", 0, null, new WorldHashSample(1, 0xaa)).desync);
        Assert.Null(Poll("host", 0, null, new WorldHashSample(2, 0xbb)).desync);

        // The host's hash for second 2 is already known, so the guest's differing one completes
        // the comparison and this very poll reports it.
        PollResult finding = Poll("guest", 0, null, new WorldHashSample(2, 0xcc));
        PollResult hostLater = Poll("host", 0, null, new WorldHashSample(3, 0xdd));
        PollResult guestLater = Poll("guest", 0, null);

        Assert.True(finding.desyncFoundNow);
        Assert.Equal(new PollDesync(2, 0xcc, 0xbb), finding.desync);
        Assert.False(hostLater.desyncFoundNow);
        // The host sees the same finding with the two hashes exchanged, and its new sample for
        // second 3 does not replace it.
        Assert.Equal(new PollDesync(2, 0xbb, 0xcc), hostLater.desync);
        Assert.Equal(new PollDesync(2, 0xcc, 0xbb), guestLater.desync);
    }
}
