using Nebulark.Battle;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Sim.Ladder;

namespace Nebulark.Server.Tests.Ladder;

public class LadderSeriesTests
{
    /// <summary>Levels this far apart in the tournament's ratings of the same games are told apart by any sound rating.</summary>
    private const double clearGap = 200;

    [Fact]
    public void Ratings_after_a_seeded_series_of_refereed_matches_rank_the_computer_levels_as_the_tournament_does()
    {
        List<AiDifficulty> levels = [.. Enum.GetValues<AiDifficulty>()];
        LadderOutcome outcome = LadderSeries.Run(gamesPerPair: 6, levels, Environment.ProcessorCount, new RatingSettings());

        Assert.Equal((90, 0, 0), (outcome.matches, outcome.disagreements, outcome.unrated));
        List<AiDifficulty> ranked = [.. Enumerable.Range(0, levels.Count).OrderByDescending(i => outcome.ratings[i].rating).Select(i => levels[i])];
        Assert.Equal(AiDifficulty.Master, ranked[0]);
        Assert.Equal(AiDifficulty.Easy, ranked[^1]);
        // The middle levels win about half their games against each other, so neither ranking can
        // order them; every pair the tournament sets clearly apart, the ladder orders the same way.
        for (int i = 0; i < levels.Count; i++)
        {
            for (int j = 0; j < levels.Count; j++)
            {
                if (outcome.tournamentRatings[i] - outcome.tournamentRatings[j] > clearGap)
                    Assert.True(outcome.ratings[i].rating > outcome.ratings[j].rating, $"{levels[i]} below {levels[j]}");
            }
        }
        // Every level has played 30 matches: none is as unsure as a new player any more.
        Assert.All(outcome.ratings, rating => Assert.InRange(rating.deviation, 40, 200));
    }
}
