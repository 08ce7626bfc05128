
/*
 * Checks ships from launch to impact: start angle and rim position, speed, turning, collisions
 * between ships, and what a ship does to the planet it reaches. Ships come from CreateShip, or
 * from TestWorlds.ShipAt when a test needs an exact position. The tests then call either the
 * ship's LogicalUpdate or the world's CheckCollision on its own, so one rule runs without the rest
 * of a tick. Where the order of effects matters, the recorded event strings are compared as a
 * list.
 */
namespace Nebulark.Battle.Tests.Battle;

public class ShipTests
{
    [Fact]
    public void ShipsLeaveTheRimAtWholeDegreesFromThirtyLeftToThirtyRightOfTheTarget()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve, 7);
        Planet origin = world.planetDic[1], target = world.planetDic[3];
        float towardTarget = Util.Vector2AngleByUp((target.position - origin.position).normalized);
        var offsets = new SortedSet<int>();
        for (int i = 0; i < 400; i++)
        {
            Ship ship = world.CreateShip(PlayerIndex.Player1, origin.planetUid, target.planetUid);
            // A plain difference without wrapping at 360, so it works only while the ship's
            // rotation and the target bearing are expressed on the same turn.
            float offset = ship.rotation - towardTarget;
            Assert.Equal(MathF.Round(offset), offset, 3);
            offsets.Add((int)MathF.Round(offset));
            Assert.Equal(origin.radius, Vec2.Distance(ship.position, origin.position), 4);
        }

        // 400 draws of 61 equally likely angles: every one of them turns up, the two ends included.
        Assert.Equal(Enumerable.Range(-30, 61), offsets);
    }

    /// <summary>
    /// The speed grows by a fifth of the base 1.3 per level: 1.3 × 1.4 = 1.82 at level 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1.3f)]
    [InlineData(2, 1.56f)]
    [InlineData(3, 1.82f)]
    [InlineData(4, 2.08f)]
    public void AShipFliesAtTheSpeedOfItsOwnersShipLevel(int shipLevel, float unitsPerSecond)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Ship ship = world.CreateShip(PlayerIndex.Player1, 1, 2);
        // Set after the ship exists, so the test passes only if the speed is looked up from the
        // owner during the update and not stored at launch. Writing the field also reaches level 4
        // without going through upgrade commands.
        world.playerDic[PlayerIndex.Player1].shipLevel = shipLevel;
        Vec2 before = ship.position;

        ship.LogicalUpdate();

        Assert.Equal(unitsPerSecond * Constants.logicalTimeDelta / 1000f, Vec2.Distance(ship.position, before), 5);
    }

    [Fact]
    public void AnUpgradeSpeedsUpShipsAlreadyInFlight()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Ship ship = world.CreateShip(PlayerIndex.Player1, 1, 2);
        ship.LogicalUpdate();
        // Measured after one step at level one, so the distance checked covers just the step that
        // follows the upgrade: 1.56 × 0.033 ≈ 0.0515.
        Vec2 before = ship.position;

        world.AddUpgradeShipCommand(PlayerIndex.Player1, 1);
        ship.LogicalUpdate();

        Assert.Equal(1.56f * Constants.logicalTimeDelta / 1000f, Vec2.Distance(ship.position, before), 5);
    }

    /// <summary>A ship of a collision case: its owner, order, and where it stands (beside a planet, or in open space at x = 20 + dx).</summary>
    public readonly record struct Placed(PlayerIndex owner, int from, int to, int atPlanet, float dx)
    {
        /// <summary>
        /// Planet number 0 stands for open space here. The world is needed because planet positions
        /// are read from it, and the shift is along x alone.
        /// </summary>
        public Vec2 PositionIn(BattleLogic world) =>
            (atPlanet == 0 ? new Vec2(20f, 20f) : world.planetDic[atPlanet].position) + new Vec2(dx, 0f);
    }

    static readonly PlayerIndex p1 = PlayerIndex.Player1, p2 = PlayerIndex.Player2;

    /// <summary>
    /// One collision step on the tutorial field: the ships left, and the hit points one planet gains.
    /// Two ships touch when their centres are closer than 0.70, the sum of their radii.
    /// </summary>
    public static TheoryData<string, Placed[], int, int, int> collisionCases => new()
    {
        { "hostile ships 0.699 apart burst together", [new(p1, 1, 3, 0, 0f), new(p2, 2, 3, 0, 0.699f)], 0, 1, 0 },
        { "hostile ships 0.701 apart pass each other", [new(p1, 1, 3, 0, 0f), new(p2, 2, 3, 0, 0.701f)], 2, 1, 0 },
        { "friendly ships on one spot never collide", [new(p1, 1, 3, 0, 0f), new(p1, 1, 3, 0, 0f)], 2, 1, 0 },
        { "a ship flies through a planet it is not bound for", [new(p1, 1, 3, 5, 0f)], 1, 5, 0 },
        { "a ship reaching a friendly target adds a hit point", [new(p1, 5, 1, 1, 0f)], 0, 1, 1 },
        { "a hostile ship beats the target to the ship", [new(p1, 1, 8, 8, 0f), new(p2, 2, 1, 8, 0f)], 0, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(collisionCases))]
    public void ACollisionStep(string what, Placed[] ships, int shipsLeft, int watchedPlanet, int hpGained)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet watched = world.planetDic[watchedPlanet];
        // A known, high value lets a gain or a loss show as a difference from 500, with no capture
        // getting in the way.
        watched.hp = 500;
        foreach (Placed ship in ships)
            TestWorlds.ShipAt(world, ship.owner, ship.from, ship.to, ship.PositionIn(world));

        // Called directly instead of through a tick, so ships stay exactly where they were placed
        // and no launch or supply changes the counts.
        world.CheckCollision();

        Assert.True(shipsLeft == world.shipDic.Count, $"{what}: {world.shipDic.Count} ships left");
        Assert.Equal(500 + hpGained, watched.hp);
    }

    [Fact]
    public void HostileShipsThatTouchBurstAtTheirMidpointAsNeutral()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(20f, 20f));
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, new Vec2(20.5f, 20f));
        List<string> events = TestWorlds.Record(world);

        world.CheckCollision();

        // One event for the pair, at (20 + 20.5) / 2. The numbers are interpolated as floats, just
        // as the recorder does it, so both strings use the same decimal sign under any culture.
        Assert.Equal(new[] { $"explodeShip Neutral {20.25f} {20f}" }, events);
    }

    [Fact]
    public void EachShipCollidesOnceAndWithTheFirstHostileInMapOrder()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        var spot = new Vec2(20f, 20f);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, spot);
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, spot + new Vec2(0.5f, 0f));
        Ship c = TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, spot - new Vec2(0.1f, 0f));
        // Both opponents are within 0.70 of the first ship, at 0.5 and 0.1. The first ship is used
        // up by its first match, and the two others are on one side, so nothing is left for the
        // third to hit.
        world.CheckCollision();
        // a pairs with b (earlier in map order although c is closer); c is left.
        Assert.Equal(new[] { c.shipUid }, world.shipDic.Select(e => e.Key));
    }

    [Fact]
    public void AFriendlyShipAddsItsHitPointSilently()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet home = world.planetDic[1];
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 5, 1, home.position);
        // Attached once the ship is in place, so the list holds only what the collision step
        // itself raises.
        List<string> events = TestWorlds.Record(world);
        world.CheckCollision();
        Assert.Empty(events);
    }

    [Fact]
    public void CaptureThenDefenseAndReinforcementInOneStep()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = world.planetDic[8];
        Assert.Equal((4, PlayerIndex.Neutral), (planet.hp, planet.playerIndex));
        // Both sides inside the planet's reach but out of each other's (0.72 apart).
        Vec2 west = planet.position - new Vec2(0.36f, 0f);
        Vec2 east = planet.position + new Vec2(0.36f, 0f);
        // Ships act in the order they were placed. Four hits take the neutral planet from 4 to 0,
        // and the fifth captures it with 1 hit point. The opposing ship brings it to 0, which does
        // not yet change the owner, and the last friendly ship restores it to 1.
        for (int i = 0; i < 5; i++)
            TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 8, west);
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 8, east);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 8, west);
        List<string> events = TestWorlds.Record(world);
        world.CheckCollision();

        string hit1 = $"explodeShip Player1 {west.x} {west.y}";
        string hit2 = $"explodeShip Player2 {east.x} {east.y}";
        // An impact is reported before the capture or defence it causes. The first four hits raise
        // no defendPlanet, as the planet still had no player as owner, and the final reinforcement
        // adds no event.
        Assert.Equal(new[] { hit1, hit1, hit1, hit1, hit1, "takePlanet 8", hit2, "defendPlanet 8" }, events);
        Assert.Equal(PlayerIndex.Player1, planet.playerIndex);
        Assert.Equal(1, planet.hp);
        Assert.Contains(planet.cardId, TestWorlds.deck1);
        Assert.Equal(0, planet.invincibilityAccumulatedTime);
        Assert.Empty(world.shipDic);
    }

    [Theory]
    [InlineData(6, "c2")]
    [InlineData(4, "c3")]
    public void TutorialPlanetGivesItsReservedCard(int planetUid, string expectedCard)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = world.planetDic[planetUid];
        // At 0 hit points the next hostile ship captures, so a single ship is enough.
        planet.hp = 0;
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, planetUid, planet.position);
        world.CheckCollision();
        Assert.Equal(expectedCard, planet.cardId);
    }

    [Fact]
    public void PlanetCapturedFromTheOtherSideKeepsItsCard()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet home2 = world.planetDic[2];
        home2.hp = 0;
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 2, home2.position);
        world.CheckCollision();
        Assert.Equal(PlayerIndex.Player1, home2.playerIndex);
        // The card "c4" belongs to Player2's deck and not to Player1's. A planet taken from the
        // opponent therefore gives its new owner a card from outside that owner's deck, unlike a
        // neutral planet.
        Assert.Equal("c4", home2.cardId);
    }

    [Fact]
    public void ShipTurnsByOneFixedStepTowardsItsTarget()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Ship ship = TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(0f, -10f));
        // ShipAt changes the position but not the heading, so the heading is set here. One update
        // turns it by 6.5 × 0.033 = 0.2145 degrees, to about 89.79, instead of snapping to the
        // target.
        ship.rotation = 90f;
        ship.LogicalUpdate();
        // Target straight up at distance 10 (≥ 5): 6.5 degrees a second, clockwise back towards 0.
        Assert.Equal(90f - 6.5f * 0.033f, ship.rotation, 4);
    }
}
