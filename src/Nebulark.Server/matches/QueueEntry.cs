namespace Nebulark.Server.Matches;

/// <summary>A waiting player: their rating as looked up when they joined, when they joined, and when they last asked to be matched.</summary>
internal sealed class QueueEntry
{
    public QueueEntry(PlayerProfile profile_, double rating_, long arrival_, long joinedTimestamp_)
    {
        profile = profile_;
        rating = rating_;
        arrival = arrival_;
        joinedTimestamp = joinedTimestamp_;
        lastSeenTimestamp = joinedTimestamp_;
    }

    public PlayerProfile profile { get; set; }
    public double rating { get; }

    /// <summary>Counts up with each player who joins: the order of arrival, which settles ties.</summary>
    public long arrival { get; }

    public long joinedTimestamp { get; }
    public long lastSeenTimestamp { get; set; }
}
