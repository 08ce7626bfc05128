
/*
 * Checks how a battle world treats a player's orders, upgrades, income and ship count. The tests
 * build a small world through TestWorlds, force the planet state they need by writing its fields,
 * give commands through the world's Add... methods and then advance it in 33 ms ticks. Results are
 * read back from planets, the player's moveDataList, energy and raised events. The table of
 * ignored commands feeds one theory, which compares state hashes taken before and after the
 * command.
 */
namespace Nebulark.Battle.Tests.Battle;

public class PlayerTests
{
    /// <summary>
    /// Above 30 hit points at level one a launch is due after 100 ms. Three ticks give 99 ms, so
    /// the first ship leaves in tick 4 (132 ms) and 32 ms are carried over. Thanks to that carry
    /// the next needs just three more ticks (32 + 99 = 131), hence 231, 330 and 429. Restarting
    /// from zero would put the second launch at 264. A launch costs one hit point, so 100 falls to
    /// 96.
    /// </summary>
    [Fact]
    public void FullPlanetLaunchesEveryHundredMillisecondsAtLevelOne()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Demo);
        world.planetDic[1].hp = 100;
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 2);
        var launchTimes = new List<int>();
        world.addShipEvent += _ => launchTimes.Add(world.logicalPlayTime);
        TestWorlds.Tick(world, 13);
        Assert.Equal(new[] { 132, 231, 330, 429 }, launchTimes);
        Assert.Equal(96, world.planetDic[1].hp);
    }

    [Fact]
    public void OrderNeverEmptiesItsPlanetBelowOneHitPoint()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Demo);
        world.planetDic[1].hp = 3;
        // Pushes the planet's supply timer far below zero, so no hit point is supplied during the
        // 6600 ms of the run and the launches alone change hp. At 400 ms per launch there is time
        // for many ships, yet just two leave: 3 to 2 to 1.
        world.planetDic[1].supplyAccumulatedTime = int.MinValue / 2;
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 2);
        TestWorlds.Tick(world, 200);
        Assert.Equal(1, world.planetDic[1].hp);
        Assert.Equal(2, world.lastMakeShipUid);
    }

    [Fact]
    public void OrderFromALostPlanetWaitsAndResumesWhenItIsRetaken()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet origin = world.planetDic[1];
        // A second planet keeps Player1 in the battle while the first is lost.
        world.planetDic[7].playerIndex = PlayerIndex.Player1;
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 5);
        TestWorlds.Tick(world, 5);
        // Ownership is switched directly, without a capture. The order stays in the list, but its
        // launch timer is back at 0. The 20 ticks last 660 ms, longer than the longest launch
        // interval of 400 ms, so a timer that kept running would have made a ship.
        origin.playerIndex = PlayerIndex.Player2;
        TestWorlds.Tick(world, 20);
        MoveData order = world.playerDic[PlayerIndex.Player1].moveDataList.Single();
        Assert.Equal(0, order.accumulatedTime);
        Assert.Equal(0, world.lastMakeShipUid);

        origin.playerIndex = PlayerIndex.Player1;
        TestWorlds.Tick(world, 13);
        Assert.Equal(1, world.lastMakeShipUid);
    }

    [Fact]
    public void NewOrderReplacesTheOldAndZeroCancels()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Player player = world.playerDic[PlayerIndex.Player1];
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 5);
        TestWorlds.Tick(world, 5);
        world.AddMoveCommand(PlayerIndex.Player1, 2, 1, 4);
        MoveData order = player.moveDataList.Single();
        // The old order had gathered five ticks of time. The new one starts at 0, so replacing an
        // order also gives up the progress towards its next launch.
        Assert.Equal((1, 4, 0, 2), (order.fromPlanetUid, order.toPlanetUid, order.accumulatedTime, order.commandSerial));

        // Origin 0 means cancel. The target is still checked, as the ignored command that cancels
        // towards planet 99 shows, so a cancel has to name an acceptable target too.
        world.AddMoveCommand(PlayerIndex.Player1, 3, 0, 4);
        Assert.Empty(player.moveDataList);
    }

    [Fact]
    public void UpgradesApplyWithoutEnoughEnergy()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        List<string> events = TestWorlds.Record(world);
        world.AddUpgradeShipCommand(PlayerIndex.Player1, 1);
        world.AddUpgradePlanetCommand(PlayerIndex.Player1, 2, "c2");
        Player player = world.playerDic[PlayerIndex.Player1];
        // No tick runs, so no income blurs the sum: both upgrades are charged and the balance
        // simply goes negative. Energy is no precondition at this level of the world.
        Assert.Equal(-60, player.currentEnergy);
        Assert.Equal(2, player.shipLevel);
        Assert.Equal(2, player.cardUpgradeDataDic["c2"].level);
        Assert.Equal(new[] { "shipUpgrade Player1", "cardLevelUp Player1 c2" }, events);
    }

    /// <summary>
    /// Each entry pairs a label with one command the world must refuse. The label is more than
    /// text: the theory looks at its start to decide on extra set-up.
    /// </summary>
    public static TheoryData<string, Action<BattleLogic>> ignoredCommands => new()
    {
        { "ship level past the maximum", w => w.AddUpgradeShipCommand(PlayerIndex.Player1, 3) },
        { "card outside the deck", w => w.AddUpgradePlanetCommand(PlayerIndex.Player1, 1, "c4") },
        { "move from a missing planet", w => w.AddMoveCommand(PlayerIndex.Player1, 1, 99, 2) },
        { "move to a missing planet", w => w.AddMoveCommand(PlayerIndex.Player1, 1, 1, -4) },
        { "cancel naming a missing planet", w => w.AddMoveCommand(PlayerIndex.Player1, 1, 0, 99) },
        { "move for a non-participant", w => w.AddMoveCommand(PlayerIndex.Neutral, 1, 1, 2) },
        { "upgrade for a non-participant", w => w.AddUpgradeShipCommand(PlayerIndex.Unknown, 1) },
        { "card for a non-participant", w => w.AddUpgradePlanetCommand((PlayerIndex)7, 1, "c1") },
        { "surrender of a non-participant", w => w.AddGiveupCommand(PlayerIndex.Neutral, 1) },
    };

    [Theory]
    [MemberData(nameof(ignoredCommands))]
    public void FaultyCommandsAreDroppedWhole(string name, Action<BattleLogic> command)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 5);
        // Depends on the wording of the case's label. The two upgrades bring the ship level to its
        // maximum first; if the label were reworded, the case's own upgrade would run at level
        // one, be accepted and change the hash.
        if (name.StartsWith("ship level"))
        {
            world.AddUpgradeShipCommand(PlayerIndex.Player1, 1);
            world.AddUpgradeShipCommand(PlayerIndex.Player1, 2);
        }
        // Taken after the set-up, with a standing order in the world, so a command that dropped or
        // replaced that order before being refused would show up in the hash.
        ulong before = world.ComputeStateHash();
        var events = TestWorlds.Record(world);

        command(world);

        Assert.Equal(before, world.ComputeStateHash());
        Assert.Empty(events);
        Assert.Null(world.logicalFinishTime);
    }

    // Ticks of 33 ms gather energy time; a point comes in the tick whose total reaches a whole second.
    // The 33rd point comes in tick 1000 exactly (33 000 ms), where the total meets the second exactly.
    [Theory]
    [InlineData(30, 0)]
    [InlineData(31, 1)]
    [InlineData(910, 30)]
    [InlineData(999, 32)]
    [InlineData(1000, 33)]
    [InlineData(1001, 33)]
    public void EnergyComesInTheTickThatReachesEachWholeSecond(int ticks, int energy)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Demo);
        Player player = world.playerDic[PlayerIndex.Player1];

        // 910 ticks make 30 030 ms and so 30 points, which holds only if the time beyond a second
        // is kept. If it were dropped, a point would cost 31 ticks and 910 ticks would give 29.
        TestWorlds.Tick(world, ticks);

        Assert.Equal(energy, player.incomedEnergy);
    }

    [Fact]
    public void TotalShipCountAddsShipsInFlightToOwnedHitPoints()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        world.planetDic[1].hp = 10;
        world.planetDic[5].playerIndex = PlayerIndex.Player1;
        world.planetDic[5].hp = 4;
        for (int i = 0; i < 3; i++)
            world.CreateShip(PlayerIndex.Player1, 1, 3);
        world.CreateShip(PlayerIndex.Player2, 2, 3);
        // 10 + 4 hit points on two owned planets plus 3 ships in flight. CreateShip takes nothing
        // from its origin planet, or the sum would be 14, and the opponent's ship is left out.
        Assert.Equal(17, world.playerDic[PlayerIndex.Player1].CalcTotalShipCount());
    }
}
