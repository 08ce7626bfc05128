using Nebulark.Server.Metrics;

namespace Nebulark.Server.Matches;

/// <summary>
/// The waiting players, first come first served. A waiting client asks again about once a second; an
/// entry not renewed within the timeout belongs to a client that has gone and is dropped, so nobody
/// is paired with a player who no longer waits. Not thread-safe: the owner serialises calls.
/// </summary>
internal sealed class MatchQueue
{
    private readonly LinkedList<QueueEntry> _entries = new();
    private readonly Dictionary<string, LinkedListNode<QueueEntry>> _byUid = new();
    private readonly TimeProvider _clock;
    private readonly TimeSpan _entryTimeout;

    public MatchQueue(TimeProvider clock, TimeSpan entryTimeout)
    {
        _clock = clock;
        _entryTimeout = entryTimeout;
    }

    /// <summary>Adds the player at the end, or renews their entry (keeping its place) with the newest profile.</summary>
    public void Renew(PlayerProfile profile)
    {
        long now = _clock.GetTimestamp();
        if (_byUid.TryGetValue(profile.uid, out LinkedListNode<QueueEntry>? node))
        {
            node.Value.profile = profile;
            node.Value.lastSeenTimestamp = now;
            return;
        }
        _byUid[profile.uid] = _entries.AddLast(new QueueEntry(profile, now));
        GameMetrics.QueueJoined();
    }

    public bool Remove(string uid)
    {
        if (!_byUid.Remove(uid, out LinkedListNode<QueueEntry>? node))
            return false;
        _entries.Remove(node);
        GameMetrics.QueueLeft();
        return true;
    }

    public void DropStale()
    {
        LinkedListNode<QueueEntry>? node = _entries.First;
        while (node != null)
        {
            LinkedListNode<QueueEntry>? next = node.Next;
            if (_clock.GetElapsedTime(node.Value.lastSeenTimestamp) > _entryTimeout)
            {
                _byUid.Remove(node.Value.profile.uid);
                _entries.Remove(node);
                GameMetrics.QueueLeft();
            }
            node = next;
        }
    }

    /// <summary>Takes the two longest-waiting players out of the queue, the first one first, or null when fewer than two wait.</summary>
    public (PlayerProfile first, PlayerProfile second)? TakePair()
    {
        if (_entries.Count < 2)
            return null;
        PlayerProfile first = TakeFirst();
        PlayerProfile second = TakeFirst();
        return (first, second);
    }

    private PlayerProfile TakeFirst()
    {
        QueueEntry entry = _entries.First!.Value;
        _entries.RemoveFirst();
        _byUid.Remove(entry.profile.uid);
        GameMetrics.QueueLeft();
        return entry.profile;
    }
}
