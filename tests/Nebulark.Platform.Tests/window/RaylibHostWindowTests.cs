/*
 * Checks the Raylib host against a real window. The drawing tests build a small scene, run a frame
 * or two, save a screenshot and read single pixels back with PixelAt, using the scene's letterbox
 * to turn canvas positions into screen positions. The others check the clock after a stall, the
 * error for a display that cannot be reached, and the loading of the game's font. Tests here touch
 * process-wide state, such as the log switch, the lifecycle event and an environment variable; the
 * last two are put back in finally blocks.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using Color = Nebulark.Platform.Core.Color;
using BlendMode = Nebulark.Platform.Gfx.BlendMode;
using Image = Nebulark.Platform.Widgets.Image;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Window;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the tests here do not open their
/// windows at the same time.
/// </summary>
[Collection(WindowCollection.name)]
public class RaylibHostWindowTests
{
    /// <summary>
    /// Reads the colour from the saved file and not from the window, so the screenshot is tested
    /// along with the drawing. The fraction of the screen position is cut off, so callers sample
    /// well inside flat areas.
    /// </summary>
    static Color PixelAt(string png, Vector2 screen)
    {
        RlImage image = Raylib.LoadImage(png);
        try
        {
            Raylib_cs.Color c = Raylib.GetImageColor(image, (int)screen.X, (int)screen.Y);
            return new Color(c.R, c.G, c.B, c.A);
        }
        finally
        {
            // The image lies in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A blue disc of radius 30 on a 64 by 64 canvas; its centre is solid blue, which is where a
    /// test can sample it.
    /// </summary>
    internal static SpriteAtlas DiscAtlas()
    {
        var disc = new PixelCanvas(64, 64);
        disc.FillCircle(new Vector2(32, 32), 30, new Color(0, 0, 255));
        return new SpriteAtlasBuilder().Add("disc", disc).Build();
    }

    [WindowFact]
    public void WindowDrawsTheTreeLetterboxedAndTheScreenshotShowsIt()
    {
        Log.writeToConsole = false;
        // The process id keeps test runs going on at the same time from writing to one file.
        string png = Path.Combine(Path.GetTempPath(), $"nebulark-window-{Environment.ProcessId}.png");
        using var host = new RaylibHost(width: 540, height: 960, title: "window test");
        SpriteAtlas atlas = DiscAtlas();
        host.UploadAtlas(atlas);
        // With the pivot at zero the rectangle hangs from its top left corner, so it covers the
        // canvas from the origin on. Being added first, it is drawn behind the rest.
        host.scene.AddChild(new ColorRect(new Color(40, 40, 60), host.scene.canvasSize) { pivot = Vector2.Zero });
        host.scene.AddChild(new ColorRect(Color.red, new Vector2(200, 200)) { localPosition = new Vector2(200, 200) });
        host.scene.AddChild(new Image(atlas.GetSprite("disc")) { size = new Vector2(400, 400), localPosition = new Vector2(700, 1200) });
        host.scene.AddChild(new Label("HELLO", 80) { localPosition = new Vector2(540, 600) });
        host.RunFrame();
        host.RunFrame();

        Assert.True(host.TakeScreenshot(png));
        Letterbox box = host.scene.letterbox;
        Assert.Equal(Color.red, PixelAt(png, box.CanvasToScreen(new Vector2(200, 200))));
        Assert.Equal(new Color(0, 0, 255), PixelAt(png, box.CanvasToScreen(new Vector2(700, 1200))));
        // A spot that neither the rectangle, the disc nor the label covers, so the background must
        // show.
        Assert.Equal(new Color(40, 40, 60), PixelAt(png, box.CanvasToScreen(new Vector2(900, 300))));
        File.Delete(png);
    }

    /// <summary>A flat rectangle drawn in a given blend mode.</summary>
    sealed class BlendedRect(Color color_, Vector2 size_, BlendMode blend) : ColorRect(color_, size_)
    {
        public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha) =>
            QuadDraw.Rect(renderer, null, matrix, localRect, default, color.MultiplyAlpha(inheritedAlpha), blend);
    }

    /// <summary>
    /// Translucent quads over red, in turn: blended, opaque (which writes its colour as it is),
    /// blended again and additive. Each mode must hold for its own quads only, also for the quads
    /// the renderer still holds unsent when the mode changes.
    /// </summary>
    [WindowFact]
    public void EachBlendModeAppliesToItsOwnQuadsOnly()
    {
        Log.writeToConsole = false;
        string png = Path.Combine(Path.GetTempPath(), $"nebulark-blend-{Environment.ProcessId}.png");
        using var host = new RaylibHost(width: 540, height: 960, title: "blend test");
        host.scene.AddChild(new ColorRect(Color.red, host.scene.canvasSize) { pivot = Vector2.Zero });
        // An alpha of 128 is about half. Normal white over red keeps red at 255 and lifts green
        // and blue to 128, additive green adds 128 to the red beneath, and opaque writes plain
        // blue whatever its alpha. The modes change from one entry to the next except where noted
        // by the same result, and the quads are 500 or more apart, so none overlaps another.
        var cases = new (Vector2 at, Color color, BlendMode blend, Color expected)[]
        {
            (new Vector2(300, 300), new Color(255, 255, 255, 128), BlendMode.Normal, new Color(255, 128, 128)),
            (new Vector2(800, 300), new Color(0, 0, 255, 128), BlendMode.Opaque, new Color(0, 0, 255)),
            (new Vector2(300, 900), new Color(255, 255, 255, 128), BlendMode.Normal, new Color(255, 128, 128)),
            (new Vector2(800, 900), new Color(0, 255, 0, 128), BlendMode.Additive, new Color(255, 128, 0)),
            (new Vector2(300, 1500), new Color(0, 0, 255, 128), BlendMode.Opaque, new Color(0, 0, 255)),
            (new Vector2(800, 1500), new Color(255, 255, 255, 128), BlendMode.Normal, new Color(255, 128, 128)),
        };
        // Added in the order of the list, which is the order they are drawn in and so the order in
        // which the modes change.
        foreach (var c in cases) host.scene.AddChild(new BlendedRect(c.color, new Vector2(200, 200), c.blend) { localPosition = c.at });
        host.RunFrame();

        Assert.True(host.TakeScreenshot(png));
        Letterbox box = host.scene.letterbox;
        foreach (var c in cases)
        {
            Color seen = PixelAt(png, box.CanvasToScreen(c.at));
            // Allows 2 steps a channel, as blending in the graphics driver may round differently.
            Assert.True(Math.Abs(seen.r - c.expected.r) <= 2 && Math.Abs(seen.g - c.expected.g) <= 2 && Math.Abs(seen.b - c.expected.b) <= 2,
                $"{c.blend} {c.color} over red at {c.at}: {seen}, not {c.expected}");
        }
        File.Delete(png);
    }

    [WindowFact]
    public void WideWindowShowsBarsBesideTheCanvasAndTheMouseMapsThroughTheSameTransform()
    {
        Log.writeToConsole = false;
        string png = Path.Combine(Path.GetTempPath(), $"nebulark-bars-{Environment.ProcessId}.png");
        // Wider than the upright canvas: at 600 high, the 1080 by 1920 canvas is scaled by 0.3125
        // to 337.5 wide, which leaves a bar of about 231 on either side. So x 20 lies in a bar and
        // x 400 on the canvas.
        using var host = new RaylibHost(width: 800, height: 600, title: "bars test");
        host.scene.AddChild(new ColorRect(Color.white, host.scene.canvasSize) { pivot = Vector2.Zero });
        host.RunFrame();
        Letterbox box = host.scene.letterbox;

        Assert.True(host.TakeScreenshot(png));
        Assert.Equal(Color.black, PixelAt(png, new Vector2(20, 300)));
        Assert.Equal(Color.white, PixelAt(png, new Vector2(400, 300)));
        // The middle of the window must map to the middle of the canvas, which fails if the bar's
        // width is left out of the mapping.
        Assert.Equal(new Vector2(540, 960), box.ScreenToCanvas(new Vector2(400, 300)));
        File.Delete(png);
    }

    [WindowFact]
    public void AStalledWindowLoopGivesTheGameOneShortFrameAndIsHeardAsAResume()
    {
        Log.writeToConsole = false;
        // Stands still until it is advanced, so the stall is exact and the test does not have to
        // wait for it.
        var frameTime = new FakeTimeProvider();
        using var host = new RaylibHost(frameTime, width: 540, height: 960, title: "stall test");
        var resumes = new List<double>();
        // Notes the real time at the moment of the resume and passes over the pause notice.
        Action<bool> onPause = paused => { if (!paused) resumes.Add(Time.realTime); };
        AppLifecycle.pauseChanged += onPause;
        try
        {
            host.RunFrame();
            host.RunFrame();
            double before = Time.realTime;

            // Half a second past the limit, so that the next frame counts as a stall.
            frameTime.Advance(TimeSpan.FromSeconds(AppLifecycle.stallSeconds + 0.5));
            host.RunFrame();

            // The frame's step is cut to maxDeltaTime while realTime still takes in the whole gap.
            // The last check asks for exactly one resume, raised when realTime already had its new
            // value.
            Assert.Equal(Time.maxDeltaTime, Time.realDeltaTime);
            Assert.True(Time.realTime - before > AppLifecycle.stallSeconds, $"real time moved {Time.realTime - before} s");
            Assert.Equal([Time.realTime], resumes);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler in later tests.
            AppLifecycle.pauseChanged -= onPause;
        }
    }

    // Raylib itself would go on into GL set-up without a display and crash the process.
    [WindowFact]
    public void ADisplayThatCannotBeReachedIsAnErrorNotACrash()
    {
        // DISPLAY picks the X server on Linux; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        Log.writeToConsole = false;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Names a display that is not there. The setting holds for the whole process, so the
            // finally block restores it before the second window opens.
            Environment.SetEnvironmentVariable("DISPLAY", ":4999");
            var error = Assert.Throws<WindowUnavailableException>(() => new RaylibHost(width: 540, height: 960, title: "no display"));
            Assert.Contains(":4999", error.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        // The process is unharmed: the next window opens and draws.
        using var host = new RaylibHost(width: 540, height: 960, title: "after no display");
        host.RunFrame();
        Assert.True(Raylib.IsWindowReady());
    }

    [WindowFact]
    public void GameFontLoadsFromBytesWithEveryAskedGlyph()
    {
        string? fontFile = FindGameFont();
        Assert.NotNull(fontFile);
        Log.writeToConsole = false;
        using var host = new RaylibHost(width: 540, height: 960, title: "font test");
        string text = "전투 시작 こんにちは Victory 0123456789";
        // Runes and not chars, so that a character outside the 16-bit range would be asked for as
        // one code point.
        FontFace face = host.LoadFont(File.ReadAllBytes(fontFile), text.EnumerateRunes().Select(r => r.Value), 64);
        Assert.Same(face, FontFace.current);
        // The space is left out of the check.
        Assert.All(text.EnumerateRunes().Where(r => r.Value != ' '), r => Assert.True(face.HasGlyph(r.Value), $"U+{r.Value:X4} missing"));
        // Shows that the ascent is a share of the font size: in pixels, at size 64, it would be
        // far above 1.
        Assert.True(face.ascent is > 0.5f and < 1f, $"ascent {face.ascent}");
    }

    static string? FindGameFont()
    {
        // Climbs from the test's output folder towards the root until a parent holds the game's
        // font folder. The first such folder settles it: its first .otf file is returned, or null
        // when it has none.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string fonts = Path.Combine(dir.FullName, "src", "Nebulark.Game", "resources", "fonts");
            if (Directory.Exists(fonts)) return Directory.EnumerateFiles(fonts, "*.otf").FirstOrDefault();
        }
        return null;
    }
}
