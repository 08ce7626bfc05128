using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;
using Nebulark.Server.Spectating;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Spectating;

/// <summary>
/// What a spectator reads of a match without its lock: only stored commands, and never a live edge
/// past a command that is still on its way to the store, whatever the delay.
/// </summary>
public sealed class MatchSpectateTests : IDisposable
{
    private static readonly TimeSpan delay = TimeSpan.FromSeconds(20);

    private readonly TempDir _dir = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly HeldCommandWrites _store;
    private readonly Match _match;

    public MatchSpectateTests()
    {
        _store = new HeldCommandWrites(new SqliteMatchDatabase(_dir.path));
        _match = Match.Create("abc000042", Profiles.Of("host"), Profiles.Of("guest"), _clock, new MatchSettings(), _store);
        _match.StoreAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => _dir.Dispose();

    private static List<int> Cuids(SpectatorSnapshot snapshot) =>
        snapshot.commands.Select(text => (int)JsonNode.Parse(text)!["cuid"]!).ToList();

    [Fact]
    public async Task A_command_whose_write_is_held_is_not_served_and_holds_the_edge_before_its_receipt_until_stored()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        await _match.PollAsync("host", 0, Profiles.Move(1));
        _clock.Advance(TimeSpan.FromSeconds(1));
        _store.hold = true;
        Task held = _match.PollAsync("guest", 0, Profiles.Move(1)).AsTask();
        _clock.Advance(TimeSpan.FromSeconds(40));

        SpectatorSnapshot during = _match.Spectate(0, delay, 100);
        Assert.Equal([1], Cuids(during));
        Assert.Equal(1000, during.liveEdge);

        _store.Release();
        await held;
        SpectatorSnapshot after = _match.Spectate(1, delay, 100);
        Assert.Equal([2], Cuids(after));
        Assert.Equal(22_000, after.liveEdge);
    }

    [Fact]
    public async Task A_command_whose_write_failed_is_never_served_and_the_edge_goes_on()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        _store.fail = true;
        await Assert.ThrowsAnyAsync<Exception>(() => _match.PollAsync("host", 0, Profiles.Move(1)).AsTask());
        _store.fail = false;
        _clock.Advance(TimeSpan.FromSeconds(30));

        SpectatorSnapshot snapshot = _match.Spectate(0, delay, 100);
        Assert.Empty(snapshot.commands);
        Assert.Equal(11_000, snapshot.liveEdge);
    }

    [Fact]
    public async Task A_restored_match_serves_its_stored_commands()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        await _match.PollAsync("host", 0, Profiles.Move(1));
        await _match.PollAsync("guest", 0, Profiles.Move(1));
        _clock.Advance(TimeSpan.FromSeconds(25));

        Match restored = Match.Restore((await _store.LoadAsync(_match.uid, CancellationToken.None))!, _clock, new MatchSettings(), _store);
        Assert.Equal([1, 2], Cuids(restored.Spectate(0, delay, 100)));
        Assert.Equal([2], Cuids(restored.Spectate(1, delay, 100)));
    }

    /// <summary>A match store whose command writes wait while <see cref="hold"/> is set, or fail while <see cref="fail"/> is.</summary>
    private sealed class HeldCommandWrites(IMatchDatabase inner) : IMatchDatabase
    {
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile bool hold;
        public volatile bool fail;

        public void Release() => _released.TrySetResult();

        public async Task AddCommandAsync(string matchUid, StoredCommand stored, CancellationToken cancellationToken)
        {
            if (fail)
                throw new IOException("the test's store refuses the write");
            if (hold)
                await _released.Task;
            await inner.AddCommandAsync(matchUid, stored, cancellationToken);
        }

        public Task AddMatchAsync(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, CancellationToken cancellationToken) =>
            inner.AddMatchAsync(uid, host, guest, startedAt, cancellationToken);
        public Task MarkCompletedAsync(string matchUid, bool host, CancellationToken cancellationToken) => inner.MarkCompletedAsync(matchUid, host, cancellationToken);
        public Task RemoveAsync(string matchUid, CancellationToken cancellationToken) => inner.RemoveAsync(matchUid, cancellationToken);
        public Task<int> RemoveStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken) => inner.RemoveStartedBeforeAsync(cutoff, cancellationToken);
        public Task<IReadOnlyList<StoredMatch>> LoadAllAsync(CancellationToken cancellationToken) => inner.LoadAllAsync(cancellationToken);
        public Task<StoredMatch?> LoadAsync(string matchUid, CancellationToken cancellationToken) => inner.LoadAsync(matchUid, cancellationToken);
        public Task<string?> FindNewestMatchUidAsync(string playerUid, CancellationToken cancellationToken) => inner.FindNewestMatchUidAsync(playerUid, cancellationToken);
    }
}
