/*
 * Tests the tournament between AI levels: playing the pairs, reporting them, turning points into
 * ratings and parsing the arguments. Results chains TournamentRun.Play with both report writers,
 * so one string comparison covers games and ratings together. The rating tests bypass the games
 * and feed EloRatings small score tables whose answer can be worked out by hand.
 */
using Nebulark.Sim.Tournament;

namespace Nebulark.Battle.Tests.Sim;

public class TournamentTests
{
    private static string Results(int games, List<AiDifficulty> levels, int cores)
    {
        var output = new StringWriter();
        List<PairResult> pairs = TournamentRun.Play(games, levels, cores);
        TournamentReport.WriteResults(output, games, levels, pairs);
        TournamentReport.WriteRatings(output, levels, pairs);
        return output.ToString();
    }

    [Fact]
    public void The_same_games_and_levels_give_the_same_table_on_any_number_of_cores()
    {
        // Three levels make three pairs, so three cores can finish them in a different order than
        // one core; neither the points nor the order of the lines may depend on that.
        var levels = new List<AiDifficulty> { AiDifficulty.Easy, AiDifficulty.Test, AiDifficulty.Master };
        string first = Results(4, levels, cores: 3);

        Assert.Equal(first, Results(4, levels, cores: 1));
        Assert.Contains("pair Easy-Test games=4 ", first);
        Assert.Contains("pair Test-Master games=4 ", first);
        string[] lines = first.TrimEnd().Split('\n');
        // The rating lines come last and keep the order in which the levels were given, not the
        // order of strength. Each is cut before its rating, since the values themselves are not
        // fixed here.
        Assert.Equal(new[] { "level Easy", "level Test", "level Master" },
            lines[^3..].Select(line => line[..line.IndexOf(" rating=")]));
    }

    /// <summary>
    /// A cell holds the points the row's level took from the column's level. Gaps add up along a
    /// chain: 3:1 twice gives 9:1, and 400 log10 9 = 381.70 is twice 190.85.
    /// </summary>
    public static TheoryData<double[,], double, double[]> ratingCases => new()
    {
        // Three wins in four: strengths three to one, 400 log10 3 = 190.85 apart around 1500.
        { new double[,] { { 0, 3 }, { 1, 0 } }, 0.0, new[] { 1595.42, 1404.58 } },
        // Even results: both at the mean.
        { new double[,] { { 0, 2 }, { 2, 0 } }, 0.0, new[] { 1500.0, 1500.0 } },
        // A chain that fits exactly: 3:1, 3:1 and 9:1 put the three levels 190.85 apart.
        { new double[,] { { 0, 3, 9 }, { 1, 0, 3 }, { 1, 1, 0 } }, 0.0, new[] { 1690.85, 1500.0, 1309.15 } },
        // Four wins out of four with one imagined draw: 4.5 to 0.5, nine to one.
        { new double[,] { { 0, 4 }, { 0, 0 } }, 1.0, new[] { 1690.85, 1309.15 } },
    };

    [Theory]
    [MemberData(nameof(ratingCases))]
    public void Ratings_fit_small_hand_made_results(double[,] points, double priorDraws, double[] expected)
    {
        int n = points.GetLength(0);
        var games = new int[n, n];
        // One game shares out one point, so the two opposite cells add up to the games played.
        // Imagined draws are not counted here; they go to Compute separately.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                games[i, j] = i == j ? 0 : (int)(points[i, j] + points[j, i]);
        double[] ratings = EloRatings.Compute(points, games, priorDraws);

        for (int i = 0; i < n; i++)
            Assert.Equal(expected[i], ratings[i], precision: 1);
    }

    /// <summary>
    /// Rows with a valid game count put the blame on the rest: a single level makes no pair, and a
    /// number must be refused although enum parsing in .NET would take it.
    /// </summary>
    [Theory]
    [InlineData("--games", "0")]
    [InlineData("--games", "x")]
    [InlineData("--levels", "Easy,Hard")]
    [InlineData("--games", "2", "--levels", "Easy")]
    [InlineData("--games", "2", "--levels", "Easy,Impossible")]
    [InlineData("--games", "2", "--levels", "Easy,easy")]
    [InlineData("--games", "2", "--levels", "Easy,7")]
    [InlineData("--games", "2", "--fast")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        Assert.False(TournamentRun.TryParse(["tournament", .. args], out _, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Without_levels_every_level_plays()
    {
        Assert.True(TournamentRun.TryParse(["tournament", "--games", "6"], out int games, out List<AiDifficulty> levels, out _));
        Assert.Equal(6, games);
        // The order counts too: levels come in the order of the enum's values.
        Assert.Equal(Enum.GetValues<AiDifficulty>(), levels);
    }
}
