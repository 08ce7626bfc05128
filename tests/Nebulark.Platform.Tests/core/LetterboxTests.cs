/*
 * Checks the mapping from window pixels to the 1080 by 1920 canvas, first on Letterbox alone and
 * then through a scene's node. The canvas keeps its proportions and is centred, so a window of
 * another shape has bars on two sides.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tests.Core;

public class LetterboxTests
{
    [Theory]
    // window, expected scale, expected offset of the canvas's top-left corner
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(800, 600, 0.3125f, 231.25f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    public void CanvasFitsTheWindowCentredAtTheLargestUniformScale(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The scale is the smaller of w / 1080 and h / 1920. For 800 by 600 that is 600 / 1920 =
        // 0.3125, so the canvas is 337.5 wide and each bar (800 - 337.5) / 2 = 231.25.
        var box = new Letterbox();
        box.SetScreenSize(new Vector2(w, h));
        Assert.Equal(scale, box.scale, 5);
        Assert.Equal(new Vector2(offsetX, offsetY), box.offset);
        Assert.Equal(new Vector2(540f, 960f), box.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
        Assert.Equal(Vector2.Zero, box.ScreenToCanvas(new Vector2(offsetX, offsetY)));
        Vector2 corner = box.ScreenToCanvas(new Vector2(w - offsetX, h - offsetY));
        Assert.Equal(1080f, corner.X, 3);
        Assert.Equal(1920f, corner.Y, 3);
    }

    [Fact]
    public void PointsInTheBarsMapOutsideTheCanvas()
    {
        var box = new Letterbox();
        box.SetScreenSize(new Vector2(800, 600));
        // The canvas covers x from 231.25 to 568.75 here, so 10 and 790 lie in the bars. They are
        // not clamped to the edge.
        Assert.True(box.ScreenToCanvas(new Vector2(10, 300)).X < 0f);
        Assert.True(box.ScreenToCanvas(new Vector2(790, 300)).X > 1080f);
    }

    [Fact]
    public void MinimisedWindowKeepsTheLastMapping()
    {
        var box = new Letterbox();
        box.SetScreenSize(new Vector2(540, 960));
        // A zero size must be ignored, since a scale of 0 could not be inverted.
        box.SetScreenSize(Vector2.Zero);
        Assert.Equal(0.5f, box.scale);
    }

    [Fact]
    public void ScreenToLocalGoesThroughTheLetterboxAndTheNodeTransform()
    {
        var scene = new Scene();
        scene.letterbox.SetScreenSize(new Vector2(540, 960));
        var field = scene.AddChild(new Node { localPosition = new Vector2(540, 960), localScale = new Vector2(100f, -100f) });
        // The point (320, 380) is (640, 760) on the canvas, which is (100, -200) from the node.
        // Dividing by the scale (100, -100) gives (1, 2).
        Vector2 world = field.ScreenToLocal(new Vector2(270 + 50, 480 - 100));
        Assert.Equal(1f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
    }
}
