namespace Nebulark.Server.Matches;

/// <summary>A waiting player and when they last asked to be matched.</summary>
internal sealed class QueueEntry
{
    public QueueEntry(PlayerProfile profile, long lastSeenTimestamp)
    {
        Profile = profile;
        LastSeenTimestamp = lastSeenTimestamp;
    }

    public PlayerProfile Profile { get; set; }
    public long LastSeenTimestamp { get; set; }
}
