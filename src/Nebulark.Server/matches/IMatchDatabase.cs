namespace Nebulark.Server.Matches;

/// <summary>
/// Where the matches' facts and accepted commands live. Every write completes once committed, so what a
/// poll answered survives the process; a second match of the same uid, or a second command of the same
/// cuid in a match, is refused with an exception rather than overwriting the first.
/// </summary>
public interface IMatchDatabase
{
    Task AddMatchAsync(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, CancellationToken cancellationToken = default);

    Task AddCommandAsync(string matchUid, StoredCommand stored, CancellationToken cancellationToken = default);

    Task MarkCompletedAsync(string matchUid, bool host, CancellationToken cancellationToken = default);

    /// <summary>Forgets the match and its commands.</summary>
    Task RemoveAsync(string matchUid, CancellationToken cancellationToken = default);

    /// <summary>
    /// Forgets every match that started before <paramref name="cutoff"/>, with its commands, in one
    /// statement; answers how many. Asking again with the same cutoff removes nothing more.
    /// </summary>
    Task<int> RemoveStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default);

    /// <summary>Every stored match with its commands in cuid order, oldest match first (in the order they were added when started in the same ms).</summary>
    Task<IReadOnlyList<StoredMatch>> LoadAllAsync(CancellationToken cancellationToken = default);

    /// <summary>One stored match with its commands in cuid order, or null when none has the uid.</summary>
    Task<StoredMatch?> LoadAsync(string matchUid, CancellationToken cancellationToken = default);

    /// <summary>
    /// The uid of the newest match <paramref name="playerUid"/> plays in, finished or not, or null: the
    /// match a single server would hold as the player's current one.
    /// </summary>
    Task<string?> FindNewestMatchUidAsync(string playerUid, CancellationToken cancellationToken = default);
}
