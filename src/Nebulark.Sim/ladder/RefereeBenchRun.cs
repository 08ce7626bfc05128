using System.Diagnostics;
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Sim.Tournament;

namespace Nebulark.Sim.Ladder;

/// <summary>
/// The <c>refereebench</c> command: what refereeing a match costs. N matches of the round robin (every
/// pair of levels in turn) are played and written down as the server stores them; then the referee
/// plays them all again on one core, timed, and once more on every core. Every verdict must equal the
/// played result, or the figures are void. With <c>--into DIR</c> the matches are also left in a
/// server's data folder, ended and unrefereed (<see cref="RefereeBacklog"/>).
/// </summary>
internal static class RefereeBenchRun
{
    public const string usage = "refereebench --matches N [--into DIR]";
    private const int warmUpMatches = 8;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if ((args.Length != 3 && (args.Length != 5 || args[3] != "--into")) || args[1] != "--matches"
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1 || count > 100_000)
        {
            stderr.WriteLine("error: --matches needs a whole number from 1 to 100000; usage: Nebulark.Sim " + usage);
            return SimCommandLine.exitUsage;
        }
        string? backlogDir = args.Length == 5 ? args[4] : null;

        int cores = Environment.ProcessorCount;
        GeneratedMatch[] matches = GeneratedMatches.Play(Schedule(count), cores);
        foreach (GeneratedMatch match in matches.Take(warmUpMatches))
            Referee.Judge(match.input);

        var verdicts = new RefereeVerdict[matches.Length];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < matches.Length; i++)
            verdicts[i] = Referee.Judge(matches[i].input);
        double oneCoreSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        // What the live server does per ended match: the verdict with the replay, its file written and compressed.
        start = Stopwatch.GetTimestamp();
        long replayBytes = 0;
        foreach (GeneratedMatch match in matches)
        {
            (_, BattleReplay? replay) = Referee.JudgeWithReplay(match.input, PublicIds.OfPlayer);
            replayBytes += RefereeReplayFile.Compress(replay!, DateTimeOffset.UnixEpoch).Length;
        }
        double withReplaySeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        start = Stopwatch.GetTimestamp();
        Parallel.For(0, matches.Length, new ParallelOptions { MaxDegreeOfParallelism = cores }, i => Referee.Judge(matches[i].input));
        double allCoresSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        int wrong = Enumerable.Range(0, matches.Length).Count(i => !verdicts[i].rated || verdicts[i].winner != matches[i].played.winner);
        double meanTicks = verdicts.Average(v => (double)v.ticks);
        double meanCommands = matches.Average(m => (double)m.input.commands.Count);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# refereebench: {matches.Length} generated matches of every pair of levels, {meanTicks:0} ticks and {meanCommands:0.0} commands per match on average"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"referee one_core ms_per_match={oneCoreSeconds * 1000 / matches.Length:0.00} matches_per_second_per_core={matches.Length / oneCoreSeconds:0.0} " +
            $"alloc_kib_per_match={allocated / 1024.0 / matches.Length:0}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"referee with_replay one_core ms_per_match={withReplaySeconds * 1000 / matches.Length:0.00} " +
            $"matches_per_second_per_core={matches.Length / withReplaySeconds:0.0} replay_kib_per_match={replayBytes / 1024.0 / matches.Length:0.0}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"referee all_cores cores={cores} matches_per_second={matches.Length / allCoresSeconds:0.0} matches_per_second_per_core={matches.Length / allCoresSeconds / cores:0.0}"));
        if (wrong > 0)
        {
            stderr.WriteLine($"error: {wrong} verdicts differ from the played results or are unrated");
            return SimCommandLine.exitInternal;
        }
        if (backlogDir != null)
        {
            RefereeBacklog.StoreAsync(matches, backlogDir).GetAwaiter().GetResult();
            stdout.WriteLine($"# stored in {backlogDir} as ended, unrefereed matches: a server started over it referees them");
        }
        return SimCommandLine.exitOk;
    }

    /// <summary>N games taking every pair of every level in turn, so each pairing is about equally represented.</summary>
    private static List<TournamentGame> Schedule(int count)
    {
        List<AiDifficulty> levels = [.. Enum.GetValues<AiDifficulty>()];
        int pairs = levels.Count * (levels.Count - 1) / 2;
        List<TournamentGame> all = GeneratedMatches.Schedule((count + pairs - 1) / pairs, levels);
        int gamesPerPair = all.Count / pairs;
        // Interleave the pairs: game g of every pair before game g + 1 of any.
        return Enumerable.Range(0, count).Select(i => all[(i % pairs) * gamesPerPair + i / pairs]).ToList();
    }
}
