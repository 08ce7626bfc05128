using System.Diagnostics;
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Battle.Replay;

namespace Nebulark.Sim;

/// <summary>
/// Plays a recorded replay headless, as <c>trace</c> plays a scenario, and compares the world's hash
/// with every hash the recording client noted once per logical second.
/// </summary>
internal static class ReplayVerifier
{
    /// <summary>Exit 0 and one line when every hash matches; <see cref="SimCommandLine.exitMismatch"/> at the first that does not.</summary>
    /// <exception cref="ScenarioException">The file cannot be read, is not a replay, or was recorded under other rules.</exception>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        var clock = Stopwatch.StartNew();
        Scenario scenario = ScenarioReader.ReadFile(path);
        ReplayInfo info = ReadInfo(path);
        if (info.rulesVersion != Constants.rulesVersion)
            throw new ScenarioException($"{path}: recorded under battle rules {info.rulesVersion} (game {ErrorText.Quote(info.gameVersion)}); this build plays rules {Constants.rulesVersion}, so its hashes cannot be checked");
        foreach (ReplayHash expected in info.hashList)
        {
            if (expected.tick > scenario.ticks)
                throw new ScenarioException($"{path}: a hash is recorded at tick {expected.tick}, after the last tick ({scenario.ticks})");
        }

        BattleLogic world = TraceRunner.Build(scenario);
        int nextCommand = 0;
        int nextHash = 0;
        for (int tick = 1; tick <= scenario.ticks; tick++)
        {
            world.LogicalUpdate();
            nextCommand = TraceRunner.ApplyDueCommands(world, scenario.commandList, nextCommand);
            if (nextHash < info.hashList.Count && info.hashList[nextHash].tick == tick)
            {
                ReplayHash expected = info.hashList[nextHash++];
                ulong actual = world.ComputeStateHash();
                if (actual != expected.hash)
                {
                    // The path is outside text: nothing raw reaches the terminal.
                    stderr.WriteLine("error: " + ErrorText.Escape(string.Create(CultureInfo.InvariantCulture,
                        $"{path}: the battle splits at second {expected.second} (tick {tick}): recorded hash {expected.hash:x16}, replayed {actual:x16}")));
                    return SimCommandLine.exitMismatch;
                }
            }
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ok: {info.hashList.Count} hashes match ({scenario.ticks} ticks, {scenario.commandList.Count} commands, {world.logicalPlayTime / 1000} s of battle) in {clock.ElapsedMilliseconds} ms"));
        return SimCommandLine.exitOk;
    }

    private static ReplayInfo ReadInfo(string path)
    {
        try
        {
            // The scenario reader has already read the same file within its bounds.
            return ReplayJsonReader.ReadInfo(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            throw new ScenarioException($"{path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioException($"{path}: cannot read the replay: {e.Message}");
        }
    }
}
