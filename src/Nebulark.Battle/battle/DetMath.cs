using System.Globalization;
using System.Numerics;

namespace Nebulark.Battle;

/// <summary>
/// Sine, cosine and arc cosine computed with plain IEEE double arithmetic only, so two machines on
/// different operating systems compute bit-identical battles. System.Math's versions call the
/// platform C library, whose last bits differ between systems. Errors stay below one ulp.
/// No fused multiply-add anywhere: the result must not depend on the CPU either.
/// </summary>
public static class DetMath
{
    // pi/2 cut into 33-bit pieces: n * piece is exact for every n below 2^20.
    private const double pio2p1 = 1.57079632673412561417e+00;   // 0x1.921fb544p+0
    private const double pio2p1t = 6.07710050650619224932e-11;  // pi/2 - pio2p1
    private const double pio2p2 = 6.07710050630396597660e-11;   // 0x1.0b4611a6p-34
    private const double pio2p2t = 2.02226624879595063154e-21;  // pi/2 - pio2p1 - pio2p2
    private const double pio2p3 = 2.02226624871116645580e-21;   // 0x1.3198a2ep-69
    private const double pio2p3t = 8.47842766036889956997e-32;  // pi/2 - pio2p1 - pio2p2 - pio2p3
    private const double invPio2 = 6.36619772367581382433e-01; // 2/pi

    private const double piOver4 = 7.85398163397448278999e-01;     // pi/4 rounded down
    private const double tiny = 7.450580596923828125e-09;       // 2^-27: below this sin x == x and cos x == 1
    // Largest argument the three-piece reduction handles exactly (2^19 * pi/2); beyond it the
    // integer reduction below takes over.
    private const double mediumLimit = 8.23549664e+05;

    // Minimax kernels on [-pi/4, pi/4]: sin x = x + x^3 * S(x^2), cos x = 1 - x^2/2 + x^4 * C(x^2).
    // Relative error of the polynomials themselves is below 2^-57.
    private const double s1 = -1.66666666666666324348e-01;
    private const double s2 = 8.33333333332248946124e-03;
    private const double s3 = -1.98412698298579493134e-04;
    private const double s4 = 2.75573137070700676789e-06;
    private const double s5 = -2.50507602534068634195e-08;
    private const double s6 = 1.58969099521155010221e-10;

    private const double c1 = 4.16666666666666019037e-02;
    private const double c2 = -1.38888888888741095749e-03;
    private const double c3 = 2.48015872894767294178e-05;
    private const double c4 = -2.75573143513906633035e-07;
    private const double c5 = 2.08757232129817482790e-09;
    private const double c6 = -1.13596475577881948265e-11;

    // asin x = x + x * P(x^2) / Q(x^2) on [0, 0.5], relative error below 2^-59.
    private const double ps0 = 1.66666666666666657415e-01;
    private const double ps1 = -3.25565818622400915405e-01;
    private const double ps2 = 2.01212532134862925881e-01;
    private const double ps3 = -4.00555345006794114027e-02;
    private const double ps4 = 7.91534994289814532176e-04;
    private const double ps5 = 3.47933107596021167570e-05;
    private const double qs1 = -2.40339491173441421878e+00;
    private const double qs2 = 2.02094576023350569471e+00;
    private const double qs3 = -6.88283971605453293030e-01;
    private const double qs4 = 7.70381505559019352791e-02;

    private const double pi = 3.14159265358979311600e+00;
    private const double pio2Hi = 1.57079632679489655800e+00;
    private const double pio2Lo = 6.12323399573676603587e-17;

    // floor(2/pi * 2^1280) and floor(pi/2 * 2^191), for reducing huge arguments in exact integers.
    private const int twoOverPiShift = 1280;
    private const int fractionBits = 192;
    private const int pio2Shift = 191;
    private static readonly BigInteger twoOverPi = ParseHex(
        "a2f9836e4e441529fc2757d1f534ddc0db6295993c439041fe5163abdebbc561" +
        "b7246e3a424dd2e006492eea09d1921cfe1deb1cb129a73ee88235f52ebb4484" +
        "e99c7026b45f7e413991d639835339f49c845f8bbdf9283b1ff897ffde05980f" +
        "ef2f118b5a0a6d1f6d367ecf27cb09b74f463f669e5fea2d7527bac7ebe5f17b" +
        "3d0739f78a5292ea6bfb5fb11f8d5d0856033046fc7b6babf0cfbc209af4361d");
    private static readonly BigInteger pio2Int = ParseHex("c90fdaa22168c234c4c6628b80dc1cd129024e088a67cc74");

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double ax = Math.Abs(x);
        if (ax < tiny) return x;
        if (ax <= piOver4) return KernelSin(x, 0.0, false);
        int n = ReduceHalfPi(x, out double y0, out double y1);
        return (n & 3) switch
        {
            0 => KernelSin(y0, y1, true),
            1 => KernelCos(y0, y1),
            2 => -KernelSin(y0, y1, true),
            _ => -KernelCos(y0, y1),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double ax = Math.Abs(x);
        if (ax < tiny) return 1.0;
        if (ax <= piOver4) return KernelCos(x, 0.0);
        int n = ReduceHalfPi(x, out double y0, out double y1);
        return (n & 3) switch
        {
            0 => KernelCos(y0, y1),
            1 => -KernelSin(y0, y1, true),
            2 => -KernelCos(y0, y1),
            _ => KernelSin(y0, y1, true),
        };
    }

