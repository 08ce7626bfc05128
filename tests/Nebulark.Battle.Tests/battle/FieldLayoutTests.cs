
/*
 * Checks the planets that world creation places for the different modes: their order, owners,
 * grades, hit points and spacing. The center and demo fields are drawn from the seed, so those
 * tests check ranges and distances, while the tutorial field is compared value by value. Uids
 * follow map order, so a position in the enumerated array identifies a planet.
 * AssertPlanetsKeepTheirDistance is the spacing rule shared by the random fields.
 */
namespace Nebulark.Battle.Tests.Battle;

public class FieldLayoutTests
{
    /// <summary>
    /// Zero, a negative seed and both ends of the int range stand beside ordinary ones, as seeds
    /// are where edge cases of the generator enter the layout.
    /// </summary>
    public static TheoryData<int> seeds => new() { 0, 1, 12345, -77, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(seeds))]
    public void CenterFieldHasTwentyOnePlanetsInGradeOrderPerHalf(int seed)
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPvp, seed);
        Planet[] planets = world.planetDic.Select(e => e.Value).ToArray();

        Assert.Equal(21, planets.Length);
        Assert.Equal(Enumerable.Range(1, 21), planets.Select(p => p.planetUid));
        Assert.Equal((PlayerIndex.Player1, 10, new Vec2(0f, -10f), 2), (planets[0].playerIndex, planets[0].hp, planets[0].position, planets[0].grade));
        Assert.Equal((PlayerIndex.Player2, 10, new Vec2(0f, 10f), 2), (planets[1].playerIndex, planets[1].hp, planets[1].position, planets[1].grade));
        Assert.Contains(planets[0].cardId, TestWorlds.deck1);
        Assert.Contains(planets[1].cardId, TestWorlds.deck2);
        Assert.Same(planets[2], world.centerPlanet);
        Assert.Equal((50, 4, true, (string?)null), (planets[2].hp, planets[2].grade, planets[2].isCenterPlanet, planets[2].cardId));

        // After the two homes and the center come nine planets of the lower half, uids 4 to 12,
        // then nine of the upper half, uids 13 to 21. Both halves have this same grade order.
        int[] grades = { 3, 2, 2, 2, 1, 1, 1, 1, 1 };
        for (int i = 0; i < 9; i++)
        {
            Planet lower = planets[3 + i];
            Planet upper = planets[12 + i];
            Assert.Equal(grades[i], lower.grade);
            Assert.Equal(grades[i], upper.grade);
            // Both comparisons include zero because a planet of either half may lie on the middle
            // row.
            Assert.True(lower.position.y <= 0f && upper.position.y >= 0f);
            // The range grows with the grade: 2 to 9 hit points for grade 1, 6 to 29 for grade 3.
            Assert.InRange(lower.hp, 2 * grades[i], 10 * grades[i] - 1);
            Assert.InRange(upper.hp, 2 * grades[i], 10 * grades[i] - 1);
            Assert.Equal(PlayerIndex.Neutral, lower.playerIndex);
            Assert.Null(lower.cardId);
        }
        AssertPlanetsKeepTheirDistance(planets);
    }

    [Fact]
    public void RowZeroPointsArePositiveZeroInBothHalves()
    {
        for (int seed = 0; seed < 50; seed++)
        {
            BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve, seed);
            // Negative zero compares equal to zero, so only the sign test can tell the two apart.
            foreach (KeyValuePair<int, Planet> entry in world.planetDic)
                Assert.False(float.IsNegative(entry.Value.position.y) && entry.Value.position.y == 0f);
        }
    }

    [Fact]
    public void DemoFieldLiesInTheLowerHalf()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.Demo, 3);
        Planet[] planets = world.planetDic.Select(e => e.Value).ToArray();
        Assert.Equal(8, planets.Length);
        Assert.Null(world.centerPlanet);
        Assert.Equal(new Vec2(0f, -3f), planets[1].position);
        Assert.Equal(new[] { 2, 2, 3, 2, 2, 1, 1, 1 }, planets.Select(p => p.grade));
        // Demo planets are weaker than those of the center field: grade 3 starts with 3 to 8 hit
        // points. The two homes are skipped.
        Assert.All(planets.Skip(2), p => Assert.InRange(p.hp, p.grade, 3 * p.grade - 1));
        Assert.All(planets, p => Assert.True(p.position.y < 0f));
        AssertPlanetsKeepTheirDistance(planets);
    }

    [Fact]
    public void DemoFieldLeavesOutAPlanetWhenNoPointIsFree()
    {
        // With seed 515 the first planets take the middle of the small area and the last one finds no room.
        BattleLogic world = TestWorlds.Create(BattleMode.Demo, 515);
        Planet[] planets = world.planetDic.Select(e => e.Value).ToArray();
        // One planet fewer than the usual eight: the field is built without it, and the distance
        // rule still holds for the rest.
        Assert.Equal(7, planets.Length);
        AssertPlanetsKeepTheirDistance(planets);
    }

    [Fact]
    public void SameSeedAndDecksGiveTheSameField()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            BattleLogic a = TestWorlds.Create(BattleMode.CenterPlanetPvp, seed);
            BattleLogic b = TestWorlds.Create(BattleMode.CenterPlanetPvp, seed);
            Assert.Equal(a.ComputeStateHash(), b.ComputeStateHash());
        }
        // Two seeds must also differ, or a hash that ignored the field would pass the loop above.
        Assert.NotEqual(TestWorlds.Create(BattleMode.CenterPlanetPvp, 1).ComputeStateHash(),
            TestWorlds.Create(BattleMode.CenterPlanetPvp, 2).ComputeStateHash());
    }

    [Fact]
    public void TutorialFieldIsFixed()
    {
        // The decks have distinct names so that each card's place shows: "a" goes to the home, "b"
        // and "c" are reserved on neutral planets 6 and 4, and "d" appears nowhere. One card is
        // enough for Player2.
        BattleLogic world = TestWorlds.Create(BattleMode.Tutorial, 999, new[] { "a", "b", "c", "d" }, new[] { "z" });
        var expected = new (PlayerIndex owner, int hp, float x, float y, int grade, string? card, string? reserved)[]
        {
            (PlayerIndex.Player1, 10, 0f, -10f, 2, "a", null),
            (PlayerIndex.Player2, 10, 0f, 10f, 2, "z", null),
            (PlayerIndex.Neutral, 30, 0f, 0f, 4, null, null),
            (PlayerIndex.Neutral, 7, -5f, -7f, 2, null, "c"),
            (PlayerIndex.Neutral, 11, 0f, -5f, 3, null, null),
            (PlayerIndex.Neutral, 4, 5f, -7f, 1, null, "b"),
            (PlayerIndex.Neutral, 7, -4f, 2f, 3, null, null),
            (PlayerIndex.Neutral, 4, 3f, 3f, 1, null, null),
        };
        Assert.Equal(expected, world.planetDic.Select(e => e.Value)
            .Select(p => (p.playerIndex, p.hp, p.position.x, p.position.y, p.grade, p.cardId, p.reservedCardId)));
        Assert.True(world.centerPlanet!.isCenterPlanet);
        Assert.Equal(3, world.centerPlanet.planetUid);
        // No draws: the generator is as freshly seeded.
        Assert.Equal(new BattleRandom(999).NextRaw(), world.random.NextRaw());
    }

    private static void AssertPlanetsKeepTheirDistance(Planet[] planets)
    {
        for (int i = 0; i < planets.Length; i++)
        {
            for (int j = 0; j < i; j++)
            {
                // The required gap is measured between centers and grows with both radii: two
                // planets of radius 0.5 must be at least (0.5 + 0.5) × 2 + 0.2 = 2.2 apart.
                float min = (planets[i].radius + planets[j].radius) * 2f + 0.2f;
                Assert.True(Vec2.Distance(planets[i].position, planets[j].position) >= min,
                    $"planets {planets[j].planetUid} and {planets[i].planetUid} are closer than {min}");
            }
        }
    }
}
