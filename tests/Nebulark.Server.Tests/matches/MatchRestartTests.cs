using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Matches;

/// <summary>A restart is a new service over the same file: the match goes on where its players last saw it.</summary>
public sealed class MatchRestartTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly MatchSettings _settings = new();

    public void Dispose() => _dir.Dispose();

    private DurableMatchService Start(TimeProvider? clock = null) =>
        DurableMatchService.OpenAsync(new SqliteMatchDatabase(_dir.path), clock ?? _clock, _settings).GetAwaiter().GetResult();

    private static T Now<T>(ValueTask<T> pending) => pending.AsTask().GetAwaiter().GetResult();

    private MatchView Pair(DurableMatchService service)
    {
        Now(service.EnqueueAsync(Profiles.Of("a")));
        return Now(service.EnqueueAsync(Profiles.Of("b")))!;
    }

    private void Wait(int ms) => _clock.Advance(TimeSpan.FromMilliseconds(ms));

    [Fact]
    public void A_restarted_service_answers_the_same_commands_and_a_clock_that_ran_on_through_the_restart()
    {
        DurableMatchService before = Start();
        MatchView match = Pair(before);
        Wait(1000);
        Now(before.PollAsync(match.matchUid, "a", 0, Profiles.Move(1)));
        Wait(500);
        PollResult lastSeen = Now(before.PollAsync(match.matchUid, "b", 0, Profiles.Move(1, from: 3)));

        Wait(2000);
        DurableMatchService after = Start();
        PollResult again = Now(after.PollAsync(match.matchUid, "b", 0, null));

        Assert.Equal(PollStatus.Ok, again.status);
        Assert.Equal(lastSeen.commands, again.commands);
        Assert.Equal(lastSeen.matchTime + 2000, again.matchTime);
        Assert.Equal(match, Now(after.IntrudeAsync("b")));
    }

    [Theory]
    // The same serial and text is the repeat of a poll whose answer was lost to the restart.
    [InlineData(1, 5000, false)]
    // A rejoined client counts its serials from 1 again; a new text with an old serial is a new command.
    [InlineData(1, 6000, true)]
    [InlineData(2, 5000, true)]
    public void A_repeat_sent_again_after_the_restart_is_accepted_once_and_cuids_go_on(int serial, int created, bool accepted)
    {
        DurableMatchService before = Start();
        MatchView match = Pair(before);
        Now(before.PollAsync(match.matchUid, "a", 0, Profiles.Move(1, created: 5000)));

        DurableMatchService after = Start();
        PollResult result = Now(after.PollAsync(match.matchUid, "a", 0, Profiles.Move(serial, created: created)));

        Assert.Equal(accepted ? 2 : 1, result.commands.Count);
        Assert.Contains("\"cuid\":1", result.commands[0]);
        if (accepted)
            Assert.Contains("\"cuid\":2", result.commands[1]);
    }

    [Fact]
    public void A_command_after_the_restart_is_received_after_every_time_handed_out_before_it()
    {
        DurableMatchService before = Start();
        MatchView match = Pair(before);
        Wait(3000);
        PollResult seen = Now(before.PollAsync(match.matchUid, "a", 0, Profiles.Move(1)));

        // A wall clock set back across the restart must not hand out a time the players already passed.
        var behind = new FakeTimeProvider(_clock.GetUtcNow() - TimeSpan.FromSeconds(10));
        PollResult result = Now(Start(behind).PollAsync(match.matchUid, "b", 0, Profiles.Move(1)));

        Assert.Equal(seen.matchTime, result.matchTime - 1);
        Assert.Contains($"\"received\":{seen.matchTime + 1}", result.commands[1]);
    }

    [Fact]
    public void Completions_survive_the_restart_and_a_match_both_completed_stays_ended()
    {
        DurableMatchService before = Start();
        MatchView match = Pair(before);
        Now(before.CompleteAsync(match.matchUid, "a"));

        DurableMatchService middle = Start();
        Assert.Null(Now(middle.IntrudeAsync("a")));
        Assert.NotNull(Now(middle.IntrudeAsync("b")));
        Now(middle.CompleteAsync(match.matchUid, "b"));

        DurableMatchService after = Start();
        Assert.Equal(PollStatus.MatchNotFound, Now(after.PollAsync(match.matchUid, "b", 0, null)).status);
        Assert.Equal(CompleteStatus.Ok, Now(after.CompleteAsync(match.matchUid, "a")));
    }

    [Theory]
    // Down for a while mid-battle: the players come back to it.
    [InlineData(-1000, true)]
    // Its battle hit the time limit and its players had the idle timeout more to come back: it was left.
    [InlineData(1000, false)]
    public void A_match_taken_up_again_long_after_its_battle_must_have_ended_is_ended(int pastTheLastChance, bool open)
    {
        DurableMatchService before = Start();
        MatchView match = Pair(before);
        Now(before.PollAsync(match.matchUid, "a", 0, null));

        Wait(Nebulark.Battle.Constants.timeoutTime + (int)_settings.idleTimeout.TotalMilliseconds + pastTheLastChance);
        DurableMatchService after = Start();

        Assert.Equal(open, Now(after.IntrudeAsync("a")) != null);
        Assert.Equal(open ? PollStatus.Ok : PollStatus.MatchNotFound, Now(after.PollAsync(match.matchUid, "b", 0, null)).status);
    }

    [Fact]
    public async Task A_swept_match_is_gone_from_the_file_too()
    {
        DurableMatchService before = Start();
        MatchView match = Pair(before);
        Now(before.CompleteAsync(match.matchUid, "a"));
        Now(before.CompleteAsync(match.matchUid, "b"));
        Wait((int)_settings.endedRetention.TotalMilliseconds + 1);
        await before.SweepAsync();

        Assert.Equal(0, Start().matchCount);
    }
}