    /// <summary>Arc cosine in radians, [0, pi]; NaN outside [-1, 1].</summary>
    public static double Acos(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        double ax = Math.Abs(x);
        if (ax >= 1.0)
        {
            if (x == 1.0) return 0.0;
            if (x == -1.0) return pi + 2.0 * pio2Lo;
            return double.NaN;
        }
        if (ax < 0.5)
        {
            if (ax <= 6.93889390390722837765e-18) return pio2Hi + pio2Lo; // 2^-57
            double z = x * x;
            double r = AsinRatio(z);
            return pio2Hi - (x - (pio2Lo - x * r));
        }
        if (x < 0.0)
        {
            double z = (1.0 + x) * 0.5;
            double s = Math.Sqrt(z);
            double w = AsinRatio(z) * s - pio2Lo;
            return pi - 2.0 * (s + w);
        }
        else
        {
            double z = (1.0 - x) * 0.5;
            double s = Math.Sqrt(z);
            // df keeps only the high half of s, so df*df is exact and c recovers what it dropped.
            double df = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(s) & unchecked((long)0xFFFFFFFF00000000UL));
            double c = (z - df * df) / (s + df);
            double w = AsinRatio(z) * s + c;
            return 2.0 * (df + w);
        }
    }

    private static double AsinRatio(double z)
    {
        double p = z * (ps0 + z * (ps1 + z * (ps2 + z * (ps3 + z * (ps4 + z * ps5)))));
        double q = 1.0 + z * (qs1 + z * (qs2 + z * (qs3 + z * qs4)));
        return p / q;
    }

    // sin(x + y) for |x| <= pi/4, y the tail of a reduced argument (ignored unless hasTail).
    private static double KernelSin(double x, double y, bool hasTail)
    {
        double z = x * x;
        double v = z * x;
        double r = s2 + z * (s3 + z * (s4 + z * (s5 + z * s6)));
        if (!hasTail) return x + v * (s1 + z * r);
        return x - ((z * (0.5 * y - v * r) - y) - v * s1);
    }

    // cos(x + y) for |x| <= pi/4.
    private static double KernelCos(double x, double y)
    {
        double z = x * x;
        double r = z * (c1 + z * (c2 + z * (c3 + z * (c4 + z * (c5 + z * c6)))));
        double hz = 0.5 * z;
        double w = 1.0 - hz;
        // 1 - hz loses bits of hz; put them back with the small terms.
        return w + (((1.0 - w) - hz) + (z * r - x * y));
    }

    // Writes x - n*pi/2 as y0 + y1 (|y0| <= ~pi/4) and returns n.
    private static int ReduceHalfPi(double x, out double y0, out double y1)
    {
        if (Math.Abs(x) > mediumLimit) return ReduceHuge(x, out y0, out y1);
        double fn = Math.Round(x * invPio2);
        int n = (int)fn;
        double r = x - fn * pio2p1;
        double w = fn * pio2p1t;
        y0 = r - w;
        int j = Exponent(x);
        // Heavy cancellation: the first tail was not enough, subtract the next piece of pi/2.
        if (j - Exponent(y0) > 16)
        {
            double t = r;
            w = fn * pio2p2;
            r = t - w;
            w = fn * pio2p2t - ((t - r) - w);
            y0 = r - w;
            if (j - Exponent(y0) > 49)
            {
                t = r;
                w = fn * pio2p3;
                r = t - w;
                w = fn * pio2p3t - ((t - r) - w);
                y0 = r - w;
            }
        }
        y1 = (r - y0) - w;
        return n;
    }

    // For |x| beyond the three-piece range: multiply the exact integer mantissa by enough bits of
    // 2/pi that the fractional part keeps ~190 good bits, then scale that fraction by pi/2.
    private static int ReduceHuge(double x, out double y0, out double y1)
    {
        long bits = BitConverter.DoubleToInt64Bits(Math.Abs(x));
        int biasedExp = (int)(bits >> 52);
        long mantissa = (bits & 0xFFFFFFFFFFFFFL) | (1L << 52);
        int e = biasedExp - 1075; // |x| = mantissa * 2^e
        int fracShift = twoOverPiShift - e;

        BigInteger product = twoOverPi * mantissa;
        int n = (int)((product >> fracShift) & 3);
        BigInteger fraction = (product & ((BigInteger.One << fracShift) - 1)) >> (fracShift - fractionBits);
        bool negative = false;
        if (fraction >= BigInteger.One << (fractionBits - 1))
        {
            // Fraction of at least one half: round n up and reduce to the negative side.
            n += 1;
            fraction = (BigInteger.One << fractionBits) - fraction;
            negative = true;
        }

        BigInteger scaled = fraction * pio2Int; // reduced argument * 2^(fractionBits + pio2Shift)
        if (scaled.IsZero)
        {
            y0 = 0.0;
            y1 = 0.0;
        }
        else
        {
            int scale = -(fractionBits + pio2Shift);
            int length = (int)scaled.GetBitLength();
            int hiShift = length - 53;
            BigInteger hiPart = scaled >> hiShift;
            BigInteger rest = scaled - (hiPart << hiShift);
            double hi = Math.ScaleB((double)(long)hiPart, hiShift + scale);
            double lo = 0.0;
            if (!rest.IsZero)
            {
                int restLength = (int)rest.GetBitLength();
                int loShift = Math.Max(restLength - 53, 0);
                lo = Math.ScaleB((double)(long)(rest >> loShift), loShift + scale);
            }
            y0 = hi + lo;
            y1 = lo - (y0 - hi);
        }
        if (negative)
        {
            y0 = -y0;
            y1 = -y1;
        }
        if (x < 0)
        {
            y0 = -y0;
            y1 = -y1;
            n = -n;
        }
        return n;
    }

    private static int Exponent(double v) => (int)((BitConverter.DoubleToInt64Bits(v) >> 52) & 0x7FF);

    private static BigInteger ParseHex(string hex) =>
        BigInteger.Parse("0" + hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
