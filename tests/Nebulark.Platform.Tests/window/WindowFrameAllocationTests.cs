/*
 * Checks that frames of an unchanging scene allocate no managed memory on the calling thread once
 * warmed up. The test draws 500 sprites, a label with markup and a scroll view for 10 uncounted
 * frames, then requires 30 more to add exactly zero bytes.
 */
using System.Numerics;
using Color = Nebulark.Platform.Core.Color;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Window;

/// <summary>A window's steady frames, counted alone (so no other window opens beside it either).</summary>
[Collection(AllocationCollection.name)]
public class WindowFrameAllocationTests
{
    [WindowFact]
    public void WindowFramesAllocateNothingOnceWarm()
    {
        Log.writeToConsole = false;
        using var host = new RaylibHost(width: 540, height: 960, title: "allocation test");
        SpriteAtlas atlas = RaylibHostWindowTests.DiscAtlas();
        host.UploadAtlas(atlas);
        var batch = host.scene.AddChild(new SpriteBatch());
        for (int i = 0; i < 500; i++) batch.Add(atlas.GetSprite("disc")!, new Vector2(i * 2, i * 3), i, Vector2.One, Color.white);
        host.scene.AddChild(new Label("<color=yellow>37</color><size=50%>\n/100</size>", 60) { localPosition = new Vector2(540, 300) });
        // The content is 500 units taller than the view, so it does not fit without scrolling.
        host.scene.AddChild(new ScrollView { size = new Vector2(400, 400), localPosition = new Vector2(540, 1200) }).content.size = new Vector2(400, 900);
        for (int i = 0; i < 10; i++) host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) host.RunFrame();
        // The second reading is an argument, taken before the assert runs, so the assert's own
        // allocations stay out.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
