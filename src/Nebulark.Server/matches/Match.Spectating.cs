using Nebulark.Server.Spectating;

namespace Nebulark.Server.Matches;

// What spectators see of a running match: read from the stored commands without the match's lock,
// so that however many watch, the players' polls never wait on them.
public sealed partial class Match
{
    public DateTimeOffset startedAt => _startedAt;

    /// <summary>The match as listed for spectators, or null once it has ended.</summary>
    public LiveMatchEntry? ListingEntry() =>
        _endedSeen ? null : new LiveMatchEntry(uid, _host.profile, _guest.profile, _startedAt, ElapsedMs());

    /// <summary>
    /// The match data and the stored commands after <paramref name="lastCuid"/> received at least
    /// <paramref name="delay"/> before now, at most <paramref name="maxCommands"/>, with the live edge:
    /// the match time up to which the answer holds every command there will ever be.
    /// </summary>
    public SpectatorSnapshot Spectate(int lastCuid, TimeSpan delay, int maxCommands)
    {
        // Read in this order: a command accepted after the count was read is received after "now".
        int now = ElapsedMs();
        int accepted = Volatile.Read(ref _acceptedCount);
        int storedCount = _spectatorLog.count;
        ReadOnlySpan<StoredCommand> stored = _spectatorLog.Read(storedCount);
        int edge = (int)Math.Max(-1, now - (long)delay.TotalMilliseconds);
        // A command still on its way to the store was received after the last stored one.
        if (accepted > storedCount)
            edge = Math.Min(edge, storedCount > 0 ? stored[^1].received : -1);
        return SpectatorSnapshot.Cut(uid, _host.profile, _guest.profile, now, edge, _endedSeen, stored, lastCuid, maxCommands);
    }
}
