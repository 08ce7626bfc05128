namespace Nebulark.Server.Matches;

/// <summary>A waiting player and when they last asked to be matched.</summary>
internal sealed class QueueEntry
{
    public QueueEntry(PlayerProfile profile_, long lastSeenTimestamp_)
    {
        profile = profile_;
        lastSeenTimestamp = lastSeenTimestamp_;
    }

    public PlayerProfile profile { get; set; }
    public long lastSeenTimestamp { get; set; }
}
