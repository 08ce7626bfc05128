using System.Diagnostics;
using System.Globalization;

namespace Nebulark.Sim;

/// <summary>
/// Simulation throughput of the reference and the production collision steps on the same load.
/// Each size builds the load twice from scratch and runs the same ticks: a fill phase with the
/// production step, a few untimed ticks with the step under test, then the timed window. The two
/// worlds must end with the same state hash, or the figures are void.
/// </summary>
internal static class Bench
{
    private static readonly int[] sizes = { 500, 1000, 2000 };
    private const int fillTicks = 400;
    private const int settleTicks = 20;
    private const int windowTicks = 300;

    public static int Run(TextWriter stdout, TextWriter stderr)
    {
        stdout.WriteLine($"# load: center planet field, home garrisons fixed high, standing orders and top-up spawning to the size;");
        stdout.WriteLine($"# per size: {fillTicks} fill ticks, {settleTicks} untimed ticks, then {windowTicks} timed ticks (world tick + top-up)");

        WarmUpJit();

        foreach (int size in sizes)
        {
            Measurement reference = Measure(size, useReferenceCollision: true);
            Measurement production = Measure(size, useReferenceCollision: false);
            if (reference.hash != production.hash)
            {
                stderr.WriteLine($"error: at ships={size} the reference and production steps ended in different worlds");
                return SimCommandLine.exitInternal;
            }

            double ratio = production.ticksPerSecond / reference.ticksPerSecond;
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench ships={size} reference_tps={reference.ticksPerSecond:0.0} production_tps={production.ticksPerSecond:0.0} " +
                $"ratio={ratio:0.0} alloc_bytes_per_tick={production.allocatedBytesPerTick:0.##}"));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# ships={size}: {production.meanShips:0} ships in flight at the start of a tick on average, " +
                $"{production.spawnedPerTick:0.0} topped up per tick, state hashes of both runs equal"));
            stdout.Flush();
        }
        return SimCommandLine.exitOk;
    }

    private static Measurement Measure(int size, bool useReferenceCollision)
    {
        var load = new BenchLoad(size);
        load.Advance(fillTicks);
        load.world.useReferenceCollision = useReferenceCollision;
        load.Advance(settleTicks);

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long spawnedBefore = load.spawnedShipCount;
        long shipTicks = load.Advance(windowTicks);
        long elapsed = Stopwatch.GetTimestamp() - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        return new Measurement
        {
            ticksPerSecond = windowTicks / (elapsed / (double)Stopwatch.Frequency),
            allocatedBytesPerTick = allocated / (double)windowTicks,
            meanShips = shipTicks / (double)windowTicks,
            spawnedPerTick = (load.spawnedShipCount - spawnedBefore) / (double)windowTicks,
            hash = load.world.ComputeStateHash(),
        };
    }

    /// <summary>Runs both steps untimed first so that the timed windows see optimised code.</summary>
    private static void WarmUpJit()
    {
        for (int round = 0; round < 3; round++)
        {
            var load = new BenchLoad(300);
            load.Advance(200);
            load.world.useReferenceCollision = true;
            load.Advance(100);
        }
    }

    private struct Measurement
    {
        public double ticksPerSecond;
        public double allocatedBytesPerTick;
        public double meanShips;
        public double spawnedPerTick;
        public ulong hash;
    }
}
