/*
 * Produces repeatable numbers from a 55-entry table filled from the seed. Each draw subtracts two
 * table entries, stores the result back and moves both cursors, so the number and order of draws
 * are part of the battle's state. The Next overloads scale such draws to a range, and WriteState
 * exposes table and cursors for comparison.
 */
namespace Nebulark.Battle;

/// <summary>
/// The battle's only random source: a subtractive generator whose every step is fixed, so both
/// devices of a battle draw the same numbers from the same seed.
/// </summary>
public sealed class BattleRandom
{
    private const int mBig = int.MaxValue;
    private const int mSeed = 161803398;

    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public BattleRandom(int seed)
    {
        // Math.Abs throws for int.MinValue, hence the special case. A seed and its negative give
        // the same sequence.
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = mSeed - subtraction;
        _seedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            // 21 and 55 share no factor, so the steps 21, 42, 8 and so on reach each slot from 1
            // to 54 once; slot 0 stays unused.
            int ii = 21 * i % 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
                mk += mBig;
            mj = _seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                _seedArray[i] -= _seedArray[1 + (i + 30) % 55];
                if (_seedArray[i] < 0)
                    _seedArray[i] += mBig;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>One raw value in [0, 2147483647).</summary>
    public int NextRaw()
    {
        // Both cursors wrap from 55 to 1, skipping slot 0, and stay 21 slots apart.
        int locINext = _inext + 1;
        if (locINext >= 56)
            locINext = 1;
        int locINextp = _inextp + 1;
        if (locINextp >= 56)
            locINextp = 1;

        int retVal = unchecked(_seedArray[locINext] - _seedArray[locINextp]);
        // Keeps the maximum out, so that Sample stays below 1 and Next(n) cannot return n.
        if (retVal == mBig)
            retVal--;
        if (retVal < 0)
            retVal += mBig;

        _seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal;
    }

    /// <summary>An integer in [0, n).</summary>
    public int Next(int n)
    {
        if (n < 0)
            throw new ArgumentOutOfRangeException(nameof(n), n, "bound must not be negative");
        // A bound of 0 returns 0 but still consumes a draw.
        return (int)(Sample() * n);
    }

    /// <summary>An integer in [a, b).</summary>
    public int Next(int a, int b)
    {
        if (a > b)
            throw new ArgumentOutOfRangeException(nameof(a), a, "lower bound must not exceed the upper bound");
        // Computed as long because b - a can exceed the int range; such wide ranges consume two
        // draws instead of one.
        long range = (long)b - a;
        if (range <= int.MaxValue)
            return (int)(Sample() * range) + a;
        return (int)((long)(SampleForLargeRange() * range) + a);
    }

    private double Sample() => NextRaw() * (1.0 / mBig);

    private double SampleForLargeRange()
    {
        int result = NextRaw();
        bool negative = NextRaw() % 2 == 0;
        if (negative)
            result = -result;
        double d = result;
        // Shifts the signed value to 0 through 4294967292; dividing by 4294967293 then keeps the
        // result in [0, 1).
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    /// <summary>The generator's full state, in a fixed order, for the world's state hash.</summary>
    internal void WriteState(StateHashBuffer buffer)
    {
        buffer.WriteInt(_inext);
        buffer.WriteInt(_inextp);
        for (int i = 1; i < _seedArray.Length; i++)
            buffer.WriteInt(_seedArray[i]);
    }
}
