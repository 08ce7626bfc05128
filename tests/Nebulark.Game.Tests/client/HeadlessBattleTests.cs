/*
 * Runs complete battles frame by frame on BattleTestBed and checks both the course of play and the
 * state left behind. One test pits a computer player on the local side against the computer
 * opponent; the other plays the demonstration twice on one bed. A battle is over when Frame
 * returns false, after which EndBattle and then ClearBattle are called.
 */
using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Commands;
using Nebulark.Game.Client;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Tests.Client;

/// <summary>Whole battles on the fake clock: simulated server, computer opponents and driver together.</summary>
[Collection(GameStaticsCollection.name)]
public class HeadlessBattleTests
{
    /// <summary>
    /// 6000 frames; a battle that never finishes then fails the test instead of hanging it.
    /// </summary>
    private const int frameLimit = 200 * 30;

    [Theory]
    [InlineData(AiDifficulty.Hard, 1)]
    [InlineData(AiDifficulty.Easy, 2)]
    public void A_battle_against_the_computer_runs_from_start_to_result(AiDifficulty difficulty, int seed)
    {
        var bed = new BattleTestBed();
        // The network and the local player get seeded random sources, with seeds 1 and 11 in the
        // first case, so their draws do not change between runs.
        bed.network.random = new Random(seed);
        bed.StartPve(difficulty);
        // The local side is played by a computer opponent too, through the same network operations.
        var localPlayer = new DefaultAI(AiDifficulty.Test, new AiRunner(bed.battle), new Random(seed + 10));
        localPlayer.Start(PlayerIndex.Player1);

        int frames = 0;
        while (bed.Frame())
        {
            frames++;
            Assert.True(frames < frameLimit, "the battle did not end");
            // Commands are applied in server order and never before their play time.
            for (int i = 0; i < bed.battle.commands.Count; i++)
            {
                // Same index, same object: the applied commands are a prefix of the received ones,
                // with nothing skipped or reordered.
                Assert.Same(bed.network.recvCommands[i], bed.battle.commands[i]);
                // The comparison is strict: a command with play time 3000 may be in the list only
                // once the logical clock is past 3000.
                Assert.True(bed.battle.commands[i].playTime < bed.world.logicalPlayTime);
            }
        }

        BattleLogic world = bed.world;
        Assert.NotNull(world.logicalFinishTime);
        Assert.True(world.logicalPlayTime >= world.logicalFinishTime);
        Assert.Contains(bed.battle.commands, c => c.playerIndex == PlayerIndex.Player1);
        Assert.Contains(bed.battle.commands, c => c.playerIndex == PlayerIndex.Player2);
        // The cuids run from 1 upwards without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, bed.network.recvCommands.Count), bed.network.recvCommands.Select(c => c.cuid));
        Assert.True(bed.presentation.addShipEvents > 0);

        localPlayer.Stop();
        bed.battle.EndBattle();
        // EndBattle has to leave the time scale at 1, because it is static and would carry over
        // into whatever runs next.
        Assert.Equal(1f, Time.timeScale);
        bed.battle.ClearBattle();
        Assert.Empty(bed.presentation.planetViewUids);
        Assert.Contains("ClearBattle", bed.presentation.calls);

        // Nothing runs any more: no opponent wakes up, the server clock stays.
        int recvCount = bed.network.recvCommands.Count;
        int serverTime = bed.network.serverPlayTime;
        // Steps the host rather than the battle, which gives any opponent or server work still
        // scheduled 90 frames to show itself.
        for (int i = 0; i < 90; i++)
            bed.host.Step();
        Assert.Equal(recvCount, bed.network.recvCommands.Count);
        Assert.Equal(serverTime, bed.network.serverPlayTime);
    }

    [Fact]
    public void The_demonstration_behind_the_intro_is_played_by_two_opponents_and_loops()
    {
        var bed = new BattleTestBed();
        bed.battle.isIntroState = () => true;

        // The second round reuses the bed, so it also proves that EndBattle and ClearBattle leave
        // everything ready for another start.
        for (int round = 0; round < 2; round++)
        {
            bed.StartLocal(BattleMode.Demo);
            Assert.NotNull(bed.battle.player1AI);
            Assert.NotNull(bed.battle.player2AI);
            int frames = 0;
            while (bed.Frame())
                Assert.True(++frames < frameLimit, "the demonstration did not end");

            // The demonstration consists of moves alone; an upgrade or any other command type
            // fails here.
            Assert.All(bed.battle.commands, c => Assert.IsType<MoveCommand>(c));
            Assert.Contains(bed.battle.commands, c => c.playerIndex == PlayerIndex.Player1);
            Assert.Contains(bed.battle.commands, c => c.playerIndex == PlayerIndex.Player2);
            Assert.Empty(bed.presentation.messages);
            bed.battle.EndBattle();
            bed.battle.ClearBattle();
        }
    }
}
