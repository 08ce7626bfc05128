using Nebulark.Battle.Replay;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Desync;

/// <summary>
/// Settles a desync with the referee's own battle: the world the server played again from the stored
/// commands is the true one, so the client whose hash differs from the referee's at a second left it.
/// Worlds that have parted never meet again, so the first second that differs names who left first.
/// </summary>
public static class DesyncArbiter
{
    /// <summary>
    /// The two clients' hashes as they sent them (any seconds, repeats allowed) against the referee's.
    /// Seconds the referee has no hash for are passed over; the first second at which either client
    /// differs decides.
    /// </summary>
    public static DesyncRuling Decide(IEnumerable<WorldHashSample> host, IEnumerable<WorldHashSample> guest, IReadOnlyList<SecondHash> referee)
    {
        Dictionary<int, ulong> truth = ByFirstSecond(referee);
        int? hostParted = FirstDifference(host, truth);
        int? guestParted = FirstDifference(guest, truth);
        return (hostParted, guestParted) switch
        {
            (null, null) => new DesyncRuling(DesyncParty.None, null),
            (int h, null) => new DesyncRuling(DesyncParty.Host, h),
            (null, int g) => new DesyncRuling(DesyncParty.Guest, g),
            (int h, int g) when h < g => new DesyncRuling(DesyncParty.Host, h),
            (int h, int g) when g < h => new DesyncRuling(DesyncParty.Guest, g),
            (int h, _) => new DesyncRuling(DesyncParty.Both, h),
        };
    }

    /// <summary>The desync the server saw (both hashes of its first differing second) against the referee's hash of that second.</summary>
    public static DesyncRuling Decide(MatchDesync desync, IReadOnlyList<SecondHash> referee)
    {
        if (!ByFirstSecond(referee).TryGetValue(desync.second, out ulong truth))
            return new DesyncRuling(DesyncParty.Undecided, desync.second);
        bool hostTrue = desync.hostHash == truth, guestTrue = desync.guestHash == truth;
        DesyncParty parted = (hostTrue, guestTrue) switch
        {
            (true, true) => DesyncParty.None,
            (true, false) => DesyncParty.Guest,
            (false, true) => DesyncParty.Host,
            _ => DesyncParty.Both,
        };
        return new DesyncRuling(parted, parted == DesyncParty.None ? null : desync.second);
    }

    private static Dictionary<int, ulong> ByFirstSecond(IReadOnlyList<SecondHash> hashes)
    {
        var bySecond = new Dictionary<int, ulong>(hashes.Count);
        foreach (SecondHash entry in hashes)
            bySecond.TryAdd(entry.second, entry.hash);
        return bySecond;
    }

    private static int? FirstDifference(IEnumerable<WorldHashSample> samples, Dictionary<int, ulong> truth)
    {
        int? first = null;
        foreach (WorldHashSample sample in samples)
        {
            if (truth.TryGetValue(sample.second, out ulong hash) && hash != sample.hash && (first == null || sample.second < first))
                first = sample.second;
        }
        return first;
    }
}
