/*
 * Turns the tallies gathered by TournamentRun.Play into plain text. Write prints the results
 * first, then a timing line, then the ratings; WriteResults can also be called alone for output
 * without timings. WriteRatings and RatingsOf both go through Table, which lays the pairs out as
 * matrices indexed by position in the level list, and hand them to EloRatings.Compute with the
 * same prior, so printed and returned ratings agree. No state is kept between calls.
 */
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Match;

namespace Nebulark.Sim.Tournament;

/// <summary>Prints the round robin: the win table, each pair's end reasons, the totals, then one rating line per level.</summary>
internal static class TournamentReport
{
    /// <summary>Imagined draws per pair that met, so a level that never lost still gets a finite rating.</summary>
    public const double priorDraws = 1.0;

    /// <summary>
    /// Matched to PairResult.endReasons by position: entry r is the label for the reason whose
    /// numeric value is r. A change to the order or number of MatchEndReason values must be
    /// followed here, or counts print under the wrong label.
    /// </summary>
    private static readonly string[] reasonNames = { "center_filled", "all_planets_taken", "timeout_win", "draw" };

    public static void Write(TextWriter output, int games, List<AiDifficulty> levels, List<PairResult> pairs, int cores, double seconds,
        long allocatedBytes)
    {
        WriteResults(output, games, levels, pairs);
        // Expects every pair to have played the same number of games, as Play schedules them; the
        // bytes per game are divided by this total.
        int played = games * pairs.Count;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# wall clock {seconds:0.0} s for {played} games on {cores} cores; {allocatedBytes / (double)played / 1024.0:0} KiB allocated per game"));
        WriteRatings(output, levels, pairs);
    }

    /// <summary>Everything but the wall clock and the ratings: the part of the report that the seeds alone decide.</summary>
    public static void WriteResults(TextWriter output, int games, List<AiDifficulty> levels, List<PairResult> pairs)
    {
        output.WriteLine($"# tournament: {games} games per pair, sides swapped every other game, levels {string.Join(",", levels)}");
        output.WriteLine("# wins of the row's level against the column's level; draws are in the pair lines");

        // One width serves the row labels and all columns, so the table lines up: the longest
        // level name plus two spaces, but at least 8. A longest name of 9 letters gives 11.
        int width = Math.Max(8, levels.Max(level => level.ToString().Length) + 2);
        output.Write("level".PadRight(width));
        foreach (AiDifficulty level in levels)
            output.Write(level.ToString().PadLeft(width));
        output.WriteLine();
        foreach (AiDifficulty row in levels)
        {
            output.Write(row.ToString().PadRight(width));
            // The diagonal prints "-", since no level plays itself. The cell at row A, column B
            // and its mirror hold the wins of each side, and together they fall short of the
            // pair's games by its draws.
            foreach (AiDifficulty column in levels)
                output.Write((row == column ? "-" : WinsOf(pairs, row, column).ToString(CultureInfo.InvariantCulture)).PadLeft(width));
            output.WriteLine();
        }

        // Sums each reason over the pairs while their lines are printed, for the closing "end
        // reasons:" line.
        var totals = new int[reasonNames.Length];
        foreach (PairResult pair in pairs)
        {
            output.Write($"pair {pair.first}-{pair.second} games={pair.games} {pair.first}={pair.firstWins} {pair.second}={pair.secondWins} draws={pair.draws}");
            for (int r = 0; r < reasonNames.Length; r++)
            {
                output.Write($" {reasonNames[r]}={pair.endReasons[r]}");
                totals[r] += pair.endReasons[r];
            }
            output.WriteLine();
        }
        output.Write("end reasons:");
        for (int r = 0; r < reasonNames.Length; r++)
            output.Write($" {reasonNames[r]}={totals[r]}");
        output.WriteLine();
    }

    public static void WriteRatings(TextWriter output, List<AiDifficulty> levels, List<PairResult> pairs)
    {
        int n = levels.Count;
        (double[,] points, int[,] played) = Table(levels, pairs);
        // The imagined draws shape only the rating; the score below comes from the real games
        // alone.
        double[] ratings = EloRatings.Compute(points, played, priorDraws);
        for (int i = 0; i < n; i++)
        {
            double scored = 0.0;
            int games = 0;
            for (int j = 0; j < n; j++)
            {
                scored += points[i, j];
                games += played[i, j];
            }
            // The share of possible points over all opponents: 3 wins and 2 draws in 10 games give
            // 4 / 10 = 0.400. A level without games gets 0 instead of the NaN that 0.0 / 0 would
            // give.
            double score = games == 0 ? 0.0 : scored / games;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {levels[i]} rating={ratings[i]:0} score={score:0.000}"));
        }
    }

    /// <summary>The levels' ratings, in the order of <paramref name="levels"/>, that the results of <paramref name="pairs"/> give.</summary>
    public static double[] RatingsOf(List<AiDifficulty> levels, List<PairResult> pairs)
    {
        (double[,] points, int[,] played) = Table(levels, pairs);
        return EloRatings.Compute(points, played, priorDraws);
    }

    // points[i, j]: what level i scored against level j (a draw counts a half); played[i, j]: their games.
    private static (double[,] points, int[,] played) Table(List<AiDifficulty> levels, List<PairResult> pairs)
    {
        // Both levels of each pair must be in the list: IndexOf gives -1 for a missing one, and
        // the array access then throws.
        int n = levels.Count;
        var points = new double[n, n];
        var played = new int[n, n];
        foreach (PairResult pair in pairs)
        {
            int i = levels.IndexOf(pair.first);
            int j = levels.IndexOf(pair.second);
            // Each game hands out one point in total, so 6 wins, 3 losses and 1 draw put 6.5 in
            // one cell and 3.5 in its mirror. The game count goes into both cells because Compute
            // reads games[i, j] from either side.
            points[i, j] += pair.firstWins + pair.draws / 2.0;
            points[j, i] += pair.secondWins + pair.draws / 2.0;
            played[i, j] += pair.games;
            played[j, i] += pair.games;
        }
        return (points, played);
    }

    /// <summary>
    /// A pair is stored in one order only, so the lookup tries both and returns the wins of
    /// whichever side is the row. It gives 0 when the two levels have no pair.
    /// </summary>
    private static int WinsOf(List<PairResult> pairs, AiDifficulty row, AiDifficulty column)
    {
        foreach (PairResult pair in pairs)
        {
            if (pair.first == row && pair.second == column)
                return pair.firstWins;
            if (pair.first == column && pair.second == row)
                return pair.secondWins;
        }
        return 0;
    }
}
