using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>
/// Reads a player's current ladder rating, all that matchmaking needs of the ladder's ratings. A player
/// without a rated match has none yet and is matched as a new player.
/// </summary>
public interface IRatingLookup
{
    /// <summary>The player's current rating, or null when they have no rated match yet.</summary>
    Task<Glicko2Rating?> GetRatingAsync(string playerUid, CancellationToken cancellationToken = default);
}
