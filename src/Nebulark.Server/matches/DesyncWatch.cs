namespace Nebulark.Server.Matches;

/// <summary>
/// Compares the world hashes the two players of one match send with their polls, second by second.
/// Each side keeps its newest <see cref="windowSeconds"/> seconds; a second both sides have sent is
/// compared once, whichever side sends it second, so a player ahead of the other is compared when the
/// other catches up. The first mismatch is kept for good: the worlds never meet again once apart.
/// Not thread-safe: the match calls it under its own lock. Kept in memory only; a restarted server
/// starts comparing again from the seconds it hears next.
/// </summary>
public sealed class DesyncWatch
{
    public const int windowSeconds = 16;

    private readonly SortedDictionary<int, ulong> _host = new();
    private readonly SortedDictionary<int, ulong> _guest = new();

    /// <summary>The first mismatch found, or null while the worlds agree.</summary>
    public MatchDesync? desync { get; private set; }

    /// <summary>Who left the server's own battle at the mismatch ("host", "guest", "both", "unknown"), once the referee has said.</summary>
    public string? parted { get; set; }

    /// <summary>
    /// Takes one side's sample. True when this sample is the one that showed the first mismatch
    /// (the caller logs it); false for everything else, a repeat or a second too old to compare included.
    /// </summary>
    public bool Note(bool isHost, WorldHashSample sample)
    {
        if (desync != null)
            return false;
        SortedDictionary<int, ulong> own = isHost ? _host : _guest;
        SortedDictionary<int, ulong> other = isHost ? _guest : _host;
        // A repeat (every second goes out with two or more polls) changes nothing, and neither does a
        // second older than everything this side still keeps: its partner may be gone already.
        if (own.ContainsKey(sample.second) || (own.Count == windowSeconds && sample.second < own.Keys.First()))
            return false;
        own[sample.second] = sample.hash;
        if (own.Count > windowSeconds)
            own.Remove(own.Keys.First());

        if (!other.TryGetValue(sample.second, out ulong otherHash) || otherHash == sample.hash)
            return false;
        desync = isHost
            ? new MatchDesync(sample.second, sample.hash, otherHash)
            : new MatchDesync(sample.second, otherHash, sample.hash);
        _host.Clear();
        _guest.Clear();
        return true;
    }
}
