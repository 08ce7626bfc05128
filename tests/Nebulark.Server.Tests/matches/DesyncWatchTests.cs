/*
 * Feeds per-second world hashes from host and guest into the desync watch and checks when it
 * reports a mismatch, what it records and which seconds it still remembers. Most cases are short
 * scripts run by a helper; the two window tests call the watch directly, with lengths taken from
 * its own window constant so that they follow a change to it.
 */
using System.Globalization;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Tests.Matches;

public sealed class DesyncWatchTests
{
    /// <summary>
    /// Plays a script of samples, "h3=ab" being the host's hash 0xab for second 3 and "g3=ab" the
    /// guest's, and answers the mismatch found and the 1-based step whose sample found it (0: none).
    /// Fails when more than one sample claims to have found it.
    /// </summary>
    private static (MatchDesync? desync, int foundAt) Play(DesyncWatch watch, string script)
    {
        int foundAt = 0;
        string[] steps = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < steps.Length; i++)
        {
            // The first character is the side and the rest is split at "=": "h3=ab" gives second
            // 3, hash 0xab, from the host.
            string[] parts = steps[i][1..].Split('=');
            var sample = new WorldHashSample(int.Parse(parts[0], CultureInfo.InvariantCulture), ulong.Parse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            // True marks the sample that completes the first mismatching pair; the recorded
            // mismatch itself is read from the watch at the end.
            if (watch.Note(steps[i][0] == 'h', sample))
            {
                Assert.True(foundAt == 0, $"step {i + 1} found the mismatch again after step {foundAt}");
                foundAt = i + 1;
            }
        }
        return (watch.desync, foundAt);
    }

    /// <summary>
    /// Columns: label, script, mismatching second (null for none), step that finds it. In "h1=a
    /// h2=b h3=c h4=d g4=d g2=e" step 5 matches the host's d, then step 6 brings e against the b
    /// kept for second 2, hence 2 and 6.
    /// </summary>
    [Theory]
    [InlineData("equal every second", "h1=a g1=a h2=b g2=b h3=c g3=c", null, 0)]
    [InlineData("one side only", "h1=a h2=b h3=c", null, 0)]
    [InlineData("mismatch at second 3, found by the later sample", "h1=a g1=a h2=b g2=b h3=c g3=d", 3, 6)]
    [InlineData("mismatch at the first second", "g1=a h1=b", 1, 2)]
    [InlineData("repeats of the same sample", "h1=a h1=a g1=a g1=a h2=b g2=b h2=b", null, 0)]
    [InlineData("a repeat with another hash does not replace the first", "h1=a h1=f g1=a", null, 0)]
    [InlineData("the guest ahead by three seconds, caught up by the host", "g1=a g2=b g3=c h1=a h2=b h3=e", 3, 6)]
    [InlineData("seconds out of order", "h2=b h1=a g1=a g2=c", 2, 4)]
    [InlineData("a late second still within the window", "h1=a h2=b h3=c h4=d g4=d g2=e", 2, 6)]
    [InlineData("only the first mismatch counts", "h1=a g1=b h2=c g2=d", 1, 2)]
    [InlineData("full 64-bit hashes", "h7=ffffffffffffffff g7=fffffffffffffffe", 7, 2)]
    public void Seconds_are_compared_once_both_players_sent_them(string why, string script, int? second, int foundAt)
    {
        // The label only names the case in the test output; the discard keeps the parameter in
        // use.
        _ = why;
        (MatchDesync? desync, int found) = Play(new DesyncWatch(), script);

        Assert.Equal(second, desync?.second);
        Assert.Equal(foundAt, found);
    }

    [Fact]
    public void The_mismatch_keeps_each_players_hash_on_its_own_side()
    {
        (MatchDesync? desync, _) = Play(new DesyncWatch(), "g5=12 h5=34");

        // The guest's sample came first, yet the record holds the host's hash before the guest's.
        // Seen through For, a player's own hash comes first: 0x12 then 0x34 for the guest, the
        // reverse for the host.
        Assert.Equal(new MatchDesync(5, 0x34, 0x12), desync);
        Assert.Equal(new PollDesync(5, 0x12, 0x34), desync!.For(isHost: false));
        Assert.Equal(new PollDesync(5, 0x34, 0x12), desync.For(isHost: true));
    }

    [Fact]
    public void A_side_keeps_only_its_newest_seconds_so_a_partner_far_behind_them_is_not_compared()
    {
        var watch = new DesyncWatch();
        // Four seconds more than the window holds, so the host's earliest ones, second 1 among
        // them, have been dropped.
        int last = DesyncWatch.windowSeconds + 4;
        for (int second = 1; second <= last; second++)
            watch.Note(isHost: true, new WorldHashSample(second, 0xa));

        // The host's first seconds are gone: nothing to compare the guest's against.
        Assert.False(watch.Note(isHost: false, new WorldHashSample(1, 0xb)));
        // Its newest are there.
        Assert.True(watch.Note(isHost: false, new WorldHashSample(last, 0xb)));
        // Second 1 differed as well, so this also shows that the dropped second left no mismatch
        // behind.
        Assert.Equal(last, watch.desync?.second);
    }

    [Fact]
    public void A_second_older_than_a_full_window_is_not_taken_so_it_cannot_push_the_newest_out()
    {
        // Fills the host's window exactly, with second 10 as its oldest entry and so the first to
        // go if an older second were let in.
        var watch = new DesyncWatch();
        for (int second = 10; second < 10 + DesyncWatch.windowSeconds; second++)
            watch.Note(isHost: true, new WorldHashSample(second, 0xa));
        // A restarted client replays its world from the start and sends old seconds again.
        for (int second = 1; second < 10; second++)
            watch.Note(isHost: true, new WorldHashSample(second, 0xc));

        // Finds a mismatch only if the host's 0xa for second 10 survived the nine old samples.
        Assert.True(watch.Note(isHost: false, new WorldHashSample(10, 0xb)));
    }
}
