/*
 * Runs the rating series over the requested computer levels and reports it as text. Run parses the
 * arguments, lets LadderSeries play, referee and rate the games on all cores, and hands the
 * outcome to Write. The table is printed before the outcome is checked, so a failing run still
 * shows its figures.
 */
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Sim.Tournament;

namespace Nebulark.Sim.Ladder;

/// <summary>The <c>ladder</c> command: the rating series of the computer levels (<see cref="LadderSeries"/>), printed best first.</summary>
internal static class LadderRun
{
    public const string usage = "ladder --games N [--levels A,B,...]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Parsing is shared with the tournament command, so a change to its options changes this
        // command too.
        if (!TournamentRun.TryParse(args, out int games, out List<AiDifficulty> levels, out string? error))
        {
            stderr.WriteLine("error: " + error + "; usage: Nebulark.Sim " + usage);
            return SimCommandLine.exitUsage;
        }
        // One settings object serves both the series and the report, so the printed tau and
        // provisional flags belong to the ratings they describe.
        var settings = new RatingSettings();
        LadderOutcome outcome = LadderSeries.Run(games, levels, Environment.ProcessorCount, settings);
        Write(stdout, games, settings, outcome);
        if (outcome.disagreements > 0 || outcome.unrated > 0)
        {
            stderr.WriteLine($"error: the referee disagreed with {outcome.disagreements} played matches and could not rate {outcome.unrated}");
            return SimCommandLine.exitInternal;
        }
        return SimCommandLine.exitOk;
    }

    public static void Write(TextWriter output, int games, RatingSettings settings, LadderOutcome outcome)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# ladder: {games} games per pair of {string.Join(",", outcome.levels)}, {outcome.matches} matches refereed and rated one at a time in a seeded order (Glicko-2, tau {settings.tau})"));
        // LadderSeries skips an unrated match before comparing winners, so the two counts never
        // overlap: 100 matches with 3 different and 2 unrated leave 95 equal.
        output.WriteLine($"# referee: {outcome.matches - outcome.disagreements - outcome.unrated} verdicts equal to the played result, {outcome.disagreements} different, {outcome.unrated} unrated");
        // Sorts indexes and not ratings, because levels, ratings and tournamentRatings are
        // parallel by index. Equal ratings keep the order of the levels.
        foreach (int i in Enumerable.Range(0, outcome.levels.Count).OrderByDescending(i => outcome.ratings[i].rating))
        {
            Glicko2Rating rating = outcome.ratings[i];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {outcome.levels[i]} rating={rating.rating:0} deviation={rating.deviation:0} volatility={rating.volatility:0.0000} " +
                $"provisional={(settings.IsProvisional(rating) ? "yes" : "no")} tournament_rating={outcome.tournamentRatings[i]:0}"));
        }
    }
}
