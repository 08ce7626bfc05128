namespace Nebulark.Server.Spectating;

/// <summary>Where spectators read running matches from; never through a match's write path.</summary>
public interface ISpectatorSource
{
    /// <summary>The running matches, those that have run longest first, at most <see cref="SpectatorSettings.listLength"/>.</summary>
    ValueTask<IReadOnlyList<LiveMatchEntry>> ListAsync(CancellationToken cancellationToken = default);

    /// <summary>The match as a spectator may see it now (<see cref="Matches.Match.Spectate"/>), or null when no match has that uid.</summary>
    ValueTask<SpectatorSnapshot?> WatchAsync(string matchUid, int lastCuid, CancellationToken cancellationToken = default);
}
