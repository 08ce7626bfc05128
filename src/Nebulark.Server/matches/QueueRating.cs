using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Matches;

/// <summary>The rating a player queues with: the server's own, never what the client says; a new player's is the starting one.</summary>
internal static class QueueRating
{
    public static async Task<double> LookUpAsync(IRatingLookup ratings, string playerUid, CancellationToken cancellationToken) =>
        (await ratings.GetRatingAsync(playerUid, cancellationToken))?.rating ?? Glicko2Rating.newPlayer.rating;
}
