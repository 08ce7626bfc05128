
/*
 * Measures DetMath's sine, cosine and arc cosine against System.Math in two ways. AssertSameFloats
 * demands equal results after rounding to float, over headings and arc cosine arguments made by
 * the generators; UlpDistance allows the double results to differ by one step. Fixed seeds repeat
 * the same arguments on each run. The remaining tests cover NaN, infinities and points with an
 * exact answer.
 */
namespace Nebulark.Battle.Tests.Trig;

/// <summary>
/// Two devices computing one battle must agree to the bit. The world's own sine, cosine and arc
/// cosine have to round to the same floats as a correctly rounded reference (this machine's libm)
/// across the arguments the world actually feeds them, and stay within one ulp in double.
/// </summary>
public class SameBattleOnEveryMachineTrigTests
{
    /// <summary>
    /// Kept as a float so that the product is rounded in float before it is widened; a double
    /// constant would test different arguments.
    /// </summary>
    private const float degToRad = 0.017453292f;

    // The world's rotation argument: a float angle in degrees turned into radians in float.
    private static double RotationArgument(float degree) => (float)(degree * degToRad);

    /// <summary>
    /// Equality is by float.Equals, so two NaN results agree and so do zeros of opposite sign. The
    /// list stops growing at 20 to keep a broad failure readable.
    /// </summary>
    private static void AssertSameFloats(IEnumerable<double> arguments, Func<double, double> ours, Func<double, double> reference, string name)
    {
        var mismatches = new List<string>();
        foreach (double x in arguments)
        {
            float a = (float)ours(x);
            float b = (float)reference(x);
            if (!a.Equals(b) && mismatches.Count < 20) mismatches.Add($"{name}({x:R}) = {a:R}, expected {b:R}");
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    /// <summary>
    /// Covers one full turn in both directions, -360 to 360 degrees; multiples of a quarter are
    /// exact in float.
    /// </summary>
    private static IEnumerable<double> QuarterDegreeHeadings()
    {
        for (int k = -1440; k <= 1440; k++) yield return RotationArgument(k * 0.25f);
    }

    private static IEnumerable<double> IntegerDegreeHeadings()
    {
        // Headings are never wrapped, so a long battle reaches large angles.
        for (int degree = -1_000_000; degree <= 1_000_000; degree++) yield return RotationArgument(degree);
    }

    private static IEnumerable<double> RandomFloatHeadings()
    {
        var random = new Random(20240611);
        for (int i = 0; i < 400_000; i++) yield return RotationArgument((float)((random.NextDouble() * 2.0 - 1.0) * 1e5));
    }

    public static TheoryData<string> headingSets => new() { "quarter", "integer", "random" };

    /// <summary>
    /// Any name other than the first two selects the random headings, so a new set needs its own
    /// arm here as well as an entry in headingSets.
    /// </summary>
    private static IEnumerable<double> Headings(string set) => set switch
    {
        "quarter" => QuarterDegreeHeadings(),
        "integer" => IntegerDegreeHeadings(),
        _ => RandomFloatHeadings(),
    };

    [Theory]
    [MemberData(nameof(headingSets))]
    public void Sine_of_rotation_arguments_rounds_to_the_reference_float(string set)
    {
        AssertSameFloats(Headings(set), DetMath.Sin, Math.Sin, "Sin");
    }

    [Theory]
    [MemberData(nameof(headingSets))]
    public void Cosine_of_rotation_arguments_rounds_to_the_reference_float(string set)
    {
        AssertSameFloats(Headings(set), DetMath.Cos, Math.Cos, "Cos");
    }

    /// <summary>
    /// Mixes an even spread with points crowded around -1 and 1, where the arc cosine is steepest
    /// and small errors show most. The neighbours of 1 and -1 include values just outside the
    /// domain, so callers filter the sequence.
    /// </summary>
    private static IEnumerable<double> AcosArguments()
    {
        var random = new Random(77);
        for (int i = 0; i < 400_000; i++) yield return random.NextDouble() * 2.0 - 1.0;
        // Dot products of unit float vectors arrive as floats widened to double.
        for (int i = 0; i < 200_000; i++) yield return (float)(random.NextDouble() * 2.0 - 1.0);
        foreach (double edge in new[] { 1.0, -1.0, 0.0, -0.0, 0.5, -0.5 })
        {
            yield return edge;
            yield return Math.BitIncrement(edge);
            yield return Math.BitDecrement(edge);
        }
        // Steps through the 2000 doubles next to each end, going inwards.
        double up = 1.0, down = -1.0;
        for (int i = 0; i < 2000; i++)
        {
            up = Math.BitDecrement(up);
            down = Math.BitIncrement(down);
            yield return up;
            yield return down;
        }
        // Visits each float from 1 down to 0.999, and its mirror image, one representable value at
        // a time.
        for (float f = 1f, g = -1f; f > 0.999f; f = MathF.BitDecrement(f), g = MathF.BitIncrement(g))
        {
            yield return f;
            yield return g;
        }
    }

    [Fact]
    public void Arc_cosine_rounds_to_the_reference_float_over_the_whole_domain()
    {
        AssertSameFloats(AcosArguments().Where(x => x >= -1.0 && x <= 1.0), DetMath.Acos, Math.Acos, "Acos");
    }

    /// <summary>
    /// Counts the representable doubles between two results. Read as integers, negative doubles
    /// grow as they move away from zero, so they are mirrored: the smallest negative one becomes
    /// -1, the smallest positive one is 1, and their distance is 2.
    /// </summary>
    private static long UlpDistance(double a, double b)
    {
        if (a.Equals(b)) return 0;
        long ia = BitConverter.DoubleToInt64Bits(a);
        long ib = BitConverter.DoubleToInt64Bits(b);
        // Map to a monotonic integer line so distances across zero are counted too.
        if (ia < 0) ia = long.MinValue - ia;
        if (ib < 0) ib = long.MinValue - ib;
        return Math.Abs(ia - ib);
    }

    /// <summary>
    /// The ranges join end to end up to 1e300. The one named battle reaches 2e4 because a heading
    /// of a million degrees is about 17453 radians.
    /// </summary>
    public static TheoryData<string, double, double> ulpRanges => new()
    {
        { "tiny", 1e-12, 1e-6 },
        { "kernel", 1e-6, Math.PI / 4 },
        { "battle", Math.PI / 4, 2e4 },
        { "medium limit", 2e4, 8.3e5 },
        { "wide reduction", 8.3e5, 1e9 },
        { "huge", 1e9, 1e300 },
    };

    [Theory]
    [MemberData(nameof(ulpRanges))]
    public void Sine_and_cosine_are_within_one_ulp_in_double(string range, double low, double high)
    {
        var random = new Random(991 + (int)Math.Round(Math.Log10(low)));
        // Sampling evenly in the logarithm gives each power of ten the same share; an even spread
        // over the last range would hardly ever produce a value below 1e297.
        double logLow = Math.Log(low), logHigh = Math.Log(high);
        var failures = new List<string>();
        for (int i = 0; i < 50_000 && failures.Count < 20; i++)
        {
            double x = Math.Exp(logLow + random.NextDouble() * (logHigh - logLow));
            if (random.Next(2) == 0) x = -x;
            if (UlpDistance(DetMath.Sin(x), Math.Sin(x)) > 1) failures.Add($"Sin({x:R}) = {DetMath.Sin(x):R}, reference {Math.Sin(x):R}");
            if (UlpDistance(DetMath.Cos(x), Math.Cos(x)) > 1) failures.Add($"Cos({x:R}) = {DetMath.Cos(x):R}, reference {Math.Cos(x):R}");
        }
        Assert.True(failures.Count == 0, range + ":\n" + string.Join("\n", failures));
    }

    [Fact]
    public void Arc_cosine_is_within_one_ulp_in_double()
    {
        var failures = new List<string>();
        foreach (double x in AcosArguments().Where(x => x >= -1.0 && x <= 1.0))
        {
            if (UlpDistance(DetMath.Acos(x), Math.Acos(x)) > 1 && failures.Count < 20) failures.Add($"Acos({x:R}) = {DetMath.Acos(x):R}, reference {Math.Acos(x):R}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Sine_and_cosine_of_non_finite_arguments_are_NaN(double x)
    {
        Assert.True(double.IsNaN(DetMath.Sin(x)));
        Assert.True(double.IsNaN(DetMath.Cos(x)));
    }

    /// <summary>
    /// The two finite values are the doubles right next to 1 and -1 on the outside, so even the
    /// smallest step out of the domain must give NaN and not be clamped.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(1.0000000000000002)]
    [InlineData(-1.0000000000000002)]
    [InlineData(double.PositiveInfinity)]
    public void Arc_cosine_outside_its_domain_is_NaN(double x)
    {
        Assert.True(double.IsNaN(DetMath.Acos(x)));
    }

    [Fact]
    public void Exact_points_come_out_exact()
    {
        // Compared as bits, because 0.0 and -0.0 are equal as numbers and a lost sign would go
        // unseen.
        Assert.Equal(BitConverter.DoubleToInt64Bits(-0.0), BitConverter.DoubleToInt64Bits(DetMath.Sin(-0.0)));
        Assert.Equal(0.0, DetMath.Sin(0.0));
        Assert.Equal(1.0, DetMath.Cos(0.0));
        Assert.Equal(0.0, DetMath.Acos(1.0));
        Assert.Equal(Math.PI, DetMath.Acos(-1.0));
        Assert.Equal(Math.PI / 2, DetMath.Acos(0.0));
    }
}
