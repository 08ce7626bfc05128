namespace Nebulark.Server.Ladder.Storage;

/// <summary>
/// The ladder's records: every player's rating, and each finished match's result with its replay,
/// kept apart from the running matches the sweep clears. A match is recorded at most once, however
/// many referees (nodes of a cluster, a server started again) reach it.
/// </summary>
public interface ILadderDatabase : IRatingStore
{
    /// <summary>
    /// Records the referee's result and, for a rated match, both players' new ratings from
    /// <paramref name="rate"/> of their current ones (a new player's where they have none), all at
    /// once. False, and nothing changed, when the match was recorded before.
    /// </summary>
    Task<bool> RecordAsync(RefereedMatch match, RatePair rate, CancellationToken cancellationToken = default);

    Task<bool> HasResultAsync(string matchUid, CancellationToken cancellationToken = default);

    /// <summary>The player of public id <paramref name="playerId"/> with their place, or null when they have no rated match.</summary>
    Task<RankedPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>The ranked players from place <paramref name="offset"/> + 1, at most <paramref name="count"/>, and how many are ranked.</summary>
    Task<(int total, IReadOnlyList<RankedPlayer> players)> TopAsync(int offset, int count, CancellationToken cancellationToken = default);

    /// <summary>
    /// The player's recorded matches, newest start first, at most <paramref name="count"/>; with
    /// <paramref name="beforeMatchUid"/>, only those that come after that match in this order.
    /// </summary>
    Task<IReadOnlyList<LadderMatch>> HistoryAsync(string playerId, int count, string? beforeMatchUid = null, CancellationToken cancellationToken = default);

    /// <summary>The gzip-compressed replay of the match of uid or replay id <paramref name="key"/>, or null.</summary>
    Task<byte[]?> FindReplayAsync(string key, CancellationToken cancellationToken = default);

    /// <summary>Forgets the matches that finished before <paramref name="cutoff"/>, with their replays; answers how many. Ratings stay.</summary>
    Task<int> RemoveFinishedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default);

    /// <summary>The uids of running-match rows started before <paramref name="cutoff"/> that have no result yet.</summary>
    Task<IReadOnlyList<string>> FindUnrecordedStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default);
}
