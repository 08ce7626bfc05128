/*
 * Checks how coroutines started on a scene or a node are resumed, made to wait, stopped and ended
 * by an exception. A test builds a TestHost, starts iterators with StartRoutine, steps frames by
 * hand and compares a flag, counter or log that the iterator bodies wrote. Wait and
 * FramesUntilResumed serve the tests that wait on a single object, while the others define local
 * iterators. The expected counts rest on two rules: a body runs up to its first yield inside
 * StartRoutine, and a frame lasts 1/30 s.
 */
using System.Collections;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// One frame in milliseconds at 30 frames a second, so 1 s of unscaled waiting takes 30 steps.
    /// </summary>
    const float frameMs = 1000f / 30f;

    static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Frames stepped until the routine resumed, or -1 when it did not within the limit.</summary>
    static int FramesUntilResumed(TestHost t, object wait, int limit = 400)
    {
        // Set by the callback that Wait runs after its yield, and polled after a step, so the
        // returned number is the frame of the resumption itself, counted from 1.
        bool resumed = false;
        t.scene.StartRoutine(Wait(wait, () => resumed = true));
        for (int frame = 1; frame <= limit; frame++)
        {
            t.host.Step(frameMs);
            if (resumed) return frame;
        }
        return -1;
    }

    /// <summary>
    /// Scaled time grows by timeScale / 30 s a frame: 1 s needs 60 frames at scale 0.5 and 15 at
    /// scale 2. A wait of 0 s still costs one frame. At scale 0 the time stands still, so the 400
    /// frames run out and -1 comes back.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(0.5f, 1f, 60)]
    [InlineData(2f, 1f, 15)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 1f, -1)]
    public void WaitSecondsCountsScaledTime(float timeScale, float seconds, int expectedFrames)
    {
        using var t = new TestHost();
        Time.timeScale = timeScale;
        Assert.Equal(expectedFrames, FramesUntilResumed(t, new WaitSeconds(seconds)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void WaitRealSecondsIgnoresTheTimeScale(float timeScale)
    {
        using var t = new TestHost();
        Time.timeScale = timeScale;
        Assert.Equal(30, FramesUntilResumed(t, new WaitRealSeconds(1f)));
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAndTheFirstStepRunsAtStart()
    {
        using var t = new TestHost();
        var frames = new List<int>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(Time.frameCount);
                yield return null;
            }
        }
        t.scene.StartRoutine(Body());
        t.host.RunFrames(5);
        // The 0 is added inside StartRoutine, before a frame has run. Frames 1 and 2 add the
        // others, frame 3 leaves the loop, and the last two frames show that an ended body is not
        // run again.
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        using var t = new TestHost();
        bool open = false;
        bool resumed = false;
        t.scene.StartRoutine(Wait(new WaitUntil(() => open), () => resumed = true));
        t.host.RunFrames(5);
        // Taken before the condition turns true, so the tuple below shows that five frames did not
        // resume the routine and that the very next one did.
        bool early = resumed;
        open = true;
        t.host.Step();
        Assert.Equal((false, true), (early, resumed));
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterOneGoesOn()
    {
        using var t = new TestHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("outer end");
        }
        t.scene.StartRoutine(Outer());
        t.host.RunFrames(3);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
    }

    [Fact]
    public void RoutineCanWaitForAnotherRoutine()
    {
        using var t = new TestHost();
        Routine first = t.scene.StartRoutine(Wait(new WaitSeconds(0.5f), () => { }));
        // No frame count is -1, so a waiter that did not resume fails the comparison.
        int resumedAt = -1;
        t.scene.StartRoutine(Wait(first, () => resumedAt = Time.frameCount));
        t.host.RunFrames(30);
        // The first ends in frame 15, and the waiter, resumed after it in the same phase, sees it done.
        Assert.Equal(15, resumedAt);
    }

    /// <summary>
    /// Has no link to time or frames, so the routine can only go on because its IsDone was read
    /// again in a later frame.
    /// </summary>
    sealed class SentinelWait : IWaitable
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void AnyWaitableHoldsTheRoutineUntilItIsDone()
    {
        using var t = new TestHost();
        var request = new SentinelWait();
        bool resumed = false;
        t.scene.StartRoutine(Wait(request, () => resumed = true));
        t.host.RunFrames(10);
        bool early = resumed;
        request.IsDone = true;
        t.host.Step();
        Assert.Equal((false, true), (early, resumed));
    }

    [Fact]
    public void ExceptionEndsOnlyItsRoutineAndIsReportedOnce()
    {
        using var t = new TestHost();
        int healthySteps = 0;
        IEnumerator Faulty()
        {
            // Puts the throw into frame 1, while the host is stepping, and not inside the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("broken");
        }
        IEnumerator Healthy()
        {
            while (true)
            {
                healthySteps++;
                yield return null;
            }
        }
        Routine faulty = t.scene.StartRoutine(Faulty());
        t.scene.StartRoutine(Healthy());
        t.host.RunFrames(5);

        Exception reported = Assert.Single(t.exceptions);
        Assert.Equal("broken", reported.Message);
        Assert.True(faulty.IsDone);
        // One step at the start and one in each of the five frames: the throw beside it cost the
        // healthy routine nothing.
        Assert.Equal(6, healthySteps);
    }

    [Fact]
    public void ExceptionInsideANestedRoutineIsReportedOnce()
    {
        using var t = new TestHost();
        IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("deep");
        }
        IEnumerator Outer()
        {
            // The exception leaves Inner while Outer waits for it; a report at both levels would
            // give two entries and fail Assert.Single.
            yield return Inner();
        }
        t.scene.StartRoutine(Outer());
        t.host.RunFrames(4);
        Assert.Single(t.exceptions);
    }

    [Fact]
    public void StoppingARoutineRunsItsFinallyBlockAndItNeverResumes()
    {
        using var t = new TestHost();
        var log = new List<string>();
        IEnumerator Body()
        {
            try
            {
                yield return null;
                log.Add("resumed");
                yield return null;
                log.Add("resumed again");
            }
            finally
            {
                log.Add("finally");
            }
        }
        Routine r = t.scene.StartRoutine(Body());
        // Brings the body to its second yield, inside the try block, so that stopping it has a
        // finally block to run.
        t.host.Step();
        t.scene.StopRoutine(r);
        t.host.RunFrames(3);
        Assert.Equal(new[] { "resumed", "finally" }, log);
    }

    [Fact]
    public void RoutinesStopWhenTheirNodeIsDestroyedAndKeepRunningWhileItIsHidden()
    {
        using var t = new TestHost();
        var owner = t.scene.AddChild(new Node("owner"));
        int steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        owner.StartRoutine(Count());
        owner.SetActive(false);
        t.host.RunFrames(3);
        // One step at the start and three in the hidden frames make 4, and the count must stay
        // there after Destroy.
        int whileHidden = steps;
        owner.Destroy();
        t.host.RunFrames(3);
        Assert.Equal((4, 4), (whileHidden, steps));
    }

    [Fact]
    public void StopAllRoutinesEndsEveryRoutineOfTheNode()
    {
        using var t = new TestHost();
        Routine a = t.scene.StartRoutine(Wait(new WaitSeconds(10f), () => { }));
        Routine b = t.scene.StartRoutine(Wait(new WaitSeconds(10f), () => { }));
        t.scene.StopAllRoutines();
        // Read with no frame stepped, so the stop has to mark both as done at once; the 10 s waits
        // cannot have ended by themselves.
        Assert.True(a.IsDone && b.IsDone);
    }
}
