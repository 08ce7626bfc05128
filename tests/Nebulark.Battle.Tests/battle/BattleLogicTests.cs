
/*
 * Checks the battle clock, the ways a battle ends and the handling of ship slots, by driving a
 * BattleLogic tick by tick. A tick adds 33 to the clock, so the expected times are multiples of
 * 33. Most tests build a world, write planet fields directly to reach a situation, and then
 * compare the winner, the finish time and the recorded events. A set finish time means the battle
 * is decided, while a null winner beside it means a draw. Recording must begin before the step
 * whose events are examined.
 */
namespace Nebulark.Battle.Tests.Battle;

public class BattleLogicTests
{
    [Fact]
    public void ReadyPhaseOnlyAdvancesTheClock()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        // The move order is there so that its timer can be seen standing still during the ready
        // phase and starting after it.
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 3);
        List<string> events = TestWorlds.Record(world);
        string before = StateWithoutClock(world);

        // 90 ticks give 90 × 33 = 2970, still inside the ready phase. The next tick reaches 3003
        // and is the first full one, so the timers below hold 33 and not the whole elapsed time.
        TestWorlds.Tick(world, 90);
        Assert.Equal(2970, world.logicalPlayTime);
        Assert.Equal(before, StateWithoutClock(world));
        Assert.Empty(events);

        world.LogicalUpdate();
        Assert.Equal(3003, world.logicalPlayTime);
        Player player1 = world.playerDic[PlayerIndex.Player1];
        Assert.Equal(33, player1.energyAccumulatedTime);
        Assert.Equal(33, player1.moveDataList[0].accumulatedTime);
        Assert.Equal(33, world.planetDic[1].supplyAccumulatedTime);
    }

    [Theory]
    [InlineData(BattleMode.Demo)]
    [InlineData(BattleMode.Tutorial)]
    public void ModesWithoutReadyPhaseRunFromTheFirstTick(BattleMode mode)
    {
        BattleLogic world = TestWorlds.Create(mode);
        world.LogicalUpdate();
        Assert.Equal(33, world.playerDic[PlayerIndex.Player1].energyAccumulatedTime);
    }

    [Fact]
    public void SurrenderEndsTheBattleInsideTheCall()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        // A second planet for Player1 lets the test see that a surrender takes all the loser's
        // planets, in map order.
        world.planetDic[5].playerIndex = PlayerIndex.Player1;
        world.planetDic[5].cardId = "c1";
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 3);
        world.AddMoveCommand(PlayerIndex.Player2, 1, 2, 3);
        TestWorlds.Tick(world, 30);
        int player1Ships = world.shipDic.Count(e => e.Value.playerIndex == PlayerIndex.Player1);
        // Both sides need ships in flight here; otherwise the checks on exploded and surviving
        // ships would pass without testing anything.
        Assert.True(player1Ships > 0 && player1Ships < world.shipDic.Count);
        List<string> events = TestWorlds.Record(world);

        world.AddGiveupCommand(PlayerIndex.Player1, 2);

        Assert.Equal(PlayerIndex.Player2, world.winPlayerIndex);
        Assert.Equal(world.logicalPlayTime + Constants.finishDuration, world.logicalFinishTime);
        // One winner event comes first, then one explosion for each ship of the loser, then the
        // loss of planets 1 and 5. No tick runs in between, so all of this happens inside
        // AddGiveupCommand.
        Assert.Equal(1 + player1Ships + 2, events.Count);
        Assert.Equal("setWinPlayerIndex Player2", events[0]);
        Assert.All(events.Skip(1).Take(player1Ships), e => Assert.StartsWith("explodeShip Player1 ", e));
        Assert.Equal(new[] { "takePlanet 1", "takePlanet 5" }, events.TakeLast(2));
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
            Assert.Equal(PlayerIndex.Player2, entry.Value.playerIndex);
        Assert.Equal(PlayerIndex.Neutral, world.planetDic[1].playerIndex);
        Assert.Null(world.planetDic[1].cardId);
        Assert.Equal(PlayerIndex.Player2, world.planetDic[2].playerIndex);

        // Once the battle is decided further ticks move only the clock: no growth, no ship
        // movement, no events.
        string after = StateWithoutClock(world);
        events.Clear();
        TestWorlds.Tick(world, 100);
        Assert.Equal(after, StateWithoutClock(world));
        Assert.Empty(events);
    }

    [Fact]
    public void SurrenderAfterAResultReplacesWinnerAndFinishTime()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        TestWorlds.Tick(world, 3);
        world.AddGiveupCommand(PlayerIndex.Player1, 1);
        TestWorlds.Tick(world, 3);
        // The first surrender came at 99 and made Player2 the winner. The second comes at 6 × 33 =
        // 198, and both the winner and the finish time follow it.
        world.AddGiveupCommand(PlayerIndex.Player2, 1);
        Assert.Equal(PlayerIndex.Player1, world.winPlayerIndex);
        Assert.Equal(198 + Constants.finishDuration, world.logicalFinishTime);
    }

    [Fact]
    public void AFieldWithoutOwnedPlanetsIsADraw()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        world.planetDic[1].playerIndex = PlayerIndex.Neutral;
        world.planetDic[2].playerIndex = PlayerIndex.Neutral;
        List<string> events = TestWorlds.Record(world);
        TestWorlds.SkipReadyPhase(world);
        world.LogicalUpdate();

        // The winner stays null in a draw, so only the finish time shows that the battle is over.
        // It is counted from 3003, the first full tick.
        Assert.Null(world.winPlayerIndex);
        Assert.Equal(3003 + Constants.finishDuration, world.logicalFinishTime);
        Assert.Empty(events);
    }

    [Theory]
    [InlineData(BattleMode.CenterPlanetPve, true)]
    [InlineData(BattleMode.Tutorial, true)]
    [InlineData(BattleMode.Demo, false)]
    public void EliminationRaisesTheCenterEventOnlyOnAFieldWithACenter(BattleMode mode, bool expectCenterEvent)
    {
        BattleLogic world = TestWorlds.Create(mode);
        world.planetDic[2].playerIndex = PlayerIndex.Neutral;
        List<string> events = TestWorlds.Record(world);
        // In the mode with a ready phase 90 of these ticks only advance the clock, which leaves
        // two full ones. The other two modes run in full from the first tick.
        TestWorlds.Tick(world, 92);

        Assert.Equal(PlayerIndex.Player1, world.winPlayerIndex);
        var expected = new List<string> { "setWinPlayerIndex Player1" };
        // The center event follows an elimination even though the test gave the center to nobody;
        // it needs only a field that has a center.
        if (expectCenterEvent)
            expected.Add($"fullCenterPlanet {world.centerPlanet!.planetUid}");
        Assert.Equal(expected, events.Where(e => !e.StartsWith("supplyPlanet")));
    }

    [Fact]
    public void FillingTheCenterSetsTheWinnerTwiceAndRaisesTheCenterEventOnce()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        Planet center = world.centerPlanet!;
        center.playerIndex = PlayerIndex.Player1;
        center.cardId = "c1";
        // 101 is the first value that decides, as a center at 100 does not.
        center.hp = 101;
        TestWorlds.SkipReadyPhase(world);
        List<string> events = TestWorlds.Record(world);
        world.LogicalUpdate();

        // The first two events have the shape of a surrender, winner and then lost planets. The
        // last two have the shape of an elimination, since Player2 is left without a planet. The
        // order is part of the expectation.
        Assert.Equal(new[]
        {
            "setWinPlayerIndex Player1",
            "takePlanet 2",
            "setWinPlayerIndex Player1",
            "fullCenterPlanet 3",
        }, events);
        Assert.Equal(3003 + Constants.finishDuration, world.logicalFinishTime);
    }

    [Fact]
    public void CenterAtOneHundredDoesNotDecide()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        world.centerPlanet!.playerIndex = PlayerIndex.Player2;
        world.centerPlanet.hp = 100;
        // The timer starts far below zero so that no growth comes due in this tick; a single
        // growth would lift the center above 100 and end the battle.
        world.centerPlanet.supplyAccumulatedTime = -100000;
        TestWorlds.SkipReadyPhase(world);
        world.LogicalUpdate();
        Assert.Null(world.logicalFinishTime);
    }

    public enum TimeoutSetup { Idle, Player1MorePlanets, Player1MoreHp, Player2HoldsCenter }

    /// <summary>
    /// The center is asked first, then the number of planets, then the totals; when all are equal
    /// the result is a draw, shown by the null winner.
    /// </summary>
    [Theory]
    [InlineData(TimeoutSetup.Idle, null)]
    [InlineData(TimeoutSetup.Player1MorePlanets, PlayerIndex.Player1)]
    [InlineData(TimeoutSetup.Player1MoreHp, PlayerIndex.Player1)]
    [InlineData(TimeoutSetup.Player2HoldsCenter, PlayerIndex.Player2)]
    public void TimeOutDecidesByCenterThenPlanetsThenTotals(TimeoutSetup setup, PlayerIndex? expectedWinner)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        switch (setup)
        {
            case TimeoutSetup.Player1MorePlanets:
                // More planets wins even with fewer hit points.
                world.planetDic[4].playerIndex = PlayerIndex.Player1;
                world.planetDic[4].cardId = "c1";
                world.planetDic[4].hp = 0;
                world.planetDic[1].hp = 0;
                break;
            case TimeoutSetup.Player1MoreHp:
                // A lead of one hit point, 11 against 10, is enough. Both home planets are grade 2
                // and grow alike, so the lead lasts until the time-out.
                world.planetDic[1].hp = 11;
                break;
            case TimeoutSetup.Player2HoldsCenter:
                // Fewer hit points than would fill it, and a growth timer that never comes due.
                world.centerPlanet!.playerIndex = PlayerIndex.Player2;
                world.centerPlanet.supplyAccumulatedTime = int.MinValue / 2;
                // Player1 now owns three planets against Player2's two, so a win for Player2 can
                // come only from holding the center.
                world.planetDic[4].playerIndex = PlayerIndex.Player1;
                world.planetDic[5].playerIndex = PlayerIndex.Player1;
                break;
        }

        // Integer division rounds down, which gives the last tick not beyond the limit: 5545 ticks
        // × 33 = 182985. One more tick reaches 183018 and decides.
        int ticksBeforeTimeout = Constants.timeoutTime / Constants.logicalTimeDelta;
        TestWorlds.Tick(world, ticksBeforeTimeout);
        Assert.Equal(182985, world.logicalPlayTime);
        Assert.Null(world.logicalFinishTime);

        world.LogicalUpdate();
        Assert.Equal(183018 + Constants.finishDuration, world.logicalFinishTime);
        Assert.Equal(expectedWinner, world.winPlayerIndex);
    }

    [Fact]
    public void TutorialNeverTimesOut()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        // 6000 ticks are 198000 on the clock, well past the 183018 at which the center mode is
        // decided.
        TestWorlds.Tick(world, 6000);
        Assert.Null(world.logicalFinishTime);
    }

    [Fact]
    public void ShipUidsAreNeverReusedWhileTheirSlotsAre()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        var far = new Vec2(40f, 40f);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, far);
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, far);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(-40f, -40f));
        // Ships 1 and 2 are enemies at the same point and destroy each other, while ship 3 is far
        // away and keeps its slot.
        world.CheckCollision();
        Assert.Equal(new[] { 3 }, world.shipDic.Select(e => e.Key));

        world.CreateShip(PlayerIndex.Player1, 1, 3);
        world.CreateShip(PlayerIndex.Player1, 1, 3);
        world.CreateShip(PlayerIndex.Player1, 1, 3);
        // Slots 0 and 1 were freed in that order; the last freed is taken first.
        Assert.Equal(new[] { 5, 4, 3, 6 }, world.shipDic.Select(e => e.Key));
        Assert.Equal(6, world.lastMakeShipUid);
    }

    [Fact]
    public void UnknownModeFails()
    {
        Assert.Throws<NotImplementedException>(() => TestWorlds.Create(BattleMode.Unknown));
    }

    [Fact]
    public void ProfilesThatCannotGiveAFieldAreRefused()
    {
        var onlyOne = new SlotMap<PlayerIndex, PlayerData>();
        onlyOne.Add(PlayerIndex.Player1, TestWorlds.Profile("p1", TestWorlds.deck1));
        // Refused in turn are a missing second player, an empty deck, a tutorial deck of two cards
        // for Player1, whose field uses three, and a deck holding the same card twice.
        Assert.Throws<ArgumentException>(() => new BattleLogic(1, onlyOne, null, BattleMode.CenterPlanetPvp));
        Assert.Throws<ArgumentException>(() => TestWorlds.Create(BattleMode.Demo, cards2: Array.Empty<string>()));
        Assert.Throws<ArgumentException>(() => TestWorlds.Create(BattleMode.Tutorial, cards1: new[] { "c1", "c2" }));
        Assert.Throws<ArgumentException>(() => TestWorlds.Create(BattleMode.Demo, cards1: new[] { "c1", "c1" }));
    }

    /// <summary>Everything the rules change except the clock, to see that nothing but the clock moved.</summary>
    private static string StateWithoutClock(BattleLogic world)
    {
        var lines = new List<string> { $"result {world.logicalFinishTime} {world.winPlayerIndex}" };
        foreach (KeyValuePair<int, Planet> e in world.planetDic)
            lines.Add($"planet {e.Key} {e.Value.playerIndex} {e.Value.hp} {e.Value.cardId} {e.Value.supplyAccumulatedTime} {e.Value.invincibilityAccumulatedTime}");
        foreach (KeyValuePair<int, Ship> e in world.shipDic)
            lines.Add($"ship {e.Key} {e.Value.position} {e.Value.rotation}");
        foreach (KeyValuePair<PlayerIndex, Player> e in world.playerDic)
        {
            Player p = e.Value;
            // A player without a move order has no first entry to read, so a dash stands in for
            // its timer. Only the first order's timer enters the text.
            string move = p.moveDataList.Count > 0 ? p.moveDataList[0].accumulatedTime.ToString() : "-";
            lines.Add($"player {e.Key} {p.incomedEnergy} {p.energyAccumulatedTime} {p.expensedEnergy} {p.shipLevel} {move}");
        }
        return string.Join("\n", lines);
    }
}
