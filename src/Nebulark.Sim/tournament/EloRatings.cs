namespace Nebulark.Sim.Tournament;

/// <summary>
/// Ratings on the Elo scale from a table of results: the strengths that best explain the results
/// (a win counts 1, a draw a half), fitted by the usual fixed-point iteration, then turned into
/// ratings 400 × log10(strength) around a mean of 1500. A rating difference of 400 means ten to one.
/// Every pair that met also gets <c>priorDraws</c> imagined draws, so a level that never lost still
/// gets a finite rating.
/// </summary>
internal static class EloRatings
{
    public const double meanRating = 1500.0;
    private const int iterations = 2000;

    /// <param name="points">points[i, j]: what level i scored against level j.</param>
    /// <param name="games">games[i, j]: how many times i and j met (the same as games[j, i]).</param>
    public static double[] Compute(double[,] points, int[,] games, double priorDraws)
    {
        int n = points.GetLength(0);
        var score = new double[n];
        var played = new double[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (i == j || games[i, j] == 0)
                    continue;
                played[i, j] = games[i, j] + priorDraws;
                score[i] += points[i, j] + priorDraws / 2.0;
            }
        }

        var strength = new double[n];
        Array.Fill(strength, 1.0);
        var next = new double[n];
        for (int round = 0; round < iterations; round++)
        {
            for (int i = 0; i < n; i++)
            {
                double denominator = 0.0;
                for (int j = 0; j < n; j++)
                {
                    if (played[i, j] > 0.0)
                        denominator += played[i, j] / (strength[i] + strength[j]);
                }
                // A level that scored nothing (with no prior) would fall to zero strength: keep it tiny instead.
                next[i] = denominator > 0.0 ? Math.Max(score[i] / denominator, 1e-12) : strength[i];
            }
            Normalise(next);
            (strength, next) = (next, strength);
        }

        var ratings = new double[n];
        for (int i = 0; i < n; i++)
            ratings[i] = meanRating + 400.0 * Math.Log10(strength[i]);
        return ratings;
    }

    /// <summary>Scales the strengths so that their logarithms average 0, which puts the mean rating at 1500.</summary>
    private static void Normalise(double[] strength)
    {
        double logSum = 0.0;
        foreach (double s in strength)
            logSum += Math.Log(s);
        double factor = Math.Exp(-logSum / strength.Length);
        for (int i = 0; i < strength.Length; i++)
            strength[i] *= factor;
    }
}
