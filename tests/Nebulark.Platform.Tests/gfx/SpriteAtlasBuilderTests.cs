/*
 * Checks how the atlas builder packs named canvases into pages and what the resulting sprites
 * report. Tests add canvases, often made by Solid, call Build with a page size and usually a
 * padding, and then inspect the rectangles, UVs and pixels of the atlas. The packing test runs
 * over the size mixes in packings and looks for overlaps page by page. The others fix the copied
 * pixels, the spill onto further pages, the refusals and the lookup by name.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;

namespace Nebulark.Platform.Tests.Gfx;

public class SpriteAtlasBuilderTests
{
    static PixelCanvas Solid(int w, int h, Color c)
    {
        var canvas = new PixelCanvas(w, h);
        canvas.Clear(c);
        return canvas;
    }

    /// <summary>
    /// In each row the largest edge plus 2 pixels of padding on both sides still fits the page, for
    /// example 500 + 4 in 512, so Build has no reason to refuse a sprite.
    /// </summary>
    public static TheoryData<int, int, int> packings => new()
    {
        // sprite count, largest edge, page size
        { 1, 64, 256 },
        { 40, 64, 256 },
        { 200, 120, 512 },
        { 300, 250, 1024 },
        { 60, 500, 512 },
    };

    [Theory]
    [MemberData(nameof(packings))]
    public void PackedSpritesNeverOverlapEachOtherOrTheirPaddingAndStayOnTheirPage(int count, int largest, int pageSize)
    {
        // The seed comes from the case itself, so a failing row produces the same sizes on the
        // next run.
        var random = new Random(count * 31 + largest);
        var builder = new SpriteAtlasBuilder();
        for (int i = 0; i < count; i++)
            builder.Add($"s{i}", Solid(random.Next(1, largest + 1), random.Next(1, largest + 1), Color.white));
        const int padding = 2;
        SpriteAtlas atlas = builder.Build(pageSize, padding);

        // Rectangles are relative to their own page, so comparing sprites of different pages would
        // report false overlaps.
        var byPage = atlas.sprites.GroupBy(s => s.page);
        foreach (var page in byPage)
        {
            var rects = page.Select(s => s.pixelRect).ToList();
            foreach (RectF r in rects)
            {
                Assert.True(r.x >= padding && r.y >= padding && r.xMax + padding <= page.Key.width && r.yMax + padding <= page.Key.height, $"{r} leaves its page");
            }
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    RectF a = rects[i], b = rects[j];
                    // Both rectangles grow by the padding, so two sprites need a gap of at least 4
                    // pixels on one axis, 2 for each.
                    var grownA = new RectF(a.x - padding, a.y - padding, a.width + 2 * padding, a.height + 2 * padding);
                    var grownB = new RectF(b.x - padding, b.y - padding, b.width + 2 * padding, b.height + 2 * padding);
                    Assert.False(grownA.Overlaps(grownB), $"{a} and {b} overlap");
                }
            // The white block is not under any sprite either.
            RectF white = new(page.Key.whiteUv.x * page.Key.width - 1, page.Key.whiteUv.y * page.Key.height - 1, page.Key.whiteUv.width * page.Key.width + 2, page.Key.whiteUv.height * page.Key.height + 2);
            // whiteUv is a fraction of the page, so it was scaled back to pixels and widened by 1
            // on each side before this comparison.
            Assert.DoesNotContain(rects, r => r.Overlaps(white));
        }
        Assert.Equal(count, atlas.count);
    }

    [Fact]
    public void PixelsLandWhereTheSpriteSaysWithEdgesRepeatedIntoThePadding()
    {
        var builder = new SpriteAtlasBuilder();
        var picture = new PixelCanvas(3, 2);
        picture.SetPixel(0, 0, Color.red);
        picture.SetPixel(2, 1, Color.blue);
        builder.Add("p", picture);
        builder.Add("big", Solid(50, 50, Color.green));
        SpriteAtlas atlas = builder.Build(256, 2);
        Sprite p = atlas.GetSprite("p")!;
        PixelCanvas page = p.page.pixels!;
        int x = (int)p.pixelRect.x, y = (int)p.pixelRect.y;
        Assert.Equal(Color.red, page.GetPixel(x, y));
        Assert.Equal(Color.blue, page.GetPixel(x + 2, y + 1));
        // Two pixels out from the corner is the far end of the padding, which must repeat the
        // corner colour. The blue corner at (2, 1) likewise reaches (4, 3).
        Assert.Equal(Color.red, page.GetPixel(x - 2, y - 2));
        Assert.Equal(Color.blue, page.GetPixel(x + 4, y + 3));
        Assert.Equal(Color.white, page.GetPixel((int)(p.page.whiteUv.center.X * p.page.width), (int)(p.page.whiteUv.center.Y * p.page.height)));
        // The UV rectangle covers the 3 by 2 picture without its padding, divided by the page
        // size.
        Assert.Equal(new RectF(x / (float)p.page.width, y / (float)p.page.height, 3f / p.page.width, 2f / p.page.height), p.uv);
    }

    [Fact]
    public void SpritesThatDoNotFitOnePageSpillOntoMorePages()
    {
        var builder = new SpriteAtlasBuilder();
        for (int i = 0; i < 10; i++) builder.Add($"s{i}", Solid(100, 100, Color.white));
        SpriteAtlas atlas = builder.Build(256, 2);
        // Two 100 pixel sprites fit across 256 but three do not, so a page holds at most four and
        // ten sprites need three pages.
        Assert.True(atlas.pages.Count >= 3);
        Assert.All(atlas.pages, p => Assert.True(p.width <= 256 && p.height <= 256));
    }

    [Fact]
    public void DuplicateNamesAndOversizedSpritesAreRefused()
    {
        var builder = new SpriteAtlasBuilder().Add("a", Solid(4, 4, Color.white));
        // A repeated name is refused at once by Add, but a sprite that is too large only by Build,
        // where the page size is first known.
        Assert.Throws<ArgumentException>(() => builder.Add("a", Solid(4, 4, Color.white)));
        builder.Add("huge", Solid(300, 10, Color.white));
        Assert.Throws<ArgumentException>(() => builder.Build(256));
    }

    [Fact]
    public void LookupOfAMissingNameGivesNothing()
    {
        SpriteAtlas atlas = new SpriteAtlasBuilder().Add("Planet00", Solid(8, 8, Color.white), pivot: new Vector2(0.5f, 1f)).Build();
        Assert.False(atlas.TryGetSprite("Planet99", out _));
        Assert.Equal(new Vector2(0.5f, 1f), atlas.GetSprite("Planet00")!.pivot);
    }
}
