/*
 * Checks when the running game writes a replay and whether that replay leads back to the same
 * world. A ShellTestBed launches straight into a battle, frames are run, and the files in the
 * replay folder are read back. ReplayPlayback then plays the recording again and compares its
 * state with the hashes stored along the way. Other cases cover modes that leave no file and a
 * folder that cannot be written.
 */
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Replay;
using Nebulark.Game.Tests.App;

namespace Nebulark.Game.Tests.Replay;

[Collection(AppShellCollection.name)]
public sealed class ReplayRecordingTests
{
    /// <summary>
    /// The local side is played by the computer as well, so both players issue commands without any
    /// taps. The two difficulties differ so that the recorded one, Easy, can only be the
    /// opponent's.
    /// </summary>
    static GameAppOptions Battle(BattleMode mode) => new()
    {
        version = new AppVersion("1.2.3", 7),
        startBattleMode = mode,
        startBattleDifficulty = AiDifficulty.Easy,
        autoPlayDifficulty = AiDifficulty.Hard,
        startBattleSeed = 4242,
    };

    /// <summary>
    /// Directory.GetFiles throws on a missing folder, and the folder may be missing when nothing
    /// was recorded, so that case yields an empty array.
    /// </summary>
    static string[] ReplayFiles(ShellTestBed bed) =>
        Directory.Exists(Path.Combine(bed.folderPath, ReplayStore.folderName))
            ? Directory.GetFiles(Path.Combine(bed.folderPath, ReplayStore.folderName), "*.json")
            : [];

    [Fact]
    public void A_battle_against_the_computer_leaves_a_replay_that_plays_back_to_every_recorded_hash()
    {
        using var bed = new ShellTestBed(Battle(BattleMode.CenterPlanetPve));
        bed.host.RunFrames(900);
        // The local side is Player1 here, so giving up makes Player2 the winner expected below.
        bed.network.Giveup(bed.network.ToPlayerIndex(ClientPlayerIndex.Me));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));
        BattleLogic played = bed.battleManager.battleLogic!;

        string file = Assert.Single(ReplayFiles(bed));
        Assert.EndsWith("_pve.json", file);
        BattleReplay replay = Nebulark.Game.Replay.ReplayFiles.Read(file);

        Assert.Equal(4242, replay.seed);
        Assert.Equal(BattleMode.CenterPlanetPve, replay.mode);
        Assert.True(replay.info.finished);
        Assert.Equal(PlayerIndex.Player2, replay.info.winner);
        Assert.Equal("1.2.3", replay.info.gameVersion);
        Assert.Equal("Easy", replay.info.difficulty);
        Assert.Equal(bed.network.playerDataDic[PlayerIndex.Player2].name, replay.playerDataDic[PlayerIndex.Player2].name);
        Assert.Contains(replay.commandList, c => c.playerIndex == PlayerIndex.Player1);
        Assert.Contains(replay.commandList, c => c.playerIndex == PlayerIndex.Player2);
        // The 900 frames cover about 30 seconds with a hash for each second, so 25 leaves some
        // room while still ruling out a recording that stopped early.
        Assert.True(replay.info.hashList.Count >= 25);

        var playback = new ReplayPlayback(replay);
        // Null means that no recorded hash differed from the replayed world.
        Assert.Null(playback.FindFirstMismatch());
        // Played to its last tick, the recording ends in the world the battle ended in.
        Assert.Equal(played.ComputeStateHash(), playback.world.ComputeStateHash());
    }

    [Fact]
    public void A_battle_still_running_has_a_whole_replay_up_to_its_last_second()
    {
        using var bed = new ShellTestBed(Battle(BattleMode.CenterPlanetPve));
        bed.host.RunFrames(400);

        string file = Assert.Single(ReplayFiles(bed));
        BattleReplay replay = Nebulark.Game.Replay.ReplayFiles.Read(file);

        Assert.False(replay.info.finished);
        Assert.Null(replay.info.winner);
        // Written last at the start of the current second.
        BattleLogic world = bed.battleManager.battleLogic!;
        // Play time is in milliseconds and the division drops the remainder: at 13400 the last
        // stored hash must belong to second 13.
        Assert.Equal(world.logicalPlayTime / 1000, replay.info.hashList[^1].second);
        Assert.Null(new ReplayPlayback(replay).FindFirstMismatch());
    }

    /// <summary>
    /// A null file ending stands for a mode that must leave no file at all.
    /// </summary>
    [Theory]
    [InlineData(BattleMode.Tutorial, "_tutorial.json")]
    [InlineData(BattleMode.Demo, null)]
    public void The_tutorial_is_recorded_and_the_demonstration_is_not(BattleMode mode, string? fileEnd)
    {
        using var bed = new ShellTestBed(Battle(mode));
        bed.host.RunFrames(120);

        string[] files = ReplayFiles(bed);
        if (fileEnd == null)
        {
            Assert.Empty(files);
            return;
        }
        Assert.EndsWith(fileEnd, Assert.Single(files));
    }

    [Fact]
    public void The_intro_demonstration_writes_nothing()
    {
        using var bed = new ShellTestBed();
        bed.host.RunFrames(120);

        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        Assert.Empty(ReplayFiles(bed));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_costs_the_replay_and_never_the_battle()
    {
        // A plain file takes the name of the replay folder, so the folder cannot be created and
        // writing the replay fails.
        using var bed = new ShellTestBed(Battle(BattleMode.CenterPlanetPve), beforeLaunch: () =>
            File.WriteAllText(LocalSaveFolder.folder!.FilePath(ReplayStore.folderName), "a file where the folder would be"));
        bed.host.RunFrames(200);

        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);
        Assert.False(AppManager.instance!.isOpenedDialog);
        Assert.Empty(bed.errorLines);
        Assert.True(bed.battleManager.battleLogic!.logicalPlayTime > 5000);
        // The log line says that the replay cannot be saved. It belongs in the ordinary log, while
        // the error lines stay empty and no dialog interrupts the battle.
        Assert.Contains(bed.logLines, l => l.text.StartsWith("리플레이를 저장할 수 없습니다", StringComparison.Ordinal));
    }
}
