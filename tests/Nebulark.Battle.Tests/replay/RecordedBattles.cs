using Nebulark.Battle.Ai;
using Nebulark.Battle.Match;
using Nebulark.Battle.Replay;
using Nebulark.Battle.Tests.Battle;

namespace Nebulark.Battle.Tests.Replay;

/// <summary>Replays recorded the way the game records them: two computer opponents, the replay noting every frame's tick.</summary>
internal static class RecordedBattles
{
    /// <summary>A battle of two computer opponents, recorded for <paramref name="frames"/> frames or to its end.</summary>
    public static BattleReplay Record(int seed, int frames)
    {
        var match = new HeadlessMatch(seed, TestWorlds.Profiles());
        ComputerOpponent.Create(AiDifficulty.Hard, match, new Random(1)).Start(PlayerIndex.Player1);
        ComputerOpponent.Create(AiDifficulty.Normal, match, new Random(2)).Start(PlayerIndex.Player2);
        var replay = new BattleReplay { seed = seed, mode = BattleMode.CenterPlanetPve };
        foreach (KeyValuePair<PlayerIndex, PlayerData> entry in match.world.playerDataDic)
            replay.playerDataDic.Add(entry.Key, BattleReplay.CopyProfile(entry.Value));
        for (int frame = 0; frame < frames && match.world.logicalFinishTime == null; frame++)
        {
            match.Frame();
            replay.RecordTick(match.appliedCommands, SecondHash.After(match.world));
        }
        replay.info.winner = match.world.winPlayerIndex;
        replay.info.finished = match.world.logicalFinishTime != null;
        return replay;
    }

    /// <summary>The replay written to a fresh file of the test's own, as the recorder writes it.</summary>
    public static string WriteFile(BattleReplay replay)
    {
        string path = Path.Combine(Path.GetTempPath(), "nebulark-replay-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllBytes(path, ReplayJsonWriter.Write(replay));
        return path;
    }
}
