
/*
 * Checks the pure helper functions behind the battle rules: launch intervals, angles and rotation,
 * nearest points, circle intersections, interpolation and the small tolerances of Vec2. No world
 * is built; inputs go straight into Util or Vec2. The cases concentrate on band edges, degenerate
 * shapes and the direction in which angles count, since other rules build on these conventions.
 */
namespace Nebulark.Battle.Tests.Battle;

public class UtilTests
{
    /// <summary>
    /// The bands are above 30, 21 to 30, 11 to 20, and 10 or less, giving 100, 200, 300 and 400 ms.
    /// Level 2 takes 80 % of that and level 3 takes 60 %, so 25 hit points at level 2 give 200 ×
    /// 0.8 = 160. Both sides of each band edge are covered.
    /// </summary>
    [Theory]
    [InlineData(31, 1, 100)]
    [InlineData(30, 1, 200)]
    [InlineData(21, 1, 200)]
    [InlineData(20, 1, 300)]
    [InlineData(11, 1, 300)]
    [InlineData(10, 1, 400)]
    [InlineData(0, 1, 400)]
    [InlineData(500, 2, 80)]
    [InlineData(25, 2, 160)]
    [InlineData(15, 2, 240)]
    [InlineData(5, 2, 320)]
    [InlineData(31, 3, 60)]
    [InlineData(30, 3, 120)]
    [InlineData(11, 3, 180)]
    [InlineData(10, 3, 240)]
    public void LaunchIntervalFollowsTheHitPointBandsAndShipLevel(int hp, int shipLevel, int expected)
    {
        Assert.Equal(expected, Util.GetMakeShipCooltimeByPlanetHp(hp, shipLevel));
    }

    /// <summary>
    /// Up is 0 and left is 90, so right comes out as 270 and not as -90. The zero vector has no
    /// direction and yields 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 270f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 1f, 45f)]
    public void AngleByUpCountsCounterClockwiseFromUp(float x, float y, float expected)
    {
        Assert.Equal(expected, Util.Vector2AngleByUp(new Vec2(x, y)), 3);
    }

    [Fact]
    public void AngleByUpGives360ForATinyPositiveXStraightUp()
    {
        // Read to the letter: 360 − a whenever x > 0, even when a rounds to 0.
        Assert.Equal(360f, Util.Vector2AngleByUp(new Vec2(1e-20f, 1f)));
    }

    [Fact]
    public void RotateTurnsCounterClockwise()
    {
        // Up turned by 90 points left, the same direction that Vector2AngleByUp reads as 90, so
        // the two helpers agree on the sense of rotation.
        Vec2 r = Util.Vector2RotateBy(Vec2.up, 90f);
        Assert.Equal(-1f, r.x, 5);
        Assert.Equal(0f, r.y, 5);
        Vec2 back = Util.Vector2RotateBy(new Vec2(1f, 0f), -90f);
        Assert.Equal(0f, back.x, 5);
        Assert.Equal(-1f, back.y, 5);
    }

    [Theory]
    [InlineData(PlayerIndex.Player1, PlayerIndex.Player2)]
    [InlineData(PlayerIndex.Player2, PlayerIndex.Player1)]
    [InlineData(PlayerIndex.Neutral, PlayerIndex.Unknown)]
    [InlineData(PlayerIndex.Unknown, PlayerIndex.Unknown)]
    public void OpponentOfEachPlayerIndex(PlayerIndex playerIndex, PlayerIndex expected)
    {
        Assert.Equal(expected, Util.GetOpponentPlayerIndex(playerIndex));
    }

    /// <summary>
    /// The two values just outside the accepted grades, one on either side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void GradeOutsideOneToFourIsNotImplemented(int grade)
    {
        Assert.Throws<NotImplementedException>(() => Util.GetRadius(grade));
        Assert.Throws<NotImplementedException>(() => Util.GetSupplyShipCount(grade));
    }

    [Fact]
    public void NearestPointOfADegenerateSegmentFails()
    {
        // The ends differ by about a millionth, which a float near 2 can still represent. An exact
        // comparison would let them pass, so the check has to treat nearly equal ends as equal.
        var e = Assert.Throws<ArgumentException>(() =>
            Util.GetNearestPoint(new Vec2(1f, 1f), new Vec2(2f, 2f), new Vec2(2f, 2.000001f), false, false));
        Assert.Equal("segmentStart cannot be equal to segmentEnd.", e.Message);
    }

