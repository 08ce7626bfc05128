namespace Nebulark.Server.Ladder.Rating;

/// <summary>A player's rating on the Glicko scale: the rating, its deviation (how unsure it is) and the volatility (how much the player's strength swings).</summary>
public readonly record struct Glicko2Rating(double rating, double deviation, double volatility)
{
    /// <summary>Where every player starts: the middle of the scale, as unsure as it gets.</summary>
    public static readonly Glicko2Rating newPlayer = new(1500.0, 350.0, 0.06);
}
