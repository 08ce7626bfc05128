using Nebulark.Server.Ladder.Refereeing;

namespace Nebulark.Server.Ladder.Rating;

/// <summary>
/// The ratings after one refereed match, each player's a rating period of one game against the other's
/// rating from before it. Only the referee's verdict counts: whatever ended the battle for a player, a
/// give-up or a client that went away, the result the referee's world reached is the one rated.
/// </summary>
public static class MatchRating
{
    /// <summary>Both players' new ratings, or null for an unrated verdict: nothing changes then.</summary>
    public static (Glicko2Rating host, Glicko2Rating guest)? After(RefereeVerdict verdict, Glicko2Rating host, Glicko2Rating guest, RatingSettings settings)
    {
        if (verdict.hostScore is not double hostScore)
            return null;
        Glicko2Rating newHost = Glicko2.Rate(host, [new Glicko2Game(guest, hostScore)], settings.tau);
        Glicko2Rating newGuest = Glicko2.Rate(guest, [new Glicko2Game(host, 1.0 - hostScore)], settings.tau);
        return (newHost, newGuest);
    }
}
