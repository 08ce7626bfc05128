/*
 * Checks tweens on node positions and scales, and the easing curves behind them. Most tests add a
 * node to a TestHost scene, start a tween, run more or fewer frames than it lasts and compare the
 * node's value and a completion counter. Durations turn into frames at 30 a second, so 0.5 s is 15
 * frames. The curve tests call Easing.Evaluate directly and need no host.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Tweens;

namespace Nebulark.Platform.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Built from the enum itself, so an ease added to it is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Eases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void MoveLandsExactlyOnTheTargetAndCompletesOnce(Ease ease)
    {
        using var t = new TestHost();
        // Uneven start and target values, so that an end value worked out as start plus difference
        // could be off by a rounding error and fail the exact comparison.
        var node = t.scene.AddChild(new Node { localPosition = new Vector2(13.7f, -2.1f) });
        var target = new Vector2(1000.3f, 77.7f);
        int completions = 0;
        Tween.Move(node, target, 0.5f).SetEase(ease).OnComplete(() => completions++);

        // One frame short of the 15 that 0.5 s takes. The ten frames after it bring the landing
        // and then nine more in which a second completion would be counted.
        t.host.RunFrames(14);
        bool beforeEnd = node.localPosition != target && completions == 0;
        t.host.RunFrames(10);

        Assert.True(beforeEnd);
        Assert.Equal(target, node.localPosition);
        Assert.Equal(1, completions);
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    // The usual curves, worked out apart from the code; the back curves overshoot by 1.70158.
    public static TheoryData<Ease, float, float, float> quarterValues => new()
    {
        { Ease.Linear, 0.25000f, 0.50000f, 0.75000f },
        { Ease.InQuad, 0.06250f, 0.25000f, 0.56250f },
        { Ease.OutQuad, 0.43750f, 0.75000f, 0.93750f },
        { Ease.InOutQuad, 0.12500f, 0.50000f, 0.87500f },
        { Ease.InCubic, 0.01562f, 0.12500f, 0.42188f },
        { Ease.OutCubic, 0.57812f, 0.87500f, 0.98438f },
        { Ease.InOutCubic, 0.06250f, 0.50000f, 0.93750f },
        { Ease.InExpo, 0.00552f, 0.03125f, 0.17678f },
        { Ease.OutExpo, 0.82322f, 0.96875f, 0.99448f },
        { Ease.InOutExpo, 0.01562f, 0.50000f, 0.98438f },
        { Ease.InBack, -0.06414f, -0.08770f, 0.18259f },
        { Ease.OutBack, 0.81741f, 1.08770f, 1.06414f },
        { Ease.InOutBack, -0.09968f, 0.50000f, 1.09968f },
        { Ease.InOutSine, 0.14645f, 0.50000f, 0.85355f },
    };

    [Theory]
    [MemberData(nameof(quarterValues))]
    public void EveryEasePassesItsValuesAtTheQuarters(Ease ease, float atQuarter, float atHalf, float atThreeQuarters)
    {
        // The table is rounded to five decimals, so the comparison allows 0.0001. For example,
        // InQuad at 0.25 is 0.25 squared, 0.0625, and OutQuad mirrors it: 1 - 0.75 squared is
        // 0.4375.
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 0.0001f);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 0.0001f);
        Assert.Equal(atThreeQuarters, Easing.Evaluate(ease, 0.75f), 0.0001f);
    }

    [Fact]
    public void InOutBackOvershootsInFlight()
    {
        // Start at the curve's end values, so just a real overshoot moves them. The table above
        // already puts the curve at -0.09968 and 1.09968 at the quarters, well past the limits
        // asked for here.
        float min = 0f, max = 1f;
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(Ease.InOutBack, i / 100f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < -0.05f && max > 1.05f, $"range {min}..{max}");
    }

    [Fact]
    public void StopLeavesTheValueWhereItIsAndNeverCompletes()
    {
        using var t = new TestHost();
        var node = t.scene.AddChild(new Node());
        int completions = 0;
        Tween tween = Tween.MoveX(node, 100f, 1f).OnComplete(() => completions++);
        t.host.RunFrames(15);
        tween.Stop();
        float stoppedAt = node.localPosition.X;
        // Together with the first 15 frames this is 45, more than the 30 the tween would have
        // needed, so a tween that was still alive would have moved the node and completed.
        t.host.RunFrames(30);
        Assert.Equal((stoppedAt, 0), (node.localPosition.X, completions));
        // Half of the time has passed, so the value should be near 50; this also rules out a tween
        // that had not moved at all.
        Assert.InRange(stoppedAt, 40f, 60f);
    }

    [Fact]
    public void KillingANodesTweensStopsThemAll()
    {
        using var t = new TestHost();
        var node = t.scene.AddChild(new Node());
        Tween.Move(node, new Vector2(100, 100), 1f);
        Tween.Scale(node, 3f, 1f);
        // Lets both tweens take a first step, so that Kill meets them while they are running.
        t.host.Step();
        Tween.Kill(node);
        var frozen = (node.localPosition, node.localScale);
        t.host.RunFrames(40);
        Assert.Equal(frozen, (node.localPosition, node.localScale));
    }

    /// <summary>
    /// One play takes 6 frames, so three fit well into the 40. With yoyo the plays go 0 to 10, 10
    /// to 0, 0 to 10: an even count ends at the start and an odd one at the target. Without it each
    /// play ends at the target. The completion comes once, after the last play.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0f)]
    [InlineData(3, true, 10f)]
    [InlineData(3, false, 10f)]
    public void LoopsEndWhereTheLastPlayEnds(int loops, bool yoyo, float expectedEnd)
    {
        using var t = new TestHost();
        var node = t.scene.AddChild(new Node());
        int completions = 0;
        Tween.MoveX(node, 10f, 0.2f).SetLoops(loops, yoyo).OnComplete(() => completions++);
        t.host.RunFrames(40);
        Assert.Equal((expectedEnd, 1), (node.localPosition.X, completions));
    }

    [Fact]
    public void EndlessYoyoKeepsGoingBackAndForth()
    {
        using var t = new TestHost();
        var node = t.scene.AddChild(new Node());
        Tween tween = Tween.Scale(node, 2f, 0.1f).SetLoops(-1, yoyo: true);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            t.host.Step();
            // Scale in tenths as a whole number, so 1.0 becomes 10 and 2.0 becomes 20. At 3 frames
            // a play, 60 frames pass both ends many times.
            seen.Add((int)MathF.Round(node.localScale.X * 10f));
        }
        Assert.True(tween.isActive);
        Assert.Contains(10, seen);
        Assert.Contains(20, seen);
    }

    [Fact]
    public void ScaledTweenFreezesAtTimeScaleZeroWhileARealTimeTweenRuns()
    {
        using var t = new TestHost();
        var scaled = t.scene.AddChild(new Node());
        var real = t.scene.AddChild(new Node());
        Time.timeScale = 0f;
        Tween.MoveX(scaled, 100f, 0.5f);
        Tween.MoveX(real, 100f, 0.5f).SetUpdate(realTime: true);
        // Five frames more than 0.5 s takes, so the real-time tween must have arrived while the
        // scaled one has not left 0.
        t.host.RunFrames(20);
        Assert.Equal((0f, 100f), (scaled.localPosition.X, real.localPosition.X));
    }

    [Fact]
    public void DelayCallsItsCompletionAfterItsTime()
    {
        using var t = new TestHost();
        int firedAt = -1;
        Tween.Delay(1f).OnComplete(() => firedAt = Time.frameCount);
        t.host.RunFrames(40);
        Assert.Equal(30, firedAt);
    }

    [Fact]
    public void TweenOfADestroyedNodeEndsQuietly()
    {
        using var t = new TestHost();
        var node = t.scene.AddChild(new Node());
        int completions = 0;
        Tween tween = Tween.Move(node, new Vector2(5, 5), 0.3f).OnComplete(() => completions++);
        t.host.Step();
        // The tween has run 1 of its 9 frames here. The frames that follow outlast it, so a late
        // completion or an exception from the missing node would be seen.
        node.Destroy();
        t.host.RunFrames(20);
        Assert.Equal((false, 0, 0), (tween.isActive, completions, t.exceptions.Count));
    }
}
