/*
 * Checks the geometry and batching of drawn sprites, lines, sliced images and flat rectangles
 * without a window. Most tests build a small atlas with Art, draw one node into a
 * RecordingRenderer and compare the recorded quads; the batching test draws a whole scene into a
 * CountingRenderer. Canvas y grows downwards, so a smaller Y is higher on the screen. Art, Spinner
 * and Ticker are internal because SteadyFrameAllocationTests uses them too.
 */
using System.Collections;
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Tweens;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Gfx;

public class DrawingTests
{
    /// <summary>
    /// Packs both pictures into one atlas, so they can share a batch. The 10-pixel border of the 30
    /// × 30 panel leaves a 10 × 10 middle that can stretch.
    /// </summary>
    internal static (SpriteAtlas atlas, Sprite ship, Sprite panel) Art()
    {
        var ship = new PixelCanvas(20, 10);
        ship.Clear(Color.white);
        var panel = new PixelCanvas(30, 30);
        panel.Clear(Color.white);
        SpriteAtlas atlas = new SpriteAtlasBuilder()
            .Add("ship", ship)
            .Add("panel", panel, border: SpriteBorder.All(10))
            .Build(256);
        return (atlas, atlas.GetSprite("ship")!, atlas.GetSprite("panel")!);
    }

    /// <summary>
    /// Compares to three decimals, because the sine and cosine of a quarter turn in floats leave
    /// tiny remainders.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void SpriteBatchEntryIsDrawnAtItsSizeAboutItsPivotAndTurnsLikeANode()
    {
        var (_, ship, _) = Art();
        var batch = new SpriteBatch { localPosition = new Vector2(100, 100) };
        batch.Add(ship, new Vector2(10, 0), 90f, new Vector2(2f, 2f), Color.white);
        var r = new RecordingRenderer();
        batch.Draw(r, batch.canvasMatrix, 1f);

        // The centre is (100, 100) + (10, 0) = (110, 100). The unturned top-left offset (-20, -10)
        // becomes (-10, 20) after the turn, which gives (100, 120).
        var (_, tl, tr, br, bl, uv, _) = Assert.Single(r.quads);
        // 40 × 20 about the centre, turned a quarter counter-clockwise: its top edge now faces left.
        AssertNear(new Vector2(100, 120), tl);
        AssertNear(new Vector2(100, 80), tr);
        AssertNear(new Vector2(120, 80), br);
        AssertNear(new Vector2(120, 120), bl);
        Assert.Equal(ship.uv, uv);

        // A node with the same position and rotation must map the same corner to the same point,
        // which ties the batch's turning direction to that of the scene graph.
        var reference = new Node { localPosition = new Vector2(110, 100), localRotation = 90f };
        AssertNear(reference.LocalToCanvas(new Vector2(-20, -10)), tl);
    }

    [Fact]
    public void SpriteBatchInAYUpFieldTurnsCounterClockwiseOnScreenAndFlipYKeepsThePictureUpright()
    {
        var (_, ship, _) = Art();
        // The negative y scale mirrors what is below this node, so without flipY the picture would
        // come out upside down.
        var field = new Node { localScale = new Vector2(1f, -1f), localPosition = new Vector2(500, 500) };
        var batch = field.AddChild(new SpriteBatch { flipY = true });
        batch.Add(ship, Vector2.Zero, 0f, Vector2.One, Color.white);
        var r = new RecordingRenderer();
        batch.Draw(r, batch.canvasMatrix, 1f);
        var (_, tl, _, _, bl, _, _) = r.quads[0];
        Assert.True(tl.Y < bl.Y, "the picture's top stays at the top of the screen");
    }

