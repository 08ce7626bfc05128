namespace Nebulark.Server.Ladder.Rating;

/// <summary>How the ladder rates: the Glicko-2 system constant, and when a player's rating counts as settled.</summary>
public sealed class RatingSettings
{
    /// <summary>The system constant τ; the published example's 0.5, in the middle of the sensible range.</summary>
    public double tau { get; set; } = 0.5;

    /// <summary>
    /// A rating this unsure or more is provisional (a new player starts at 350). Some ten games against
    /// settled players bring a deviation below it.
    /// </summary>
    public double provisionalDeviation { get; set; } = 110.0;

    public bool IsProvisional(Glicko2Rating rating) => rating.deviation >= provisionalDeviation;
}
