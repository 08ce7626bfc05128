
namespace Nebulark.Battle.Tests.Battle;

public class ShipTests
{
    [Fact]
    public void ShipLeavesTheRimWithinThirtyDegreesOfTheTargetDirection()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve, seed);
            Ship ship = world.CreateShip(PlayerIndex.Player1, 1, 3);
            Vec2 offset = ship.position - new Vec2(0f, -10f);

            Assert.Equal(0.5f, offset.magnitude, 5);
            Assert.InRange(ship.rotation, -30f, 30f);
            Assert.Equal(ship.rotation, MathF.Round(ship.rotation));
            float angle = Util.Vector2AngleByUp(offset.normalized);
            Assert.InRange(MathF.Abs(Util.DeltaAngle(angle, 0f)), 0f, 30.001f);
        }
    }

    [Theory]
    [InlineData(0.69f, true)]
    [InlineData(0.71f, false)]
    public void HostileShipsTouchingCollideAtTheirMidpoint(float gap, bool expectCollision)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(20f, 20f));
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, new Vec2(20f + gap, 20f));
        List<string> events = TestWorlds.Record(world);
        world.CheckCollision();

        if (expectCollision)
        {
            Vec2 mid = (new Vec2(20f + gap, 20f) + new Vec2(20f, 20f)) * 0.5f;
            Assert.Equal(new[] { $"explodeShip Neutral {mid.x} {mid.y}" }, events);
            Assert.Equal(0, world.shipDic.Count);
        }
        else
        {
            Assert.Empty(events);
            Assert.Equal(2, world.shipDic.Count);
        }
    }

    [Fact]
    public void FriendlyShipsNeverCollide()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(20f, 20f));
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(20f, 20f));
        world.CheckCollision();
        Assert.Equal(2, world.shipDic.Count);
    }

    [Fact]
    public void EachShipCollidesOnceAndWithTheFirstHostileInMapOrder()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        var spot = new Vec2(20f, 20f);
        Ship a = TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, spot);
        Ship b = TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, spot + new Vec2(0.5f, 0f));
        Ship c = TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 3, spot - new Vec2(0.1f, 0f));
        world.CheckCollision();
        // a pairs with b (earlier in map order although c is closer); c is left.
        Assert.Equal(new[] { c.shipUid }, world.shipDic.Select(e => e.Key));
        Assert.NotEqual(a.shipUid, b.shipUid);
    }

    [Fact]
    public void ShipFliesThroughPlanetsOtherThanItsTarget()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet other = world.planetDic[5];
        int hp = other.hp;
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, other.position);
        world.CheckCollision();
        Assert.Equal(1, world.shipDic.Count);
        Assert.Equal(hp, other.hp);
    }

    [Fact]
    public void ShipReachingAFriendlyPlanetAddsAHitPointSilently()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet home = world.planetDic[1];
        home.hp = 500;
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 5, 1, home.position);
        List<string> events = TestWorlds.Record(world);
        world.CheckCollision();
        Assert.Equal(501, home.hp);
        Assert.Empty(events);
        Assert.Equal(0, world.shipDic.Count);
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
        for (int i = 0; i < 5; i++)
            TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 8, west);
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 8, east);
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 8, west);
        List<string> events = TestWorlds.Record(world);
        world.CheckCollision();

        string hit1 = $"explodeShip Player1 {west.x} {west.y}";
        string hit2 = $"explodeShip Player2 {east.x} {east.y}";
        Assert.Equal(new[] { hit1, hit1, hit1, hit1, hit1, "takePlanet 8", hit2, "defendPlanet 8" }, events);
        Assert.Equal(PlayerIndex.Player1, planet.playerIndex);
        Assert.Equal(1, planet.hp);
        Assert.Contains(planet.cardId, TestWorlds.deck1);
        Assert.Equal(0, planet.invincibilityAccumulatedTime);
        Assert.Equal(0, world.shipDic.Count);
    }

    [Fact]
    public void ShipAgainstItsTargetAndAHostileShipIsDestroyedByTheShip()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = world.planetDic[8];
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 8, planet.position);
        TestWorlds.ShipAt(world, PlayerIndex.Player2, 2, 1, planet.position);
        int hp = planet.hp;
        world.CheckCollision();
        Assert.Equal(hp, planet.hp);
        Assert.Equal(0, world.shipDic.Count);
    }

    [Theory]
    [InlineData(6, "c2")]
    [InlineData(4, "c3")]
    public void TutorialPlanetGivesItsReservedCard(int planetUid, string expectedCard)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = world.planetDic[planetUid];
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
        Assert.Equal("c4", home2.cardId);
    }

    [Fact]
    public void ShipUpgradeSpeedsUpShipsInFlight()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Ship ship = world.CreateShip(PlayerIndex.Player1, 1, 2);
        float Step()
        {
            Vec2 before = ship.position;
            ship.LogicalUpdate();
            return Vec2.Distance(ship.position, before);
        }

        float slow = Step();
        world.AddUpgradeShipCommand(PlayerIndex.Player1, 1);
        float fast = Step();
        Assert.Equal(1.3f * 0.033f, slow, 5);
        Assert.Equal(1.56f / 1.3f, fast / slow, 4);
    }

    [Fact]
    public void ShipTurnsByOneFixedStepTowardsItsTarget()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Ship ship = TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 3, new Vec2(0f, -10f));
        ship.rotation = 90f;
        ship.LogicalUpdate();
        // Target straight up at distance 10 (≥ 5): 6.5 degrees a second, clockwise back towards 0.
        Assert.Equal(90f - 6.5f * 0.033f, ship.rotation, 4);
    }
}
