/*
 * Runs a MatchSweeper against a match store that can be made to fail, and checks that one failed
 * sweep does not end the sweeper. A fake clock moves time forward, so neither the retention period
 * nor the sweep interval is really waited for. UnreachableWhileDown wraps a SQLite store, refuses
 * removals while its flag is set, and signals the first refusal. The test waits for that signal
 * before lifting the outage, then lets time pass until the match is gone.
 */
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
        DurableMatchService matches = await DurableMatchService.OpenAsync(store, clock, settings);
        // The first player waits and the second is matched, so only the second call returns a
        // match.
        await matches.EnqueueAsync(Profiles.Of("a"));
        MatchView match = (await matches.EnqueueAsync(Profiles.Of("b")))!;
        // The match has ended once both players complete it. Advancing the clock by the retention
        // then makes it due for removal before the sweeper starts.
        await matches.CompleteAsync(match.matchUid, "a");
        await matches.CompleteAsync(match.matchUid, "b");
        clock.Advance(settings.endedRetention);
        using var sweeper = new MatchSweeper(() => matches, clock);

        // Set before the sweeper starts, so that its first removal meets the outage.
        store.down = true;
        await sweeper.StartAsync(CancellationToken.None);
        // The sweeper makes its timer on a thread of its own: the clock moves on until a sweep has met the outage.
        await AdvanceUntilAsync(clock, () => store.refused.Task.IsCompleted);
        store.down = false;
        await AdvanceUntilAsync(clock, () => matches.matchCount == 0);

        // Needed because AdvanceUntilAsync returns normally even when its rounds run out.
        Assert.Equal(0, matches.matchCount);
        // The match must be gone from the database too, not only from the service's memory.
        Assert.Null(await store.LoadAsync(match.matchUid, CancellationToken.None));
        // An exception that escaped the sweep would have ended the background task and left it
        // faulted.
        Assert.False(sweeper.ExecuteTask!.IsFaulted);
        await sweeper.StopAsync(CancellationToken.None);
    }

    // Up to 100 sweep intervals, a twentieth of a second apart.
    private static async Task AdvanceUntilAsync(FakeTimeProvider clock, Func<bool> done)
    {
        // Each round moves the fake clock by 5 seconds and then really waits 50 ms, giving the
        // sweeper's thread time to act. At most that is 500 seconds of fake time in about 5 real
        // seconds.
        for (int attempt = 0; attempt < 100 && !done(); attempt++)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            await Task.Delay(50);
        }
    }

    /// <summary>A match store whose removals fail as a PostgreSQL out of reach does, while <see cref="down"/>.</summary>
    private sealed class UnreachableWhileDown(IMatchDatabase inner) : IMatchDatabase
    {
        /// <summary>
        /// Volatile because the test sets it while the sweeper's thread reads it.
        /// </summary>
        public volatile bool down;

        /// <summary>
        /// Continuations run asynchronously, so code awaiting this does not run inside RemoveAsync
        /// ahead of its throw.
        /// </summary>
        public TaskCompletionSource refused { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task RemoveAsync(string matchUid, CancellationToken cancellationToken)
        {
            if (down)
            {
                // TrySetResult, because several sweeps may be refused during one outage and
                // SetResult would throw the second time.
                refused.TrySetResult();
                throw new NpgsqlException("Failed to connect to 127.0.0.1:5432", new SocketException((int)SocketError.ConnectionRefused));
            }
            return inner.RemoveAsync(matchUid, cancellationToken);
        }

        /// <summary>
        /// The remaining members pass straight through even during the outage, so the test can set
        /// up and inspect matches with the same store.
        /// </summary>
        public Task AddMatchAsync(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, CancellationToken cancellationToken) =>
            inner.AddMatchAsync(uid, host, guest, startedAt, cancellationToken);
        public Task AddCommandAsync(string matchUid, StoredCommand stored, CancellationToken cancellationToken) => inner.AddCommandAsync(matchUid, stored, cancellationToken);
        public Task MarkCompletedAsync(string matchUid, bool host, CancellationToken cancellationToken) => inner.MarkCompletedAsync(matchUid, host, cancellationToken);
        public Task<int> RemoveStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken) => inner.RemoveStartedBeforeAsync(cutoff, cancellationToken);
        public Task<IReadOnlyList<StoredMatch>> LoadAllAsync(CancellationToken cancellationToken) => inner.LoadAllAsync(cancellationToken);
        public Task<StoredMatch?> LoadAsync(string matchUid, CancellationToken cancellationToken) => inner.LoadAsync(matchUid, cancellationToken);
        public Task<string?> FindNewestMatchUidAsync(string playerUid, CancellationToken cancellationToken) => inner.FindNewestMatchUidAsync(playerUid, cancellationToken);
    }
}
