/*
 * Lets 200 players look for a match at the same time on one DurableMatchService, with the real
 * clock and a SQLite file. Each one repeats EnqueueAsync until it gets a view, stores it under its
 * uid and polls once. When all are done, the views are grouped by match to check that each match
 * has two players, one host and matching opponents.
 */
using System.Collections.Concurrent;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Matches;

public sealed class ConcurrentMatchmakingTests
{
    /// <summary>
    /// Must be even, or one player would be left without an opponent.
    /// </summary>
    private const int players = 200;
    // Tries a few ms apart, for at most about ten seconds: long enough for every player to arrive.
    private const int maxTries = 2000;

    [Fact]
    public async Task Players_enqueueing_at_once_each_end_in_exactly_one_match_with_one_host()
    {
        using var dir = new TempDir();
        DurableMatchService service = await DurableMatchService.OpenAsync(new SqliteMatchDatabase(dir.path), TimeProvider.System, new MatchSettings());
        var found = new ConcurrentDictionary<string, MatchView>();

        async Task Seek(string uid)
        {
            // As a client does: ask again until matched, then start polling the match.
            for (int attempt = 0; attempt < maxTries; attempt++)
            {
                if (await service.EnqueueAsync(Profiles.Of(uid)) is MatchView view)
                {
                    Assert.True(found.TryAdd(uid, view));
                    await service.PollAsync(view.matchUid, uid, 0, null);
                    return;
                }
                await Task.Delay(5);
            }
        }

        // Task.Run starts the seekers on pool threads, so their calls really overlap.
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(() => Seek("p" + i))));

        // A seeker that runs out of tries just returns, so this count is what reveals a player who
        // was never matched.
        Assert.Equal(players, found.Count);
        foreach (IGrouping<string, MatchView> match in found.Values.GroupBy(view => view.matchUid))
        {
            Assert.Equal(2, match.Count());
            Assert.Single(match, view => view.isHost);
            MatchView first = match.First(), second = match.Last();
            Assert.Equal(first.self.uid, second.opponent.uid);
            Assert.Equal(second.self.uid, first.opponent.uid);
        }
    }
}
