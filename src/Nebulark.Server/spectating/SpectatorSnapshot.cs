using Nebulark.Server.Matches;

namespace Nebulark.Server.Spectating;

/// <summary>
/// One spectator's answer: the match data, the match time now, the live edge (every command received
/// at or before it is in <see cref="commands"/> or was in an earlier answer) and the relayed commands.
/// </summary>
public sealed record SpectatorSnapshot(string matchUid, PlayerProfile host, PlayerProfile guest, int matchTime, int liveEdge, bool ended,
    string[] commands)
{
    /// <summary>
    /// The commands of <paramref name="stored"/> (cuid order) after <paramref name="lastCuid"/> received
    /// at or before <paramref name="edge"/>, at most <paramref name="maxCommands"/>; when some are left
    /// out the edge is moved before the first of them.
    /// </summary>
    public static SpectatorSnapshot Cut(string matchUid, PlayerProfile host, PlayerProfile guest, int matchTime, int edge, bool ended,
        ReadOnlySpan<StoredCommand> stored, int lastCuid, int maxCommands)
    {
        int from = Math.Clamp(lastCuid, 0, stored.Length);
        int end = from;
        while (end < stored.Length && stored[end].received <= edge && end - from < maxCommands)
            end++;
        if (end < stored.Length && stored[end].received <= edge)
            edge = stored[end].received - 1;
        string[] commands = end == from ? [] : new string[end - from];
        for (int i = from; i < end; i++)
            commands[i - from] = stored[i].relayedJson;
        return new SpectatorSnapshot(matchUid, host, guest, matchTime, edge, ended, commands);
    }
}
