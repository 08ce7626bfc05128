using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>
/// The players' current ladder ratings, as the referee last left them. Reads only: ratings change when
/// the referee records a match. A player without a rated match has none yet (a new player's rating is
/// <see cref="Glicko2Rating.newPlayer"/>).
/// </summary>
public interface IRatingStore : IRatingLookup
{
    /// <summary>The current ratings of those of <paramref name="playerUids"/> that have one, in one read.</summary>
    Task<IReadOnlyDictionary<string, Glicko2Rating>> GetRatingsAsync(IReadOnlyCollection<string> playerUids, CancellationToken cancellationToken = default);

    async Task<Glicko2Rating?> IRatingLookup.GetRatingAsync(string playerUid, CancellationToken cancellationToken) =>
        (await GetRatingsAsync([playerUid], cancellationToken)).TryGetValue(playerUid, out Glicko2Rating rating) ? rating : null;
}
