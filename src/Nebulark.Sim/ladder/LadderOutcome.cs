using Nebulark.Battle;
using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Sim.Ladder;

/// <summary>
/// A ladder series' end: each level's Glicko-2 rating and the tournament's rating of the same refereed
/// games (both in the order of <see cref="levels"/>), the matches played, the verdicts that differed
/// from the played result and those unrated.
/// </summary>
internal sealed record LadderOutcome(
    List<AiDifficulty> levels, Glicko2Rating[] ratings, double[] tournamentRatings, int matches, int disagreements, int unrated);
