/*
 * Exercises the command line on replay files, in process and through real files in the temp
 * folder. A test records a battle or composes JSON, writes it with Write or WriteText, and passes
 * the path to Run, which returns the exit code and both outputs. Success, a hash mismatch and
 * unreadable input each have their own exit code, and the messages are checked along with it.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Replay;
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Replay;

/// <summary>The headless runner's <c>verify</c>: a recorded battle played again must give every recorded hash.</summary>
public sealed class ReplayVerifyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this holds only the files of the current
    /// one. Dispose deletes them, also after a failed assertion.
    /// </summary>
    private readonly List<string> _files = new();

    private string Write(BattleReplay replay)
    {
        string path = RecordedBattles.WriteFile(replay);
        _files.Add(path);
        return path;
    }

    private string WriteText(string text)
    {
        string path = Path.Combine(Path.GetTempPath(), "nebulark-replay-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        _files.Add(path);
        return path;
    }

    public void Dispose()
    {
        foreach (string path in _files)
            File.Delete(path);
    }

    private static (int exitCode, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exitCode = SimCommandLine.Run(args, stdout, stderr);
        return (exitCode, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_recorded_battle_verifies_and_the_trace_runner_reads_the_same_file_as_a_scenario()
    {
        BattleReplay replay = RecordedBattles.Record(seed: 31, frames: 2400);
        string path = Write(replay);

        (int exitCode, string stdout, string stderr) = Run("verify", path);
        Assert.True(exitCode == SimCommandLine.exitOk, stderr);
        Assert.StartsWith($"ok: {replay.info.hashList.Count} hashes match ({replay.ticks} ticks, {replay.commandList.Count} commands", stdout);
        // Recording stops early when the battle ends, so a short battle could pass with few hashes
        // compared.
        Assert.True(replay.info.hashList.Count >= 70, "the battle was too short to mean anything");

        (int traceExit, string trace, string traceErrors) = Run("trace", path, "--hash");
        Assert.True(traceExit == SimCommandLine.exitOk, traceErrors);
        // The space after the number matters: without it a longer number starting with the same
        // digits would match too.
        Assert.Contains($"end {replay.ticks * Constants.logicalTimeDelta} ", trace);
    }

    [Fact]
    public void One_command_changed_fails_at_the_first_second_after_it_reaches_the_world()
    {
        BattleReplay replay = RecordedBattles.Record(seed: 31, frames: 1800);
        // Looks for a move between two real planet ids, late enough that some seconds still verify
        // before the split. FindIndex gives -1 if there is none.
        int changed = replay.commandList.FindIndex(c => c is MoveCommand { fromPlanetUid: > 0, toPlanetUid: > 0 } && c.playTime > 10000);
        Assert.True(changed >= 0, "the battle has no move order to change");
        var move = (MoveCommand)replay.commandList[changed];
        JsonObject file = JsonNode.Parse(ReplayJsonWriter.Write(replay))!.AsObject();
        // Always differs from the recorded target: 1 becomes 2, and anything else, such as 5,
        // becomes 1.
        int otherPlanet = move.toPlanetUid == 1 ? 2 : 1;
        // The same index serves the list and the JSON array, which relies on the writer keeping
        // the order of commandList.
        file["commands"]![changed]!["to"] = otherPlanet;
        string path = WriteText(file.ToJsonString());

        (int exitCode, _, string stderr) = Run("verify", path);

        // The command is applied after the first tick that passes its play time.
        int appliedAtTick = move.playTime / Constants.logicalTimeDelta + 1;
        // With a play time of exactly two ticks, the division gives 2 and the command applies at
        // tick 3. A hash taken on that very tick already shows the change, because hashes are
        // recorded after the frame, hence the >=.
        ReplayHash firstAfter = replay.info.hashList.First(h => h.tick >= appliedAtTick);
        Assert.Equal(SimCommandLine.exitMismatch, exitCode);
        Assert.Contains($"splits at second {firstAfter.second} (tick {firstAfter.tick})", stderr);
        Assert.StartsWith("error: ", stderr);
    }

    [Fact]
    public void A_replay_cut_mid_battle_verifies_up_to_where_it_stops()
    {
        // Both recordings use the same seed and AI random seeds, so they run alike until the
        // shorter one stops.
        BattleReplay whole = RecordedBattles.Record(seed: 8, frames: 3000);
        BattleReplay cut = RecordedBattles.Record(seed: 8, frames: 700);
        // Makes sure the frame limit ended the recording, not a result.
        Assert.False(cut.info.finished);

        (int exitCode, string stdout, string stderr) = Run("verify", Write(cut));

        Assert.True(exitCode == SimCommandLine.exitOk, stderr);
        Assert.StartsWith($"ok: {cut.info.hashList.Count} hashes match (700 ticks", stdout);
        // The cut one is the whole one's beginning: the same hashes as far as it goes.
        Assert.Equal(whole.info.hashList.Take(cut.info.hashList.Count), cut.info.hashList);
    }

    /// <summary>
    /// Each row pairs file content with a part of the expected message. The rows get further
    /// through the checks in turn: JSON syntax, top-level type, presence of a recording, rules
    /// version, hash format, and last a hash at tick 300 in a run of 100 ticks.
    /// </summary>
    public static TheoryData<string, string> unreadable => new()
    {
        { "{\"seed\": 1, \"mode\": \"CenterPlanetPve\", \"players\": [", "not valid JSON" },
        { "[1, 2]", "the scenario must be a JSON object" },
        // A plain scenario is runnable but holds no recording to compare with.
        { Scenario(""), "no \"replay\" member" },
        { Scenario(", \"replay\": {\"rulesVersion\": 999, \"hashes\": []}"), "recorded under battle rules 999" },
        { Scenario(", \"replay\": {\"rulesVersion\": 1, \"hashes\": [{\"second\": 1, \"tick\": 31, \"hash\": \"zz\"}]}"), "must be 16 hexadecimal digits" },
        { Scenario(", \"replay\": {\"rulesVersion\": 1, \"hashes\": [{\"second\": 9, \"tick\": 300, \"hash\": \"0000000000000000\"}]}"), "after the last tick (100)" },
    };

    /// <summary>
    /// The extra text lands right after the ticks member, so it must be empty or start with a
    /// comma.
    /// </summary>
    private static string Scenario(string extra) =>
        "{\"seed\": 1, \"mode\": \"CenterPlanetPve\", \"players\": [" +
        "{\"index\": \"Player1\", \"deck\": [\"c1\"]}, {\"index\": \"Player2\", \"deck\": [\"c2\"]}], \"ticks\": 100" + extra + "}";

    [Theory]
    [MemberData(nameof(unreadable))]
    public void A_file_that_is_no_replay_of_these_rules_is_refused_with_one_clear_line(string content, string expected)
    {
        (int exitCode, _, string stderr) = Run("verify", WriteText(content));

        Assert.Equal(SimCommandLine.exitBadInput, exitCode);
        Assert.StartsWith("error: ", stderr);
        Assert.Contains(expected, stderr);
        // The closing newline is trimmed first, since splitting would otherwise yield a second,
        // empty entry.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        // The path is never written, so it needs no entry in _files.
        string path = Path.Combine(Path.GetTempPath(), "nebulark-no-such-replay-" + Guid.NewGuid().ToString("N") + ".json");

        (int exitCode, _, string stderr) = Run("verify", path);

        Assert.Equal(SimCommandLine.exitBadInput, exitCode);
        Assert.Contains(path, stderr);
    }
}
