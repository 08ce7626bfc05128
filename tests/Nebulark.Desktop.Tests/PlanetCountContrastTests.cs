using System.Numerics;
using Nebulark.Game.App;
using Nebulark.Game.Resources;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Widgets;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// Every planet look in every owner's colour, with its count as the field draws it, in a real window
/// at the default 540×960. The count's glyph pixels are found from a second picture of the same
/// labels alone in plain white on black; the pixels just outside them are what the eye reads the
/// digits against. Their contrast must reach the usual floor for small text, 4.5:1.
/// </summary>
[Collection(WindowCollection.name)]
public sealed class PlanetCountContrastTests
{
    const double contrastFloor = 4.5;
    /// <summary>The smallest height, in pixels of the default window, of a line of digits (the center's "/100").</summary>
    const int minimumDigitHeight = 9;

    const int columns = 5;
    static readonly Vector2 tileSize = new(216f, 270f);

    readonly WindowSession _session;

    public PlanetCountContrastTests(WindowSession session) => _session = session;

    sealed record Tile(string look, string owner, bool center, RectF canvasRect, PlanetCountLabel label, Node planet);

    [WindowFact]
    public void EveryPlanetCountStandsOutFromWhatSurroundsItOnEveryLookInEveryOwnersColour()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _session.display);
        Log.writeToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "nebulark-contrast-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var host = new RaylibHost(width: 540, height: 960, title: "planet counts");
            TextResources.LoadGameFont(host, new GameAppOptions().fontBaseSize);
            host.UploadAtlas(GameArt.atlas);
            var resources = new ResourceManager();
            Node scene = host.scene.AddChild(new Node("Gallery") { size = Letterbox.referenceCanvasSize, pivot = Vector2.Zero });
            Image backdrop = scene.AddChild(new Image(resources.GetUiSpriteAtlas("bg01")) { size = Letterbox.referenceCanvasSize, pivot = Vector2.Zero });
            List<Tile> tiles = BuildTiles(scene, resources);

            host.RunFrame();
            host.RunFrame();
            string full = Path.Combine(folder, "full.png"), glyphs = Path.Combine(folder, "glyphs.png");
            Assert.True(host.TakeScreenshot(full));

            // The same labels alone, white without rim or plate, on black: their glyphs' coverage.
            backdrop.SetActive(false);
            foreach (Tile tile in tiles)
            {
                tile.planet.SetActive(false);
                tile.label._plate.SetActive(false);
                tile.label._text.outlineColor = Color.clear;
                tile.label._text.color = Color.white;
            }
            host.RunFrame();
            Assert.True(host.TakeScreenshot(glyphs));

            PngImage shown = PngImage.Read(full), mask = PngImage.Read(glyphs);
            var failures = new List<string>();
            foreach (Tile tile in tiles)
            {
                RectF screen = ScreenRect(host, tile.canvasRect);
                (double contrast, List<int> lineHeights) = Measure(shown, mask, screen);
                string name = $"{tile.look} {tile.owner}{(tile.center ? " center" : "")}";
                if (contrast < contrastFloor) failures.Add($"{name}: contrast {contrast:0.00}");
                if (lineHeights.Count == 0 || lineHeights.Min() < minimumDigitHeight)
                    failures.Add($"{name}: digit lines {string.Join(",", lineHeights)} px tall");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            resources.Destroy();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Each planet look, plain and as the center (two lines), in the three owner colours, one per tile.</summary>
    static List<Tile> BuildTiles(Node scene, ResourceManager resources)
    {
        var owners = new (string name, Color color)[] { ("me", resources.meColor), ("opponent", resources.opponentColor), ("neutral", resources.neutralColor) };
        var cases = new List<(string look, bool center)>();
        foreach (PlanetLook look in PlanetLooks.all) cases.Add((look.spriteName, false));
        cases.Add((PlanetModel.noCardSpriteName, true));
        cases.Add(("planet_lava", true));

        var tiles = new List<Tile>();
        foreach ((string look, bool center) in cases)
            foreach ((string owner, Color color) in owners)
            {
                int i = tiles.Count;
                var origin = new Vector2(i % columns * tileSize.X, i / columns * tileSize.Y);
                Vector2 middle = origin + tileSize * 0.5f;
                // Planets as the field shows them: a grade-2 planet, and the center at its own size.
                float diameter = (center ? 0.8f : 0.5f) * 2f * ModelRoot.unitPixels * PlanetPainter.quadDiameters;
                Node planet = scene.AddChild(new Node("Planet") { localPosition = middle });
                planet.AddChild(new Image(resources.GetUiSpriteAtlas(look)) { size = new Vector2(diameter) });
                planet.AddChild(new Image(resources.GetUiSpriteAtlas("planet_owner")) { size = new Vector2(diameter), color = color });
                var label = scene.AddChild(new PlanetCountLabel(resources, center ? PlanetCountLabel.centerFontSize : PlanetCountLabel.planetFontSize)
                {
                    localPosition = middle,
                });
                label.text = center ? "88<size=50%>\n/100</size>" : "88";
                label.teamColor = color;
                tiles.Add(new Tile(look, owner, center, new RectF(origin.X, origin.Y, tileSize.X, tileSize.Y), label, planet));
            }
        return tiles;
    }

    static RectF ScreenRect(RaylibHost host, RectF canvas)
    {
        Vector2 a = host.scene.letterbox.CanvasToScreen(canvas.min), b = host.scene.letterbox.CanvasToScreen(canvas.max);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// The contrast of the glyph pixels (mostly covered in the mask) against the ring one to three
    /// pixels outside them, from the two pictures' mean relative luminances; and the height of each
    /// line of glyphs, top to bottom.
    /// </summary>
    static (double contrast, List<int> lineHeights) Measure(PngImage shown, PngImage mask, RectF rect)
    {
        int x0 = (int)rect.x, y0 = (int)rect.y, x1 = (int)rect.xMax, y1 = (int)rect.yMax;
        int w = x1 - x0, h = y1 - y0;
        var glyph = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                glyph[x, y] = mask[x0 + x, y0 + y].r > 160;

        double glyphSum = 0, ringSum = 0;
        int glyphCount = 0, ringCount = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double l = Luminance(shown[x0 + x, y0 + y]);
                if (glyph[x, y])
                {
                    glyphSum += l;
                    glyphCount++;
                    continue;
                }
                int distance = DistanceToGlyph(glyph, x, y, 3);
                // Skip the anti-aliased edge right next to the glyph: it is neither ink nor background.
                if (distance >= 2 && distance <= 3)
                {
                    ringSum += l;
                    ringCount++;
                }
            }
        if (glyphCount == 0 || ringCount == 0) return (0, new List<int>());
        double a = glyphSum / glyphCount, b = ringSum / ringCount;
        double contrast = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

        var heights = new List<int>();
        int run = 0;
        for (int y = 0; y < h; y++)
        {
            bool any = false;
            for (int x = 0; x < w && !any; x++) any = glyph[x, y];
            if (any) run++;
            else
            {
                AddLine(heights, run);
                run = 0;
            }
        }
        AddLine(heights, run);
        return (contrast, heights);
    }

    /// <summary>A run of rows with glyph pixels is a line of text; one or two rows alone are the stray foot of a slash.</summary>
    static void AddLine(List<int> heights, int run)
    {
        if (run > 2) heights.Add(run);
    }

    /// <summary>The chessboard distance to the nearest glyph pixel, or past <paramref name="limit"/>.</summary>
    static int DistanceToGlyph(bool[,] glyph, int x, int y, int limit)
    {
        for (int d = 1; d <= limit; d++)
            for (int dy = -d; dy <= d; dy++)
                for (int dx = -d; dx <= d; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != d) continue;
                    int px = x + dx, py = y + dy;
                    if (px >= 0 && py >= 0 && px < glyph.GetLength(0) && py < glyph.GetLength(1) && glyph[px, py]) return d;
                }
        return limit + 1;
    }

    /// <summary>Relative luminance of an sRGB colour, as the contrast formula defines it.</summary>
    static double Luminance((byte r, byte g, byte b) c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }
}