    [Fact]
    public void SpriteBatchReusesItsArrayAcrossFrames()
    {
        var (_, ship, _) = Art();
        var batch = new SpriteBatch(4);
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Clear();
            for (int i = 0; i < 100; i++) batch.Add(ship, new Vector2(i, 0), 0f, Vector2.One, Color.white);
        }
        batch.RemoveAtSwapBack(0);
        // The capacity grows from 4 by doubling to 128, the first size that holds 100. It stays
        // there over three frames because Clear empties the count and keeps the array.
        Assert.Equal((99, 128), (batch.count, batch.capacity));
        // Removal moves the last entry, the one at x = 99, into the freed slot 0, so the order of
        // entries is not kept.
        Assert.Equal(new Vector2(99, 0), batch[0].position);
    }

    [Fact]
    public void ScrollingLineIsCutIntoOnePiecePerRepetitionOfItsPicture()
    {
        var (_, ship, _) = Art();
        var line = new LineBatch { sprite = ship, textureLength = 40f, textureOffset = 0.25f };
        line.AddLine(new Vector2(0, 0), new Vector2(100, 0), 10f, Color.white);
        var r = new RecordingRenderer();
        line.Draw(r, Matrix3x2.Identity, 1f);

        // u runs 0.25 → 1 over 30 units, then 0 → 1 over 40, then 0 → 0.75 over 30.
        Assert.Equal(3, r.quads.Count);
        float[] lengths = r.quads.Select(q => q.topRight.X - q.topLeft.X).ToArray();
        Assert.Equal(new[] { 30f, 40f, 30f }, lengths);
        // The offset of 0.25 skips a quarter of the picture, so the first piece has 0.75 × 40 = 30
        // units left before the picture repeats.
        Assert.Equal(ship.uv.x + ship.uv.width * 0.25f, r.quads[0].uv.x, 5);
        Assert.Equal(ship.uv.width * 0.75f, r.quads[2].uv.width, 5);
        // The line's width of 10 is split evenly about its path, so the upper edge lies at -5.
        Assert.Equal(-5f, r.quads[1].topLeft.Y);
    }

    [Fact]
    public void NineSliceKeepsTheCornersAtTheirPixelSize()
    {
        var (_, _, panel) = Art();
        var image = new Image(panel) { sliced = true, size = new Vector2(300, 100), pivot = Vector2.Zero };
        var r = new RecordingRenderer();
        image.Draw(r, Matrix3x2.Identity, 1f);
        Assert.Equal(9, r.quads.Count);
        var corner = r.quads[0];
        Assert.Equal((Vector2.Zero, new Vector2(10, 10)), (corner.topLeft, corner.bottomRight));
        // Quads come row by row, so index 4 is the centre: 300 × 100 less 10 on each side leaves
        // 280 × 80.
        var middle = r.quads[4];
        Assert.Equal((new Vector2(10, 10), new Vector2(290, 90)), (middle.topLeft, middle.bottomRight));
    }

    [Fact]
    public void FlatQuadsBetweenSpritesOfOnePageStayInItsBatch()
    {
        var (atlas, ship, _) = Art();
        var scene = new Scene();
        var batch = scene.AddChild(new SpriteBatch());
        for (int i = 0; i < 50; i++) batch.Add(ship, new Vector2(i, i), 0f, Vector2.One, Color.white);
        scene.AddChild(new ColorRect(Color.red, new Vector2(10, 10)));
        scene.AddChild(new Image(ship));
        var counter = new CountingRenderer();
        scene.Draw(counter);
        // 50 batch entries, one rectangle and one image make 52 quads. The rectangle has no sprite
        // of its own, yet drawing it must not force a change of texture between its neighbours.
        Assert.Equal((52, 1), (counter.quadCount, counter.batchCount));
    }

    internal sealed class Spinner : Node
    {
        /// <summary>
        /// Changes the rotation on each update, so the allocation test also covers a transform that
        /// is never at rest.
        /// </summary>
        public override void Update(float deltaMs) => localRotation += deltaMs * 0.01f;
    }

    /// <summary>
    /// Never finishes, so a routine is still being resumed for as long as frames run.
    /// </summary>
    internal static IEnumerator Ticker()
    {
        while (true) yield return null;
    }
}
