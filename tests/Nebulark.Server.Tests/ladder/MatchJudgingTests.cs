/*
 * Runs MatchJudging directly, without a server, on a stored match whose deck is empty. The referee
 * cannot replay it, so the job must still end in one unrated record and one warning, with no
 * rating and no replay left behind. Both databases work on the same temporary folder, and the log
 * is captured so the warning can be counted.
 */
using Microsoft.Extensions.Logging;
using Nebulark.Server.Ladder;
using Nebulark.Server.Ladder.Service;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Ladder;

public sealed class MatchJudgingTests
{
    [Fact]
    public async Task A_match_the_referee_cannot_play_again_is_recorded_once_unrated_with_a_warning_and_changes_no_rating()
    {
        using var dir = new TempDir();
        var matches = new SqliteMatchDatabase(dir.path);
        ILadderDatabase ladder = new SqliteLadderDatabase(dir.path);
        var log = new CapturedLog();
        using ILoggerFactory factory = LoggerFactory.Create(logging => logging.AddProvider(log));
        var judging = new MatchJudging(matches, ladder, new LadderSettings(), TimeProvider.System, factory.CreateLogger<MatchJudging>());
        // Stored by a fault of ours: a deck without cards gives no world to play.
        var broken = new PlayerProfile("host-uid", "Host", 1, """{"shipId":"ship01","cardList":[]}""");
        await matches.AddMatchAsync("broken-000123", broken, Profiles.Of("guest-uid"), DateTimeOffset.UtcNow.AddMinutes(-5));

        // True means the job recorded something. The second run finds the match already recorded
        // and the third finds no such match, so both answer false without throwing.
        Assert.True(await judging.RunAsync(new RefereeJob("broken-000123", null), CancellationToken.None));
        Assert.False(await judging.RunAsync(new RefereeJob("broken-000123", null), CancellationToken.None));
        Assert.False(await judging.RunAsync(new RefereeJob("never-stored-000001", null), CancellationToken.None));

        // A single entry after two runs shows that repeating a job adds no second record.
        LadderMatch recorded = Assert.Single(await ladder.HistoryAsync(PublicIds.OfPlayer("guest-uid"), 10));
        Assert.False(recorded.rated);
        Assert.Contains("deck", recorded.unratedReason);
        Assert.Null(await ladder.GetRatingAsync("guest-uid"));
        Assert.Null(await ladder.FindReplayAsync("broken-000123"));
        // One warning for two runs: the repeated job must not log the failure again.
        Assert.Single(log.lines, line => line.message.Contains("broken-000123 cannot be played again and is recorded unrated"));
    }
}
