
/*
 * Checks how a planet grows, how long it is invincible after a capture, and how it sorts and
 * selects the planets around it. The timing tests count ticks of 33 against a period of 3000, so a
 * period ends at the 91st full tick. Most use the tutorial world, whose field is fixed and which
 * has no ready phase. The neighbour tests move planets and then call BuildNeighborPlanetList, as
 * the arrays do not follow a changed position by themselves.
 */
namespace Nebulark.Battle.Tests.Battle;

public class PlanetTests
{
    [Fact]
    public void HomePlanetFirstGrowsAtTheNinetyFirstFullTick()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        Planet home = world.planetDic[1];
        Assert.Equal((10, 2), (home.hp, home.grade));

        // 90 of the 180 ticks belong to the ready phase, so the growth timer stands at 90 × 33 =
        // 2970. The next tick brings it to 3003: the planet grows by 2, and the surplus of 3
        // carries over into the next period.
        TestWorlds.Tick(world, 180);
        Assert.Equal(5940, world.logicalPlayTime);
        Assert.Equal(10, home.hp);
        world.LogicalUpdate();
        Assert.Equal(5973, world.logicalPlayTime);
        Assert.Equal(12, home.hp);
        Assert.Equal(3, home.supplyAccumulatedTime);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 3, 3)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(4, 3, 6)]
    [InlineData(4, 5, 8)]
    public void GrowthIsGradePlusCardLevelMinusOne(int grade, int cardLevel, int expected)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = PlanetOfGrade(world, grade);
        planet.playerIndex = PlayerIndex.Player1;
        planet.cardId = "c2";
        // The level is set in the owner's own card data, since that is where growth looks it up.
        world.playerDic[PlayerIndex.Player1].cardUpgradeDataDic["c2"].level = cardLevel;
        var supplies = new List<int>();
        world.supplyPlanetEvent += (owner, uid, hp) => { if (uid == planet.planetUid) supplies.Add(hp); };
        int before = planet.hp;

        // 91 ticks make 3003, enough for one growth and far from a second.
        TestWorlds.Tick(world, 91);

        Assert.Equal(new[] { expected }, supplies);
        Assert.Equal(before + expected, planet.hp);
    }

    [Fact]
    public void ACardMissingFromTheOwnersDeckGrowsAsLevelOne()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = world.planetDic[5];
        planet.playerIndex = PlayerIndex.Player1;
        planet.cardId = "c4";
        // Only Player2 has this card at level 3. The grade 3 planet belongs to Player1 and grows
        // by 3 + 1 - 1 = 3; the opponent's level would have made it 5.
        world.playerDic[PlayerIndex.Player2].cardUpgradeDataDic["c4"].level = 3;
        TestWorlds.Tick(world, 91);
        Assert.Equal(11 + 3, planet.hp);
    }

    [Fact]
    public void NeutralPlanetNeitherGrowsNorCountsDownInvincibility()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Demo);
        Planet planet = world.planetDic[3];
        // Zero means that invincibility has just begun, while null means there is none. On a
        // neutral planet the timer stays at zero for all 300 ticks.
        planet.invincibilityAccumulatedTime = 0;
        int hp = planet.hp;
        TestWorlds.Tick(world, 300);
        Assert.Equal(hp, planet.hp);
        Assert.Equal(0, planet.invincibilityAccumulatedTime);
        Assert.Equal(0, planet.supplyAccumulatedTime);
    }

    [Fact]
    public void CapturedPlanetIsInvincibleForNinetyOneFullTicks()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet planet = world.planetDic[8];
        // With no hit points left, a single ship placed on the planet captures it.
        planet.hp = 0;
        TestWorlds.ShipAt(world, PlayerIndex.Player1, 1, 8, planet.position);
        world.LogicalUpdate();
        Assert.Equal(PlayerIndex.Player1, planet.playerIndex);
        // The capture tick only starts the timer; counting begins with the next one. 90 ticks
        // bring it to 2970, and the 91st passes 3000 and clears it.
        Assert.Equal(0, planet.invincibilityAccumulatedTime);

        world.LogicalUpdate();
        Assert.Equal(33, planet.invincibilityAccumulatedTime);
        TestWorlds.Tick(world, 89);
        Assert.Equal(2970, planet.invincibilityAccumulatedTime);
        world.LogicalUpdate();
        Assert.Null(planet.invincibilityAccumulatedTime);
    }

    [Fact]
    public void PlanetsAtEqualDistanceKeepMapOrderInBothSortedArrays()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        // Planet 1 at the origin; 2 and 3 at distance 10, 4 and 5 at distance 20, the rest farther.
        Place(world, (1, 0f, 0f), (2, 10f, 0f), (3, 0f, -10f), (4, -20f, 0f), (5, 0f, 20f), (6, 30f, 30f), (7, -30f, 30f), (8, 30f, -30f));
        Planet origin = world.planetDic[1];
        origin.BuildNeighborPlanetList();

        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, origin.otherPlanetArray.Select(p => p.planetUid));
        // The descending array is not the ascending one reversed: the distance groups change
        // places, but within a group the planets keep map order, so 4 still precedes 5.
        Assert.Equal(new[] { 6, 7, 8, 4, 5, 2, 3 }, origin.otherPlanetArrayByDescending.Select(p => p.planetUid));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void APlanetNearTheSegmentBlocksByTheSquareRootOfItsRadius(int blockerUid, bool expectNeighbor)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        // A grade 2 (uid 4, test circle ≈ 0.71) or grade 1 (uid 6, ≈ 0.59) planet 0.6 off the middle of 1 → 2.
        var spots = new List<(int, float, float)> { (1, -3f, 20f), (2, 3f, 20f), (blockerUid, 0f, 20.6f) };
        // The remaining planets are parked in a row at y = -40, far from the tested segment at y =
        // 20, so only the chosen blocker can matter.
        float farX = 40f;
        foreach (int uid in new[] { 3, 4, 5, 6, 7, 8 }.Where(u => u != blockerUid))
        {
            spots.Add((uid, farX, -40f));
            farX += 10f;
        }
        Place(world, spots.ToArray());
        Planet a = world.planetDic[1];
        a.BuildNeighborPlanetList();

        Assert.Equal(expectNeighbor, a.neighborPlanetArray.Any(p => p.planetUid == 2));
    }

    [Fact]
    public void BuiltFieldNeighboursExcludeBlockedPlanetsAndKeepMapOrder()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial);
        Planet home1 = world.planetDic[1];
        // The center planet (0, 0) sits between home 1 (0, −10) and home 2 (0, 10); planet 5 at (0, −5) too.
        Assert.DoesNotContain(home1.neighborPlanetArray, p => p.planetUid == 2);
        Assert.Contains(home1.neighborPlanetArray, p => p.planetUid == 5);
        int[] order = home1.neighborPlanetArray.Select(p => p.planetUid).ToArray();
        // Unlike the arrays sorted by distance, the neighbours come in map order, which here means
        // ascending uids.
        Assert.Equal(order.OrderBy(u => u), order);
        // Blocked planets are left out of the neighbours only; the other array still holds all
        // seven.
        Assert.Equal(7, home1.otherPlanetArray.Length);
    }

    /// <summary>
    /// "And" binds tighter than "or": the first part finds a neutral planet of the grade that is
    /// not the center, the second admits the center for grade 4. The first match in map order wins,
    /// so in the tutorial grade 2 gives planet 4 and not a home. First throws if nothing matches.
    /// </summary>
    private static Planet PlanetOfGrade(BattleLogic world, int grade) =>
        world.planetDic.Select(e => e.Value).First(p => p.grade == grade && p.playerIndex == PlayerIndex.Neutral && !p.isCenterPlanet
            || grade == 4 && p.isCenterPlanet);

    /// <summary>
    /// Only positions change here, so a planet's arrays keep their earlier contents until they are
    /// rebuilt.
    /// </summary>
    private static void Place(BattleLogic world, params (int uid, float x, float y)[] spots)
    {
        foreach ((int uid, float x, float y) in spots)
            world.planetDic[uid].position = new Vec2(x, y);
    }
}
