/*
 * Checks the server's stored matches against what the clients recorded while playing them. Run
 * loads the matches from SQLite or PostgreSQL, reads the clients' replay files, and pairs the two
 * by player uids and seed. Each match is refereed afresh from its stored input, and Disagreement
 * compares the verdict with both replays. Problems are gathered as text and not thrown, so one bad
 * match does not stop the others from being checked; the exit code depends on whether that list is
 * empty.
 */
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage.Postgres;
using Npgsql;

namespace Nebulark.Sim.Ladder;

/// <summary>
/// The <c>refereecheck</c> command: after real clients played through a server, referees every match
/// the server stored and holds each verdict against the replays both clients recorded: the same winner,
/// and the same hash at every second the referee hashed. Exits 4 when any differs.
/// </summary>
internal static class RefereeCheckRun
{
    public const string usage = "refereecheck (SERVER_DATA_DIR | --postgres CONNECTION) CLIENTS_DIR";

    private const int mismatchesShown = 10;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The command name counts as an argument, so the folder form has three and the PostgreSQL
        // form four. The clients' folder is last in both.
        bool overPostgres = args.Length == 4 && args[1] == "--postgres";
        string clientsDir = args[^1];
        if (!(overPostgres || (args.Length == 3 && Directory.Exists(args[1]))) || !Directory.Exists(clientsDir))
        {
            stderr.WriteLine("error: wants the server's data folder (or its PostgreSQL database) and a folder holding the clients' data folders; usage: Nebulark.Sim " + usage);
            return SimCommandLine.exitUsage;
        }
        IReadOnlyList<StoredMatch> stored = LoadStored(overPostgres ? null : args[1], overPostgres ? args[2] : null);
        // Takes only JSON files lying directly in a folder named "replays", at any depth, so other
        // JSON in the clients' data is not parsed as a replay.
        List<BattleReplay> replays = Directory.GetFiles(clientsDir, "*.json", SearchOption.AllDirectories)
            .Where(path => Path.GetFileName(Path.GetDirectoryName(path)) == "replays")
            .Select(path => ReplayJsonReader.Read(File.ReadAllBytes(path))).ToList();
        ILookup<string, BattleReplay> replaysByMatch = replays.Where(r => r.mode == BattleMode.CenterPlanetPvp).ToLookup(KeyOf);

        var mismatches = new List<string>();
        int rated = 0, withBothReplays = 0, agreeing = 0;
        var endReasons = new Dictionary<string, int>();
        foreach (StoredMatch match in stored)
        {
            RefereeVerdict verdict = Referee.Judge(RefereeInput.From(match));
            if (!verdict.rated)
            {
                // An unrated match counts as a mismatch, and its replays are not compared.
                mismatches.Add($"{match.uid}: unrated, {verdict.unratedReason}");
                continue;
            }
            rated++;
            string reason = verdict.endReason.ToString()!;
            endReasons[reason] = endReasons.GetValueOrDefault(reason) + 1;
            // Must give the same text as KeyOf: host as Player1, guest as Player2, then the seed.
            // The seed is the last six digits of the match uid, parsed so that leading zeros
            // vanish: "004217" becomes 4217, as an int seed prints. A key without replays yields
            // an empty array, reported below.
            BattleReplay[] both = replaysByMatch[$"{match.host.uid} {match.guest.uid} {int.Parse(match.uid[^6..])}"].ToArray();
            if (both.Length != 2)
            {
                mismatches.Add($"{match.uid}: {both.Length} client replays of it, not 2");
                continue;
            }
            withBothReplays++;
            // Each of the two replays can add a mismatch, so the match agrees only if the count
            // has not moved.
            int before = mismatches.Count;
            foreach (BattleReplay replay in both)
            {
                if (Disagreement(verdict, replay) is string disagreement)
                    mismatches.Add($"{match.uid} ({replay.info.me}'s replay): {disagreement}");
            }
            if (mismatches.Count == before)
                agreeing++;
        }

        stdout.WriteLine($"# refereecheck: {stored.Count} matches stored by the server, {replays.Count} client replays ({replays.Count(r => r.mode != BattleMode.CenterPlanetPvp)} against the computer after a queue time-out)");
        stdout.WriteLine($"refereed rated={rated} with_both_replays={withBothReplays} agreeing={agreeing} "
            + "end_reasons=" + string.Join(",", endReasons.OrderBy(e => e.Key).Select(e => $"{e.Key}:{e.Value}")));
        // Only the printing is limited; the exit code below looks at the full list.
        foreach (string mismatch in mismatches.Take(mismatchesShown))
            stderr.WriteLine("mismatch " + mismatch);
        return mismatches.Count == 0 ? SimCommandLine.exitOk : SimCommandLine.exitMismatch;
    }

    private static IReadOnlyList<StoredMatch> LoadStored(string? dataDir, string? postgres)
    {
        // Exactly one of the two parameters is non-null, as Run passes them.
        if (dataDir != null)
            return new SqliteMatchDatabase(dataDir).LoadAllAsync().GetAwaiter().GetResult();
        using NpgsqlDataSource dataSource = PostgresSchema.OpenMigrated(postgres!);
        return new PostgresMatchDatabase(dataSource).LoadAllAsync().GetAwaiter().GetResult();
    }

    private static string KeyOf(BattleReplay replay) =>
        $"{replay.playerDataDic[PlayerIndex.Player1].uid} {replay.playerDataDic[PlayerIndex.Player2].uid} {replay.seed}";

    /// <summary>
    /// Returns the first difference found, or null when there is none. An unfinished battle is
    /// ruled out first, then the winners are compared, then the hashes.
    /// </summary>
    private static string? Disagreement(RefereeVerdict verdict, BattleReplay replay)
    {
        if (!replay.info.finished)
            return "the client's battle did not finish";
        if (replay.info.winner != verdict.winner)
            return $"the referee's winner {verdict.winner?.ToString() ?? "none"}, the client's {replay.info.winner?.ToString() ?? "none"}";
        // The loop walks the referee's seconds, so a second that only the client hashed is
        // ignored, while one missing from the client is a disagreement. A second recorded twice
        // would make ToDictionary throw and end the whole command.
        Dictionary<int, ulong> recorded = replay.info.hashList.ToDictionary(h => h.second, h => h.hash);
        foreach (SecondHash second in verdict.secondHashes)
        {
            if (!recorded.TryGetValue(second.second, out ulong hash))
                return $"the client recorded no hash of second {second.second}";
            if (hash != second.hash)
                return $"second {second.second}: the referee's hash {second.hash:x16}, the client's {hash:x16}";
        }
        return null;
    }
}
