/*
 * Condenses the players' outcomes into one line of figures per queue. Of derives the gaps and
 * waits from the matched players and counts the rest as left to the computer; Line formats the
 * result.
 */
using System.Globalization;

namespace Nebulark.Sim.Queuebench;

/// <summary>What the rounds of one queue came to: the rating gaps of the pairs made and how long the players waited.</summary>
internal sealed record QueueFigures(int players, int pairs, int leftToComputer, double medianGap, double meanGap, double largestGap,
    double medianWaitSeconds, double longestWaitSeconds)
{
    public static QueueFigures Of(IReadOnlyList<QueuedPlayer> players)
    {
        // Uids must be unique across all rounds, or ToDictionary throws.
        Dictionary<string, double> ratingOf = players.ToDictionary(p => p.uid, p => p.rating);
        // Both players of a pair carry the same match uid, so grouping counts each pair once:
        // ratings 1400 and 1550 give a single gap of 150. The opponent must be in the list too, or
        // the lookup throws.
        double[] gaps = players.Where(p => p.matchUid != null).GroupBy(p => p.matchUid)
            .Select(match => Math.Abs(match.First().rating - ratingOf[match.First().opponentUid!])).Order().ToArray();
        // Unlike the gaps, waits count both players of a pair.
        double[] waits = players.Where(p => p.matchUid != null).Select(p => p.waitSeconds).Order().ToArray();
        // Average and Max throw on an empty sequence; DefaultIfEmpty makes them 0 when no pair was
        // made.
        return new QueueFigures(players.Count, gaps.Length, players.Count(p => p.matchUid == null),
            Median(gaps), gaps.DefaultIfEmpty().Average(), gaps.DefaultIfEmpty().Max(), Median(waits), waits.DefaultIfEmpty().Max());
    }

    public string Line(string queue) => string.Create(CultureInfo.InvariantCulture,
        $"queue {queue} players={players} pairs={pairs} left_to_computer={leftToComputer} median_gap={medianGap:0} mean_gap={meanGap:0} largest_gap={largestGap:0} " +
        $"median_wait_s={medianWaitSeconds:0.00} longest_wait_s={longestWaitSeconds:0.00}");

    /// <summary>
    /// Needs sorted input: 10, 20, 40, 80 gives (20 + 40) / 2 = 30, and an empty array gives 0.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
