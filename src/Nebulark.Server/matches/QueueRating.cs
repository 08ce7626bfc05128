using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Storage;

namespace Nebulark.Server.Matches;

/// <summary>The rating a player queues with: the server's own, never what the client says; a new player's is the starting one.</summary>
internal static class QueueRating
{
    public static async Task<double> LookUpAsync(IRatingLookup ratings, string playerUid, CancellationToken cancellationToken)
    {
        try
        {
            return (await ratings.GetRatingAsync(playerUid, cancellationToken))?.rating ?? Glicko2Rating.newPlayer.rating;
        }
        catch (Exception e) when (DatabaseOutage.Is(e))
        {
            // The database away for a moment: the player waits as a new one rather than not at all
            // (storing the match that pairs them needs it again, and says so).
            return Glicko2Rating.newPlayer.rating;
        }
    }
}
