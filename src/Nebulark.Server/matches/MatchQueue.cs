using Nebulark.Server.Metrics;

namespace Nebulark.Server.Matches;

/// <summary>
/// The waiting players. Each is paired with the closest rating waiting, within a gap that widens with
/// the time they have waited (<see cref="MatchSettings.queueRatingGap"/>) until, before the client's
/// matchmaking gives up, anyone will do; the longest waiting choose first. A waiting client asks again
/// about once a second; an entry not renewed within the timeout belongs to a client that has gone and
/// is dropped, so nobody is paired with a player who no longer waits. Not thread-safe: the owner
/// serialises calls.
/// </summary>
internal sealed class MatchQueue
{
    private readonly LinkedList<QueueEntry> _byArrival = new();
    private readonly Dictionary<string, LinkedListNode<QueueEntry>> _byUid = new();
    // The same entries by rating, then arrival: a player's closest ratings are their neighbours here.
    private readonly List<QueueEntry> _byRating = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private long _arrivals;

    public MatchQueue(TimeProvider clock, MatchSettings settings)
    {
        _clock = clock;
        _settings = settings;
    }

    /// <summary>The rating the player joined with, while they wait; null when they do not.</summary>
    public double? RatingOf(string uid) => _byUid.TryGetValue(uid, out LinkedListNode<QueueEntry>? node) ? node.Value.rating : null;

    /// <summary>
    /// Adds the player at the end with <paramref name="rating"/>, or renews their entry with the newest
    /// profile, keeping its place and the rating it joined with.
    /// </summary>
    public void Renew(PlayerProfile profile, double rating)
    {
        long now = _clock.GetTimestamp();
        if (_byUid.TryGetValue(profile.uid, out LinkedListNode<QueueEntry>? node))
        {
            node.Value.profile = profile;
            node.Value.lastSeenTimestamp = now;
            return;
        }
        var entry = new QueueEntry(profile, rating, _arrivals++, now);
        _byUid[profile.uid] = _byArrival.AddLast(entry);
        _byRating.Insert(~_byRating.BinarySearch(entry, ByRating.instance), entry);
        GameMetrics.QueueJoined();
    }

    public bool Remove(string uid)
    {
        if (!_byUid.TryGetValue(uid, out LinkedListNode<QueueEntry>? node))
            return false;
        Take(node.Value);
        return true;
    }

    public void DropStale()
    {
        LinkedListNode<QueueEntry>? node = _byArrival.First;
        while (node != null)
        {
            LinkedListNode<QueueEntry>? next = node.Next;
            if (_clock.GetElapsedTime(node.Value.lastSeenTimestamp) > _settings.queueEntryTimeout)
                Take(node.Value);
            node = next;
        }
    }

    /// <summary>
    /// Takes out the next pair the ratings allow, the one who has waited longer first, or null when no
    /// two waiting players may meet yet.
    /// </summary>
    public (PlayerProfile first, PlayerProfile second)? TakePair()
    {
        long now = _clock.GetTimestamp();
        // Whoever has waited longer has the wider gap, so a player never meets a longer waiting one
        // that did not choose them: each only needs to look at their own closest rating.
        foreach (QueueEntry entry in _byArrival)
        {
            if (ClosestTo(entry) is not QueueEntry closest || Math.Abs(closest.rating - entry.rating) > AllowedGap(entry, now))
                continue;
            (QueueEntry first, QueueEntry second) = entry.arrival < closest.arrival ? (entry, closest) : (closest, entry);
            Take(first);
            Take(second);
            return (first.profile, second.profile);
        }
        return null;
    }

    /// <summary>The rating gap the player accepts after the time they have waited.</summary>
    private double AllowedGap(QueueEntry entry, long now)
    {
        TimeSpan waited = _clock.GetElapsedTime(entry.joinedTimestamp, now);
        if (waited >= _settings.queueAnyRatingAfter)
            return double.PositiveInfinity;
        return _settings.queueRatingGap + _settings.queueRatingGapPerSecond * waited.TotalSeconds;
    }

    // The nearer of the two rating neighbours; of two as near, the one who came first.
    private QueueEntry? ClosestTo(QueueEntry entry)
    {
        int index = _byRating.BinarySearch(entry, ByRating.instance);
        QueueEntry? below = index > 0 ? _byRating[index - 1] : null;
        QueueEntry? above = index + 1 < _byRating.Count ? _byRating[index + 1] : null;
        if (below == null || above == null)
            return below ?? above;
        double belowGap = entry.rating - below.rating, aboveGap = above.rating - entry.rating;
        if (belowGap != aboveGap)
            return belowGap < aboveGap ? below : above;
        return below.arrival < above.arrival ? below : above;
    }

    private void Take(QueueEntry entry)
    {
        _byArrival.Remove(_byUid[entry.profile.uid]);
        _byUid.Remove(entry.profile.uid);
        _byRating.RemoveAt(_byRating.BinarySearch(entry, ByRating.instance));
        GameMetrics.QueueLeft();
    }

    private sealed class ByRating : IComparer<QueueEntry>
    {
        public static readonly ByRating instance = new();

        public int Compare(QueueEntry? x, QueueEntry? y)
        {
            int byRating = x!.rating.CompareTo(y!.rating);
            return byRating != 0 ? byRating : x.arrival.CompareTo(y.arrival);
        }
    }
}
