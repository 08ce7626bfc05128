/*
 * Parses the command line, plays the round robin and passes the tallies to TournamentReport. Play
 * works in three steps: it lists every game in a fixed order, runs them in parallel with each
 * outcome stored under its game's index, then counts the outcomes on one thread. The parallel step
 * shares only the outcome array, so the order in which games finish does not affect the tallies.
 */
using System.Diagnostics;
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Match;

namespace Nebulark.Sim.Tournament;

/// <summary>
/// The round robin of computer opponents: every pair of the chosen levels plays N games, sides swapped
/// every other game, on all cores. Every game's seeds follow from the pair and the game's number, so
/// the same N and levels give the same table.
/// </summary>
internal static class TournamentRun
{
    public const string usage = "tournament --games N [--levels A,B,...]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(args, out int games, out List<AiDifficulty> levels, out string? error))
        {
            stderr.WriteLine("error: " + error + "; usage: Nebulark.Sim " + usage);
            return SimCommandLine.exitUsage;
        }

        int cores = Environment.ProcessorCount;
        // The counter covers the whole process, including the worker threads. Both readings sit
        // tightly around Play, so parsing and report writing stay out of the figures.
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        long start = Stopwatch.GetTimestamp();
        List<PairResult> pairs = Play(games, levels, cores);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;

        TournamentReport.Write(stdout, games, levels, pairs, cores, seconds, allocated);
        return SimCommandLine.exitOk;
    }

    /// <summary>Plays every pair's games in parallel; the results are gathered in game order, so they do not depend on the cores.</summary>
    public static List<PairResult> Play(int games, List<AiDifficulty> levels, int cores)
    {
        var pairs = new List<PairResult>();
        var schedule = new List<TournamentGame>();
        for (int i = 0; i < levels.Count; i++)
        {
            // Starting at i + 1 gives each pair once and never a level against itself: 4 levels
            // make 6 pairs.
            for (int j = i + 1; j < levels.Count; j++)
            {
                var pair = new PairResult(levels[i], levels[j]);
                // pairs.Count is the index this pair is about to get, so the pair must be added
                // only after its games are scheduled. With an odd number of games, the last field
                // is played from one side only.
                for (int g = 0; g < games; g++)
                    schedule.Add(new TournamentGame(pairs.Count, levels[i], levels[j], g));
                pairs.Add(pair);
            }
        }

        // One slot per scheduled game: each worker writes only its own element, so no lock is
        // needed.
        var outcomes = new (AiDifficulty? winner, MatchResult result)[schedule.Count];
        Parallel.For(0, schedule.Count, new ParallelOptions { MaxDegreeOfParallelism = cores },
            index => outcomes[index] = schedule[index].Play());

        // Runs after all games have ended, because CountWin and the reason counters are plain
        // increments that parallel workers could lose.
        for (int index = 0; index < schedule.Count; index++)
        {
            PairResult pair = pairs[schedule[index].pairIndex];
            (AiDifficulty? winner, MatchResult result) = outcomes[index];
            pair.CountWin(winner);
            pair.endReasons[(int)result.reason]++;
        }
        return pairs;
    }

    public static bool TryParse(string[] args, out int games, out List<AiDifficulty> levels, out string? error)
    {
        games = 0;
        // Without --levels, every defined difficulty takes part.
        levels = new List<AiDifficulty>(Enum.GetValues<AiDifficulty>());
        error = null;
        bool haveGames = false;
        for (int i = 1; i < args.Length; i++)
        {
            // An option at the end of the line gets an empty value, which both parsers reject with
            // their own error message.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--games":
                    // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" are refused.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out games) || games < 1 || games > 1_000_000)
                    {
                        error = $"--games needs a whole number from 1 to 1000000, not {ErrorText.Quote(value)}";
                        return false;
                    }
                    haveGames = true;
                    // Steps over the value just read, or the loop would take it for an unexpected
                    // argument.
                    i++;
                    break;
                case "--levels":
                    if (!TryParseLevels(value, out levels, out error))
                        return false;
                    i++;
                    break;
                default:
                    error = $"unexpected argument {ErrorText.Quote(args[i])}";
                    return false;
            }
        }
        if (!haveGames)
        {
            error = "--games N is missing";
            return false;
        }
        return true;
    }

    private static bool TryParseLevels(string text, out List<AiDifficulty> levels, out string? error)
    {
        levels = new List<AiDifficulty>();
        error = null;
        foreach (string name in text.Split(','))
        {
            // Enum.TryParse also accepts numbers, even ones outside the enum. IsDefined drops
            // undefined values and the int test drops the rest, so a level can be given only by
            // name, in any letter case.
            if (!Enum.TryParse(name, ignoreCase: true, out AiDifficulty level) || !Enum.IsDefined(level) || int.TryParse(name, out _))
            {
                error = $"unknown level {ErrorText.Quote(name)}; the levels are {string.Join(",", Enum.GetNames<AiDifficulty>())}";
                return false;
            }
            // A repeated level would be paired with itself, and the report looks levels up by
            // their first position in the list.
            if (levels.Contains(level))
            {
                error = $"level {level} is named twice";
                return false;
            }
            levels.Add(level);
        }
        // A single level makes no pairs, which would leave no games to play or to divide by in the
        // report.
        if (levels.Count < 2)
        {
            error = "--levels needs at least two levels";
            return false;
        }
        return true;
    }
}
