using System.Collections.Concurrent;
using Nebulark.Battle;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Spectating;

/// <summary>
/// Spectators on a node of the cluster, served from the match store whichever node runs the match:
/// each match is read at most once per <see cref="refreshPeriod"/> on this node, however many watch it.
/// An answer's live edge is counted from the moment its read began, as the read holds every command
/// stored by then.
/// </summary>
public sealed class StoredSpectatorSource(IMatchDatabase store, TimeProvider clock, SpectatorSettings settings, MatchSettings matchSettings)
    : ISpectatorSource
{
    public static readonly TimeSpan refreshPeriod = TimeSpan.FromSeconds(1);
    private const int cachedMatchesBound = 4096;

    private readonly ConcurrentDictionary<string, Task<StoredRead?>> _reads = new();
    private Task<(IReadOnlyList<LiveMatchEntry> list, long readAt)>? _list;

    public async ValueTask<IReadOnlyList<LiveMatchEntry>> ListAsync(CancellationToken cancellationToken = default)
    {
        Task<(IReadOnlyList<LiveMatchEntry> list, long readAt)>? current = _list;
        if (current == null || (current.IsCompleted && (current.IsFaulted || clock.GetElapsedTime(current.Result.readAt) >= refreshPeriod)))
        {
            current = ReadListAsync();
            _list = current;
        }
        return (await current.WaitAsync(cancellationToken)).list;
    }

    public async ValueTask<SpectatorSnapshot?> WatchAsync(string matchUid, int lastCuid, CancellationToken cancellationToken = default)
    {
        if (_reads.Count > cachedMatchesBound)
            _reads.Clear();
        Task<StoredRead?> read = _reads.GetOrAdd(matchUid, ReadAsync);
        if (read.IsCompleted && (read.IsFaulted || read.Result == null || clock.GetElapsedTime(read.Result.readAt) >= refreshPeriod))
        {
            Task<StoredRead?> fresh = ReadAsync(matchUid);
            _reads[matchUid] = fresh;
            read = fresh;
        }
        if (await read.WaitAsync(cancellationToken) is not StoredRead stored)
            return null;
        StoredMatch match = stored.match;
        int edge = (int)Math.Max(-1, stored.readAtMatchTime - (long)settings.delay.TotalMilliseconds);
        return SpectatorSnapshot.Cut(match.uid, match.host, match.guest, MatchTime(match.startedAt), edge, IsEnded(match), stored.commands, lastCuid,
            settings.maxCommandsPerAnswer);
    }

    private async Task<StoredRead?> ReadAsync(string matchUid)
    {
        long readAt = clock.GetTimestamp();
        DateTimeOffset readAtWallClock = clock.GetUtcNow();
        StoredMatch? match = await store.LoadAsync(matchUid);
        return match == null ? null : new StoredRead(match, [.. match.commands], readAt, MatchTime(match.startedAt, readAtWallClock));
    }

    private async Task<(IReadOnlyList<LiveMatchEntry>, long)> ReadListAsync()
    {
        long readAt = clock.GetTimestamp();
        IReadOnlyList<StoredMatch> all = await store.LoadAllAsync();
        IReadOnlyList<LiveMatchEntry> list = all
            .Where(match => !IsEnded(match))
            .OrderBy(match => match.startedAt)
            .ThenBy(match => match.uid, StringComparer.Ordinal)
            .Take(settings.listLength)
            .Select(match => new LiveMatchEntry(match.uid, match.host, match.guest, match.startedAt, MatchTime(match.startedAt)))
            .ToList();
        return (list, readAt);
    }

    // As a match grain judges a stored match: both reported, or past its time limit by more than the idle timeout.
    private bool IsEnded(StoredMatch match) =>
        (match.hostCompleted && match.guestCompleted) || MatchTime(match.startedAt) > Constants.timeoutTime + matchSettings.idleTimeout.TotalMilliseconds;

    private int MatchTime(DateTimeOffset startedAt) => MatchTime(startedAt, clock.GetUtcNow());

    private static int MatchTime(DateTimeOffset startedAt, DateTimeOffset now)
    {
        double ms = (now - startedAt).TotalMilliseconds;
        return ms <= 0 ? 0 : ms >= int.MaxValue ? int.MaxValue : (int)ms;
    }

    private sealed record StoredRead(StoredMatch match, StoredCommand[] commands, long readAt, int readAtMatchTime);
}
