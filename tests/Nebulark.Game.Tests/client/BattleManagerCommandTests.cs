/*
 * Checks when a command passes from the network's recvCommands into battle.commands and the
 * world's moveDataList. The demo tests put commands straight into recvCommands, while the PvP test
 * sends one by touch and lets exchange.Relay play the server. Time moves only through DriverStep,
 * so each test steps until the play time it is interested in.
 */
using Nebulark.Battle;
using Nebulark.Battle.Commands;

namespace Nebulark.Game.Tests.Client;

[Collection(GameStaticsCollection.name)]
public class BattleManagerCommandTests
{
    /// <summary>
    /// With received left at 0, created alone decides the play time, which is the later of the two.
    /// </summary>
    private static MoveCommand Move(PlayerIndex player, int from, int to, int created, int received = 0) =>
        new() { playerIndex = player, fromPlanetUid = from, toPlanetUid = to, created = created, received = received };

    [Fact]
    public void A_due_command_behind_one_not_yet_due_waits_for_it()
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);
        bed.network.recvCommands.Add(Move(PlayerIndex.Player1, 1, 3, created: 2000));
        // Due at 500 but queued behind a command due at 2000, so at 1500 neither has been applied.
        // Both then go through in the order received.
        bed.network.recvCommands.Add(Move(PlayerIndex.Player2, 2, 4, created: 500));

        while (bed.battle.playTime < 1500)
            bed.DriverStep(33);
        Assert.Empty(bed.battle.commands);
        Assert.Empty(bed.world.playerDic[PlayerIndex.Player2].moveDataList);

        while (bed.world.logicalPlayTime <= 2000)
            bed.DriverStep(33);

        Assert.Equal(bed.network.recvCommands, bed.battle.commands);
        Assert.Equal(1, bed.world.playerDic[PlayerIndex.Player1].moveDataList[0].fromPlanetUid);
        Assert.Equal(2, bed.world.playerDic[PlayerIndex.Player2].moveDataList[0].fromPlanetUid);
    }

    /// <summary>
    /// Ticks fall on multiples of 33. A play time of 1500 is first passed at 46 × 33 = 1518, and
    /// 1600 at 49 × 33 = 1617. 1485 is itself a tick, but the time must be passed, not just
    /// reached, so the command waits for 1518.
    /// </summary>
    [Theory]
    // created, received → the command reaches the world in the first tick that passes the later of the two
    [InlineData(1500, 1200, 1518)]
    [InlineData(1500, 1600, 1617)]
    [InlineData(1485, 0, 1485 + 33)]
    public void A_command_takes_effect_after_the_first_tick_past_its_play_time(int created, int received, int appliedAfterTick)
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);
        bed.network.recvCommands.Add(Move(PlayerIndex.Player1, 1, 3, created, received));

        int appliedAt = -1;
        while (bed.world.logicalPlayTime < 2500)
        {
            bed.DriverStep(33, lag: 1033);
            // Only the first tick that shows the command is kept; -1 means it hasn't been seen
            // yet.
            if (appliedAt < 0 && bed.battle.commands.Count == 1)
                appliedAt = bed.world.logicalPlayTime;
        }

        Assert.Equal(appliedAfterTick, appliedAt);
    }

    [Fact]
    public void Own_commands_reach_the_world_only_after_the_server_sends_them_back()
    {
        var bed = new BattleTestBed();
        bed.StartPvp(isHost: true);
        while (bed.battle.playTime < 3300)
            bed.DriverStep(33);

        bed.battle.OnPointerDown(bed.At(1));
        bed.battle.OnPointerDown(bed.At(3));
        // Peek leaves the command in the queue, where the later Relay still needs to find it.
        BaseCommand sent = bed.network.sendCommandQueue.Peek();
        Assert.Equal(bed.world.logicalPlayTime + 1500, sent.created);

        // Without the server's confirmation the command never reaches the world.
        while (bed.battle.playTime < 8000)
            bed.DriverStep(33);
        Assert.Empty(bed.world.playerDic[PlayerIndex.Player1].moveDataList);

        bed.exchange.Relay(bed.network);
        BaseCommand confirmed = Assert.Single(bed.network.recvCommands);
        while (bed.battle.commands.Count == 0)
        {
            Assert.Empty(bed.world.playerDic[PlayerIndex.Player1].moveDataList);
            bed.DriverStep(33);
        }
        // The play time lies 1 to 33 before the current tick, so the command was applied at the
        // first tick past it.
        Assert.InRange(confirmed.playTime, bed.world.logicalPlayTime - 33, bed.world.logicalPlayTime - 1);
        Assert.Equal(3, bed.world.playerDic[PlayerIndex.Player1].moveDataList[0].toPlanetUid);
    }

    [Fact]
    public void Start_battle_resets_the_exchange_and_the_applied_list()
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);
        // Leaves one command in the send queue beside a received and applied one, so the restart
        // has all three lists to empty.
        bed.network.Move(PlayerIndex.Player1, 1, 3);
        bed.network.recvCommands.Add(Move(PlayerIndex.Player1, 1, 3, created: 0));
        bed.DriverStep(100);
        Assert.Single(bed.battle.commands);

        bed.battle.EndBattle();
        bed.battle.ClearBattle();
        bed.StartLocal(BattleMode.Demo);

        Assert.Empty(bed.battle.commands);
        Assert.Empty(bed.network.recvCommands);
        Assert.Empty(bed.network.sendCommandQueue);
        // A returned 1 shows that the serial count starts over with the new battle.
        Assert.Equal(1, bed.network.Move(PlayerIndex.Player1, 1, 3));
    }
}
