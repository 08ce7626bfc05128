/*
 * Checks the software drawing canvas by measuring what lands in its pixel array. Shape tests draw
 * in opaque white on a blank canvas, add up the alpha with AlphaSum and compare the total with the
 * area from geometry, within a few percent for edge rounding. The remaining tests read single
 * pixels to pin down blending, blur, outline, masking and clipping, and one test covers the seeded
 * noise generator. Each test builds its own canvases, so they share no state.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Platform.Tests.Gfx;

public class PixelCanvasTests
{
    /// <summary>
    /// Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4. A fully
    /// covered pixel adds 1 and a half covered edge pixel about 0.5, so the sum is an area in
    /// pixels.
    /// </summary>
    static float AlphaSum(PixelCanvas c)
    {
        float sum = 0f;
        for (int i = 3; i < c.pixels.Length; i += 4) sum += c.pixels[i] / 255f;
        return sum;
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12.5f)]
    [InlineData(30f)]
    public void AntiAliasedDiscCoversItsArea(float radius)
    {
        var c = new PixelCanvas(80, 80);
        c.FillCircle(new Vector2(40, 40), radius, Color.white);
        float area = MathF.PI * radius * radius;
        Assert.InRange(AlphaSum(c), area * 0.98f, area * 1.02f);
    }

    [Fact]
    public void RingCoversItsBand()
    {
        var c = new PixelCanvas(100, 100);
        c.Ring(new Vector2(50, 50), 30f, 4f, Color.white);
        // A width of 4 is centred on radius 30, so the band runs from 28 to 32 and covers about
        // 754 pixels.
        float area = MathF.PI * (32f * 32f - 28f * 28f);
        Assert.InRange(AlphaSum(c), area * 0.97f, area * 1.03f);
        Assert.Equal(0, c.GetPixel(50, 50).a);
    }

    [Fact]
    public void PolygonCoversItsArea()
    {
        var c = new PixelCanvas(64, 64);
        c.FillPolygon(new[] { new Vector2(10, 10), new Vector2(50, 10), new Vector2(10, 50) }, Color.white);
        // The right triangle has two legs of 40, so its area is 40 * 40 / 2 = 800.
        Assert.InRange(AlphaSum(c), 800f * 0.98f, 800f * 1.02f);
    }

    [Fact]
    public void LineCoversARoundEndedStroke()
    {
        var c = new PixelCanvas(64, 32);
        c.Line(new Vector2(10, 16), new Vector2(50, 16), 4f, Color.white);
        // The body is 40 by 4, and the two half discs of radius 2 at the ends together add 4 * pi,
        // about 172.6 in total.
        float area = 40f * 4f + MathF.PI * 4f;
        Assert.InRange(AlphaSum(c), area * 0.96f, area * 1.04f);
    }

    /// <summary>
    /// Normal keeps 127/255 of the green under alpha 128, while Additive leaves green at 255 and
    /// adds 128 red.
    /// </summary>
    [Theory]
    [InlineData(BlendMode.Normal, 128, 127, 0)]
    [InlineData(BlendMode.Additive, 128, 255, 0)]
    public void BlendModesMixHalfTransparentRedOverOpaqueGreen(BlendMode mode, byte r, byte g, byte b)
    {
        var c = new PixelCanvas(1, 1);
        c.Clear(new Color(0, 255, 0));
        c.BlendPixel(0, 0, new Color(255, 0, 0, 128), 1f, mode);
        Assert.Equal(new Color(r, g, b, 255), c.GetPixel(0, 0));
    }

    [Fact]
    public void AdditiveBlendSaturatesInsteadOfWrapping()
    {
        var c = new PixelCanvas(1, 1);
        c.Clear(new Color(200, 200, 200));
        // 200 + 200 is 400, which must stop at 255; a wrapped byte would give 144.
        c.BlendPixel(0, 0, new Color(200, 200, 200), 1f, BlendMode.Additive);
        Assert.Equal(new Color(255, 255, 255), c.GetPixel(0, 0));
    }

    [Fact]
    public void BlurOfAColouredDotKeepsItsColourAndItsTotalCoverage()
    {
        var c = new PixelCanvas(41, 41);
        c.FillRect(new RectF(18, 18, 5, 5), new Color(255, 40, 0));
        float before = AlphaSum(c);
        c.Blur(3);
        Assert.InRange(AlphaSum(c), before * 0.97f, before * 1.03f);
        // Row 12 lies six rows above the dot, whose top row is 18. Its colour must match exactly:
        // averaging in the colour of the empty neighbours would darken it.
        Color edge = c.GetPixel(20, 12);
        Assert.True(edge.a > 0);
        Assert.Equal((255, 40, 0), (edge.r, edge.g, edge.b));
    }

    [Fact]
    public void OutlineIsABandOutsideTheShapeOnly()
    {
        var c = new PixelCanvas(40, 40);
        c.FillRect(new RectF(10, 10, 20, 20), Color.white);
        PixelCanvas outline = c.CreateOutline(3, Color.red);
        Assert.Equal(0, outline.GetPixel(20, 20).a);
        // The square starts at x = 10, so x = 8 is inside the 3 pixel band and x = 2 is beyond it.
        Assert.Equal(new Color(255, 0, 0, 255), outline.GetPixel(8, 20));
        Assert.Equal(0, outline.GetPixel(2, 20).a);
    }

    [Fact]
    public void AlphaMaskMultipliesTheAlpha()
    {
        var c = new PixelCanvas(2, 1);
        c.Clear(Color.white);
        var mask = new PixelCanvas(2, 1);
        mask.SetPixel(0, 0, new Color(0, 0, 0, 255));
        mask.SetPixel(1, 0, new Color(0, 0, 0, 51));
        c.ApplyAlphaMask(mask);
        Assert.Equal(((byte)255, (byte)51), (c.GetPixel(0, 0).a, c.GetPixel(1, 0).a));
        Assert.Throws<ArgumentException>(() => c.ApplyAlphaMask(new PixelCanvas(3, 1)));
    }

    [Fact]
    public void ValueNoiseIsSmoothBoundedAndTheSameForTheSameSeed()
    {
        var a = new ValueNoise(42);
        var b = new ValueNoise(42);
        var other = new ValueNoise(43);
        bool differs = false;
        for (int i = 0; i < 200; i++)
        {
            float x = i * 0.173f, y = i * 0.071f;
            float v = a.Fractal(x, y, 4);
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Fractal(x, y, 4));
            Assert.True(MathF.Abs(a.Sample(x, y) - a.Sample(x + 0.001f, y)) < 0.01f);
            // Two seeds may agree at a single point, so one difference in 200 samples is enough.
            differs |= other.Sample(x, y) != a.Sample(x, y);
        }
        Assert.True(differs);
    }

    [Fact]
    public void ShapesPartlyOutsideTheCanvasAreCutNotFatal()
    {
        var c = new PixelCanvas(10, 10);
        // The disc reaches from x = -9 to x = 3, so pixel (0, 5) must still be painted.
        c.FillCircle(new Vector2(-3, 5), 6, Color.white);
        c.Line(new Vector2(-20, -20), new Vector2(30, 30), 2, Color.white);
        c.DrawCanvas(new PixelCanvas(5, 5), 8, 8);
        Assert.True(c.GetPixel(0, 5).a > 0);
    }
}
