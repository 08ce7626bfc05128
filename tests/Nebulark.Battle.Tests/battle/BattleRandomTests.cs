
/*
 * Pins the number sequence of BattleRandom, which seeded battles depend on to be repeatable. Raw
 * draws are compared with fixed values, and bounded draws with results recomputed from a second
 * generator of the same seed. Such a pair stays in step only while both consume the same count of
 * raw values.
 */
namespace Nebulark.Battle.Tests.Battle;

public class BattleRandomTests
{
    [Theory]
    [InlineData(0, 1559595546, 1755192844, 1649316166)]
    [InlineData(1, 534011718, 237820880, 1002897798)]
    public void FirstRawValuesOfKnownSeeds(int seed, int first, int second, int third)
    {
        var random = new BattleRandom(seed);
        Assert.Equal(first, random.NextRaw());
        Assert.Equal(second, random.NextRaw());
        Assert.Equal(third, random.NextRaw());
    }

    [Fact]
    public void SmallestSeedDrawsAsTheLargest()
    {
        // int.MinValue has no positive counterpart in an int, so its magnitude cannot be taken as
        // for other negative seeds; it counts as int.MaxValue.
        var smallest = new BattleRandom(int.MinValue);
        var largest = new BattleRandom(int.MaxValue);
        for (int i = 0; i < 100; i++)
            Assert.Equal(largest.NextRaw(), smallest.NextRaw());
    }

    [Fact]
    public void NegativeSeedDrawsAsItsMagnitude()
    {
        var negative = new BattleRandom(-12345);
        var positive = new BattleRandom(12345);
        for (int i = 0; i < 100; i++)
            Assert.Equal(positive.NextRaw(), negative.NextRaw());
    }

    [Fact]
    public void BoundedDrawsScaleTheSameRawSequence()
    {
        var raw = new BattleRandom(7);
        var bounded = new BattleRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            // A raw value is scaled to a fraction below 1 and then to the span, cutting off
            // decimals. For raw 1559595546 the fraction is about 0.726, so a span of 61 gives 44,
            // or 14 in the range from -30.
            double sample = raw.NextRaw() * (1.0 / int.MaxValue);
            if (i % 2 == 0)
                Assert.Equal((int)(sample * 61), bounded.Next(61));
            else
                Assert.Equal((int)(sample * 61) - 30, bounded.Next(-30, 31));
        }
    }

    [Fact]
    public void DrawsStayWithinTheirBounds()
    {
        var random = new BattleRandom(99);
        for (int i = 0; i < 10000; i++)
        {
            int j = random.Next(-30, 31);
            Assert.InRange(j, -30, 30);
            Assert.InRange(random.Next(110), 0, 109);
        }
        // An empty range is no error: it gives the lower bound.
        Assert.Equal(0, random.Next(0));
        Assert.Equal(5, random.Next(5, 5));
    }

    [Fact]
    public void LargeRangeUsesTwoRawValues()
    {
        var random = new BattleRandom(3);
        var raw = new BattleRandom(3);
        int value = random.Next(int.MinValue, int.MaxValue);
        int r1 = raw.NextRaw();
        int r2 = raw.NextRaw();
        // This span exceeds int.MaxValue, so one raw value is too coarse. The parity of the second
        // value gives the first its sign, and the shift and division bring the result back to a
        // fraction from 0 to below 1.
        double sample = ((r2 % 2 == 0 ? -r1 : r1) + 2147483646.0) / 4294967293.0;
        Assert.Equal((int)((long)(sample * 4294967295L) + int.MinValue), value);
        // Equal next values show that exactly two raw values were consumed.
        Assert.Equal(raw.NextRaw(), random.NextRaw());
    }

    [Fact]
    public void InvalidBoundsAreArgumentErrors()
    {
        var random = new BattleRandom(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(2, 1));
    }
}
