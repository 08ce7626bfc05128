namespace Nebulark.Server.Matches;

/// <summary>
/// Where the matches' facts and accepted commands live. Every write returns once committed, so what a
/// poll answered survives the process; a second match of the same uid, or a second command of the same
/// cuid in a match, is refused with an exception rather than overwriting the first.
/// </summary>
public interface IMatchDatabase
{
    void AddMatch(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt);

    void AddCommand(string matchUid, StoredCommand stored);

    void MarkCompleted(string matchUid, bool host);

    /// <summary>Forgets the match and its commands.</summary>
    void Remove(string matchUid);

    /// <summary>Every stored match with its commands in cuid order, oldest match first (in the order they were added when started in the same ms).</summary>
    IReadOnlyList<StoredMatch> LoadAll();

    /// <summary>One stored match with its commands in cuid order, or null when none has the uid.</summary>
    StoredMatch? Load(string matchUid);

    /// <summary>
    /// The uid of the newest match <paramref name="playerUid"/> plays in, finished or not, or null: the
    /// match a single server would hold as the player's current one.
    /// </summary>
    string? FindNewestMatchUid(string playerUid);
}
