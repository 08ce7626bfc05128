/*
 * Guards the rule that a settled scene allocates no managed memory per frame. It fills one scene
 * with sprites, lines, scrolling content, widgets, rich text, a routine and an endless tween, lets
 * it run, then compares the thread's allocation counter before and after 60 more frames.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Tweens;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Gfx;

[Collection(AllocationCollection.name)]
public class SteadyFrameAllocationTests
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var t = new TestHost();
        var (_, ship, panel) = DrawingTests.Art();
        // The capacity of 2048 exceeds the 2000 entries, so the batch has no need to grow.
        var batch = t.scene.AddChild(new SpriteBatch(2048));
        for (int i = 0; i < 2000; i++) batch.Add(ship, new Vector2(i % 1000, i / 2), i, Vector2.One, Color.white);
        var lines = t.scene.AddChild(new LineBatch { sprite = ship, textureLength = 30f });
        lines.AddLine(Vector2.Zero, new Vector2(500, 500), 8f, Color.white);
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(500, 500), localPosition = new Vector2(540, 960) });
        view.content.size = new Vector2(500, 2000);
        view.content.AddChild(new Button(panel) { sliced = true, size = new Vector2(300, 100) }).label.text = "<color=red>OK</color> 확인";
        t.scene.AddChild(new Slider());
        t.scene.AddChild(new DrawingTests.Spinner());
        t.scene.AddChild(new Label("37<size=50%>\n/100</size>"));
        t.scene.StartRoutine(DrawingTests.Ticker());
        Tween.Scale(t.scene.AddChild(new Node()), 2f, 0.5f).SetLoops(-1, yoyo: true);

        // The warm-up frames take one-time costs, such as first-use buffers, out of the
        // measurement; the counter sees the current thread only.
        t.host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