    [Theory]
    [InlineData(-1f, false, false, -1f)]
    [InlineData(-1f, true, false, 0f)]
    [InlineData(3f, false, true, 2f)]
    [InlineData(3f, true, false, 3f)]
    [InlineData(1.5f, true, true, 1.5f)]
    public void NearestPointIsTrimmedOnlyAtTheAskedEnds(float locationX, bool trimStart, bool trimEnd, float expectedX)
    {
        // The point (x, 5) drops straight down onto the segment from (0, 0) to (2, 0). Without
        // trimming, the result may lie on the line beyond an end: x = 3 stays 3 when only the
        // start is trimmed.
        Vec2 p = Util.GetNearestPoint(new Vec2(locationX, 5f), Vec2.zero, new Vec2(2f, 0f), trimStart, trimEnd);
        Assert.Equal(expectedX, p.x);
        Assert.Equal(0f, p.y);
    }

    [Fact]
    public void RayStartingOnItsOwnPointMeetsNothing()
    {
        // The second argument is a point the ray passes through. Equal points give no direction,
        // so the answer is null although the start lies inside the circle.
        Assert.Null(Util.IntersectRayCircle(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(1f, 1f), 4f));
    }

    [Fact]
    public void RayMeetsTheNearSideFromOutsideAndTheFarSideFromInside()
    {
        Vec2? outside = Util.IntersectRayCircle(new Vec2(-5f, 0f), new Vec2(-4f, 0f), Vec2.zero, 1f);
        Assert.Equal(-1f, outside!.Value.x, 5);
        Vec2? inside = Util.IntersectRayCircle(new Vec2(-0.5f, 0f), new Vec2(0f, 0f), Vec2.zero, 1f);
        Assert.Equal(1f, inside!.Value.x, 5);
        // A line at height 2 misses the unit circle. In the next case the ray passes through the
        // centre, but a radius of 0 counts as no circle.
        Assert.Null(Util.IntersectRayCircle(new Vec2(-5f, 2f), new Vec2(-4f, 2f), Vec2.zero, 1f));
        Assert.Null(Util.IntersectRayCircle(new Vec2(-5f, 0f), new Vec2(-4f, 0f), Vec2.zero, 0f));
    }

    [Fact]
    public void SegmentMeetsACircleAcrossItsMiddleButNotOneBeyondItsEnd()
    {
        Vec2? middle = Util.IntersectLineCircle(new Vec2(-5f, 0f), new Vec2(5f, 0f), Vec2.zero, 1f);
        Assert.Equal(-1f, middle!.Value.x, 5);
        // The circle begins at x = 7 while the segment ends at 5; a ray in the same direction
        // would have met it.
        Assert.Null(Util.IntersectLineCircle(new Vec2(-5f, 0f), new Vec2(5f, 0f), new Vec2(8f, 0f), 1f));
    }

    /// <summary>
    /// The difference is brought into the range above -180 up to and including 180. From 350 to 10
    /// it is -340 + 360 = 20, and an exact half turn comes out positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-30f, 330f, 0f)]
    public void DeltaAngleIsTheShortTurn(float current, float target, float expected)
    {
        Assert.Equal(expected, Util.DeltaAngle(current, target), 4);
    }

    [Theory]
    [InlineData(-1f, 40f)]
    [InlineData(0f, 40f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(1f, 5f)]
    [InlineData(9f, 5f)]
    public void LerpClampsItsParameter(float t, float expected)
    {
        // 40 + (5 - 40) × 0.5 = 22.5 in the middle; outside 0 to 1 the nearer end value is
        // returned.
        Assert.Equal(expected, Util.Lerp(40f, 5f, t));
    }

    [Fact]
    public void VectorsWithinOneHundredThousandthAreNearlyEqual()
    {
        Assert.True(Vec2.NearlyEquals(new Vec2(1f, 1f), new Vec2(1f, 1.000005f)));
        Assert.False(Vec2.NearlyEquals(new Vec2(1f, 1f), new Vec2(1f, 1.00002f)));
    }

    [Fact]
    public void NormalizingATinyVectorGivesZero()
    {
        // A length of 0.000005 counts as no direction, so the result is zero and not a unit vector
        // along x.
        Assert.Equal(Vec2.zero, new Vec2(0.000005f, 0f).normalized);
        Assert.Equal(new Vec2(0f, -1f), new Vec2(0f, -3f).normalized);
    }
}
