using Nebulark.Battle;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Tests.Client;

[Collection(GameStaticsCollection.name)]
public class BattleManagerPacingTests
{
    [Theory]
    // server clock, play time, frame ms → play time after, time scale
    [InlineData(2750, 1000, 16, 1024, 1.5f)]      // lag 1750: top of the band, no jump
    [InlineData(2751, 1000, 16, 1751, 1f)]        // lag 1751: jump to 1000 behind, normal speed
    [InlineData(1250, 1000, 16, 1000, 0f)]        // lag 250: frozen
    [InlineData(1251, 1000, 16, 1008, 0.5006667f)] // just inside the band: barely above half speed
    [InlineData(2000, 1000, 16, 1016, 1f)]        // lag 1000: the target, speed 1
    [InlineData(2000, 1200, 16, 1213, 0.8666667f)] // lag 800: t = 0.36667
    [InlineData(1550, 1000, 16, 1011, 0.7f)]      // 0.7 × 16 = 11.2, truncated
    [InlineData(2000, 1000, 0, 1000, 1f)]         // a frame of 0 ms moves nothing
    [InlineData(1000, 1000, 16, 1000, 0f)]        // ahead of the server: frozen
    // A long frame stops at the server clock: a command the server takes later would run before the world got it.
    [InlineData(2750, 1000, 2000, 2750, 1.5f)]    // 1.5 × 2000 would run 1250 ms past the server clock
    [InlineData(1300, 1000, 1000, 1300, 0.5333333f)] // 0.533 × 1000 would run past it too
    public void Play_time_follows_the_server_clock_one_second_behind(
        int serverPlayTime, int playTime, int timeDelta, int expectedPlayTime, float expectedTimeScale)
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);
        bed.battle.playTime = playTime;
        bed.network.serverPlayTime = serverPlayTime;

        bed.battle.LogicalUpdate(timeDelta);

        Assert.Equal(expectedPlayTime, bed.battle.playTime);
        Assert.Equal(expectedTimeScale, Time.timeScale, 5);
        // The world is advanced in whole ticks up to the play time, never past it.
        Assert.InRange(bed.world.logicalPlayTime, expectedPlayTime - Constants.logicalTimeDelta + 1, expectedPlayTime);
    }

    [Fact]
    public void A_new_battle_waits_frozen_until_the_play_time_reaches_the_first_tick()
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);

        Assert.Equal(0, bed.battle.playTime);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, bed.world.logicalPlayTime);

        bed.DriverStep(32);
        Assert.Equal(0, bed.world.logicalPlayTime);
        bed.DriverStep(1);
        Assert.Equal(33, bed.battle.playTime);
        Assert.Equal(Constants.logicalTimeDelta, bed.world.logicalPlayTime);
    }

    [Fact]
    public void A_jump_runs_every_tick_in_between_in_the_same_frame()
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);
        bed.network.serverPlayTime = 10000;

        bed.battle.LogicalUpdate(33);

        Assert.Equal(9000, bed.battle.playTime);
        Assert.Equal(9000 / 33 * 33, bed.world.logicalPlayTime);
    }

    [Fact]
    public void The_end_is_reported_by_every_frame_that_runs_a_tick_after_the_finish_time()
    {
        var bed = new BattleTestBed();
        bed.StartPvp(isHost: true);
        bed.network.Giveup(PlayerIndex.Player2);
        bed.exchange.Relay(bed.network);

        while (bed.world.logicalFinishTime == null)
            Assert.True(bed.DriverStep(33));
        int finishTime = bed.world.logicalFinishTime!.Value;
        while (bed.world.logicalPlayTime + Constants.logicalTimeDelta < finishTime)
            Assert.True(bed.DriverStep(33));

        Assert.False(bed.DriverStep(33));
        // A frozen frame runs no tick and so reports nothing new.
        Assert.True(bed.DriverStep(33, lag: 250));
        Assert.False(bed.DriverStep(33));
        Assert.Equal(PlayerIndex.Player1, bed.world.winPlayerIndex);
    }

    [Fact]
    public void End_battle_stops_the_clock_exchange_and_unfreezes_time_but_keeps_the_world()
    {
        var bed = new BattleTestBed();
        bed.StartPve();
        BattleLogic world = bed.world;
        Assert.NotNull(bed.battle.player2AI);

        bed.battle.EndBattle();

        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(bed.battle.timeMessageDic);
        Assert.Null(bed.battle.player2AI);
        Assert.Same(world, bed.battle.battleLogic);
        int serverTime = bed.network.serverPlayTime;
        for (int i = 0; i < 60; i++)
            bed.host.Step();
        Assert.Equal(serverTime, bed.network.serverPlayTime);
    }
}
