/*
 * Answers both spectator queries at once from the matches this process holds, with no store read
 * to wait for, so the cancellation token goes unused.
 */
using Nebulark.Server.Matches;

namespace Nebulark.Server.Spectating;

/// <summary>Spectators of the matches this process holds, read from each match's stored commands in memory.</summary>
public sealed class LocalSpectatorSource(DurableMatchService matches, SpectatorSettings settings) : ISpectatorSource
{
    public ValueTask<IReadOnlyList<LiveMatchEntry>> ListAsync(CancellationToken cancellationToken = default)
    {
        // OfType drops the matches whose ListingEntry is null. The uid breaks ties between equal
        // start times, so which matches Take cuts off does not depend on the order heldMatches
        // gives.
        IReadOnlyList<LiveMatchEntry> list = matches.heldMatches
            .Select(match => match.ListingEntry())
            .OfType<LiveMatchEntry>()
            .OrderBy(entry => entry.startedAt)
            .ThenBy(entry => entry.matchUid, StringComparer.Ordinal)
            .Take(settings.listLength)
            .ToList();
        return ValueTask.FromResult(list);
    }

    public ValueTask<SpectatorSnapshot?> WatchAsync(string matchUid, int lastCuid, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(matches.Find(matchUid)?.Spectate(lastCuid, settings.delay, settings.maxCommandsPerAnswer));
}
