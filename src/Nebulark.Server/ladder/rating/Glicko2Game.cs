namespace Nebulark.Server.Ladder.Rating;

/// <summary>One game of a rating period: the opponent's rating before the period, and the score (1 win, 0.5 draw, 0 loss).</summary>
public readonly record struct Glicko2Game(Glicko2Rating opponent, double score);
