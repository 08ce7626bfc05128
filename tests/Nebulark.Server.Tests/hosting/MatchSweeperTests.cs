using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Matches;
using Npgsql;

namespace Nebulark.Server.Tests.Hosting;

public sealed class MatchSweeperTests
{
    [Fact]
    public async Task A_sweep_that_meets_an_unreachable_database_leaves_the_sweeper_running_and_the_next_one_forgets_the_match()
    {
        using var dir = new TempDir();
        var clock = new FakeTimeProvider();
        var settings = new MatchSettings();
        var store = new UnreachableWhileDown(new SqliteMatchDatabase(dir.path));
        var matches = new DurableMatchService(store, clock, settings);
        await matches.EnqueueAsync(Profiles.Of("a"));
        MatchView match = (await matches.EnqueueAsync(Profiles.Of("b")))!;
        await matches.CompleteAsync(match.matchUid, "a");
        await matches.CompleteAsync(match.matchUid, "b");
        clock.Advance(settings.endedRetention);
        using var sweeper = new MatchSweeper(() => matches, clock);

        store.down = true;
        await sweeper.StartAsync(CancellationToken.None);
        // The sweeper makes its timer on a thread of its own: the clock moves on until a sweep has met the outage.
        await AdvanceUntilAsync(clock, () => store.refused.Task.IsCompleted);
        store.down = false;
        await AdvanceUntilAsync(clock, () => matches.matchCount == 0);

        Assert.Equal(0, matches.matchCount);
        Assert.Null(store.Load(match.matchUid));
        Assert.False(sweeper.ExecuteTask!.IsFaulted);
        await sweeper.StopAsync(CancellationToken.None);
    }

    // Up to 100 sweep intervals, a twentieth of a second apart.
    private static async Task AdvanceUntilAsync(FakeTimeProvider clock, Func<bool> done)
    {
        for (int attempt = 0; attempt < 100 && !done(); attempt++)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            await Task.Delay(50);
        }
    }

    /// <summary>A match store whose removals fail as a PostgreSQL out of reach does, while <see cref="down"/>.</summary>
    private sealed class UnreachableWhileDown(IMatchDatabase inner) : IMatchDatabase
    {
        public volatile bool down;

        public TaskCompletionSource refused { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Remove(string matchUid)
        {
            if (down)
            {
                refused.TrySetResult();
                throw new NpgsqlException("Failed to connect to 127.0.0.1:5432", new SocketException((int)SocketError.ConnectionRefused));
            }
            inner.Remove(matchUid);
        }

        public void AddMatch(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt) => inner.AddMatch(uid, host, guest, startedAt);
        public void AddCommand(string matchUid, StoredCommand stored) => inner.AddCommand(matchUid, stored);
        public void MarkCompleted(string matchUid, bool host) => inner.MarkCompleted(matchUid, host);
        public int RemoveStartedBefore(DateTimeOffset cutoff) => inner.RemoveStartedBefore(cutoff);
        public IReadOnlyList<StoredMatch> LoadAll() => inner.LoadAll();
        public StoredMatch? Load(string matchUid) => inner.Load(matchUid);
        public string? FindNewestMatchUid(string playerUid) => inner.FindNewestMatchUid(playerUid);
    }
}
