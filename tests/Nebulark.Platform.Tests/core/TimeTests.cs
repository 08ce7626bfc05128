/*
 * Checks how one long gap between frames reaches game code and how that gap is measured. The first
 * two tests stall a TestHost and read the static Time values, a node's Update delta and two
 * waiting routines. Real time advances by the whole stall, while a frame's delta is capped at
 * Time.maxDeltaTime and then scaled. The last test calls FrameClock directly with made-up
 * readings, so no real time passes.
 */
using System.Collections;
using System.Diagnostics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Routines;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tests.Core;

public class TimeTests
{
    sealed class DeltaProbe(List<float> deltas) : Node("probe")
    {
        public override void Update(float deltaMs) => deltas.Add(deltaMs);
    }

    [Theory]
    [InlineData(0.5, 0.5f)]
    [InlineData(90.0, Time.maxDeltaTime)]
    [InlineData(3600.0, Time.maxDeltaTime)]
    public void AStallIsOneShortFrameOfGameTimeWhileRealTimeMovesByAllOfIt(double stallSeconds, float frameSeconds)
    {
        using var t = new TestHost();
        var deltas = new List<float>();
        t.scene.AddChild(new DeltaProbe(deltas));
        Time.timeScale = 0.5f;
        // This step makes an ordinary frame before the totals are read, so the differences below
        // cover the stall alone.
        t.host.Step();
        double realBefore = Time.realTime, scaledBefore = Time.scaledTime;

        t.host.Stall(stallSeconds);

        Assert.Equal(frameSeconds, Time.realDeltaTime);
        Assert.Equal(frameSeconds * 0.5f, Time.scaledDeltaTime);
        // Update receives scaled milliseconds: a 0.5 s stall at scale 0.5 gives 250.
        Assert.Equal(frameSeconds * 0.5f * 1000f, deltas[^1], 3);
        Assert.Equal(frameSeconds * 0.5, Time.scaledTime - scaledBefore, 6);
        Assert.Equal(stallSeconds, Time.realTime - realBefore, 6);
    }

    [Fact]
    public void ARealTimeWaitSpanningAStallEndsWithItAndAGameTimeWaitDoesNot()
    {
        using var t = new TestHost();
        bool realDone = false, scaledDone = false;
        IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
        t.scene.StartRoutine(Wait(new WaitRealSeconds(60f), () => realDone = true));
        t.scene.StartRoutine(Wait(new WaitSeconds(60f), () => scaledDone = true));
        t.host.Step();

        // 90 s outlasts both 60 s waits on the real clock, but game time gains no more than one
        // capped frame.
        t.host.Stall(90);

        Assert.True(realDone);
        Assert.False(scaledDone);
    }

    [Theory]
    [InlineData(0.033, 0.033, 0.033)]   // an ordinary frame
    [InlineData(90.0, 90.0, 90.0)]      // the loop blocked: a window drag, a stopped process
    [InlineData(0.033, 3600.0, 3600.0)] // the machine slept: only the UTC clock went on
    [InlineData(0.033, 0.5, 0.033)]     // time sync nudged the UTC clock
    [InlineData(0.033, -3600.0, 0.033)] // the UTC clock was set back
    public void TheWindowClockCountsSleepAndIgnoresAClockSetBack(double monotonic, double utc, double expected)
    {
        var clock = new FrameClock();
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        const long stamp = 1_000_000_000;
        // The first tick has no earlier reading to compare with, so its gap is 0.
        Assert.Equal(0, clock.Tick(stamp, start));

        double gap = clock.Tick(stamp + (long)(monotonic * Stopwatch.Frequency), start.AddSeconds(utc));

        Assert.Equal(expected, gap, 3);
    }
}
