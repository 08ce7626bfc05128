using System.Diagnostics;
using System.Numerics;
using Nebulark.Platform.SceneGraph;
using Raylib_cs;
using Color = Nebulark.Platform.Core.Color;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// The desktop window. Each frame it reads the mouse and keyboard into the scene's input, runs the
/// scene's frame, feeds the sound output, and draws the tree letterboxed into the window (the
/// portrait canvas at the largest scale that fits, centred, black bars around). Fonts and textures
/// are loaded only after the window exists, and the host owns and frees all of them. It reports the
/// window's focus, minimising and restoring, and stalls of the loop to <see cref="AppLifecycle"/>.
/// </summary>
public sealed unsafe class RaylibHost : IHost
{
    readonly RaylibResources _resources = new();
    readonly RaylibRenderer _renderer = new();
    readonly RaylibInput _input = new();
    readonly RaylibAudio _audio;
    readonly X11DisplayHold? _displayHold;
    readonly Stopwatch _work = new();
    readonly FrameClock _clock;
    readonly List<TexturePage> _uploaded = new();
    RenderTexture2D _capture;
    bool _hasCapture;
    bool _quitRequested;
    bool _disposed;
    bool _focused;
    bool _minimized;
    bool _fullscreenShown;
    (int x, int y, int width, int height) _windowed;
    int _fps;
    FontFace _font;

    public Scene scene { get; }

    /// <summary>Colour of the bars and of anything the scene leaves uncovered.</summary>
    public Color clearColor { get; set; } = Color.black;

    /// <summary>Milliseconds the last frame spent updating and drawing (without the wait for the frame rate).</summary>
    public double lastFrameWorkMs { get; private set; }

    /// <summary>Quads drawn, texture changes and blend mode changes in the last frame.</summary>
    public int lastQuadCount => _renderer.quadCount;

    public int lastTextureSwitches => _renderer.textureSwitches;

    public int lastBlendSwitches => _renderer.blendSwitches;

    public bool hasSound => _audio.isReady;

    /// <summary>The window was closed, or the game asked to quit.</summary>
    public bool shouldClose => _quitRequested || Raylib.WindowShouldClose();

    public RaylibHost(Scene? scene_ = null, int width = 540, int height = 960, string title = "Nebulark")
        : this(TimeProvider.System, scene_, width, height, title)
    {
    }

    /// <summary>A window whose frames measure real time on <paramref name="frameTime"/> (a test's clock).</summary>
    internal RaylibHost(TimeProvider frameTime, Scene? scene_ = null, int width = 540, int height = 960, string title = "Nebulark")
    {
        _clock = new FrameClock(frameTime);
        RaylibTraceLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        _displayHold = X11DisplayHold.Open();
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            _displayHold?.Dispose();
            throw new WindowUnavailableException("the window could not be opened (is there a display?)");
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window"
        _fps = SystemServices.targetFrameRate;
        Raylib.SetTargetFPS(_fps);
        _windowed = ReadPlacement();
        _audio = new RaylibAudio();
        _font = RaylibFontLoader.FromDefault();
        FontFace.current = _font;
        scene = scene_ ?? new Scene();
        scene.StartRun();
        UpdateScreenSize();
        _focused = Raylib.IsWindowFocused();
        _minimized = Raylib.IsWindowMinimized();
        SystemServices.onQuitRequested += OnQuit;
        Log.SetMainThread(Environment.CurrentManagedThreadId);
    }

    void OnQuit() => _quitRequested = true;

    /// <summary>The window's place and size outside full screen: the present ones, or those it had before it went full screen.</summary>
    public (int x, int y, int width, int height) windowedPlacement => _fullscreenShown ? _windowed : ReadPlacement();

    static (int x, int y, int width, int height) ReadPlacement()
    {
        Vector2 position = Raylib.GetWindowPosition();
        return ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Puts the window back where it was in an earlier run, when that place is still on one of the
    /// screens; a place on none (a monitor unplugged since) leaves it where the desktop put it. A
    /// window larger than its screen (sized on a bigger monitor) shrinks to fit, and then lies wholly
    /// on it, so every edge can be reached.
    /// </summary>
    public void RestorePlacement((int x, int y)? position)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // The title bar's middle must be on the monitor, or the player could not drag the window back.
        int monitor = position is var (px, py) ? MonitorAt(px + width / 2, py) : -1;
        bool placed = monitor >= 0;
        if (!placed) monitor = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        int left = (int)origin.X, top = (int)origin.Y;
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        bool tooLarge = monitorWidth > 0 && monitorHeight > 0 && (width > monitorWidth || height > monitorHeight);
        if (tooLarge)
        {
            width = Math.Min(width, monitorWidth);
            height = Math.Min(height, monitorHeight);
            Raylib.SetWindowSize(width, height);
        }
        if (placed && position is var (x, y))
        {
            if (tooLarge)
                (x, y) = (Math.Clamp(x, left, left + monitorWidth - width), Math.Clamp(y, top, top + monitorHeight - height));
            Raylib.SetWindowPosition(x, y);
        }
        else if (tooLarge)
        {
            Raylib.SetWindowPosition(left + (monitorWidth - width) / 2, top + (monitorHeight - height) / 2);
        }
        _windowed = ReadPlacement();
    }

    /// <summary>The monitor that holds the point of the desktop, or -1.</summary>
    static int MonitorAt(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            Vector2 origin = Raylib.GetMonitorPosition(m);
            int left = (int)origin.X, top = (int)origin.Y;
            if (x >= left && x < left + Raylib.GetMonitorWidth(m) && y >= top && y < top + Raylib.GetMonitorHeight(m))
                return m;
        }
        return -1;
    }

    /// <summary>
    /// Follows <see cref="SystemServices.fullscreen"/> (F11 flips it in the input): a borderless window over the whole monitor,
    /// which leaves the monitor's mode alone (a mode change blanks the screen and upsets other windows).
    /// </summary>
    void FollowFullscreen()
    {
        if (SystemServices.fullscreen == _fullscreenShown) return;
        if (SystemServices.fullscreen) _windowed = ReadPlacement();
        Raylib.ToggleBorderlessWindowed();
        _fullscreenShown = SystemServices.fullscreen;
        if (!_fullscreenShown)
        {
            Raylib.SetWindowSize(_windowed.width, _windowed.height);
            Raylib.SetWindowPosition(_windowed.x, _windowed.y);
        }
    }

    void UpdateScreenSize() => scene.letterbox.SetScreenSize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run()
    {
        while (!shouldClose) RunFrame();
    }

    /// <summary>One frame: input, the scene's frame, sound, drawing, then the wait for the frame rate.</summary>
    public void RunFrame() => RunFrame(_clock.Tick());

    /// <summary>
    /// One frame that takes <paramref name="realSeconds"/> as the time since the last one, whatever
    /// the clock says: a benchmark's frames, which must show the same battle on every run.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        double real = realSeconds;
        float delta = (float)Math.Min(real, Time.maxDeltaTime);
        _work.Restart();
        if (SystemServices.targetFrameRate != _fps)
        {
            _fps = SystemServices.targetFrameRate;
            Raylib.SetTargetFPS(_fps);
        }
        UpdateScreenSize();
        _input.Poll(scene);
        ReportWindowState(real);
        _audio.mixer.MakeCurrent();
        FontFace.current = _font;
        scene.Frame(delta, real);
        FollowFullscreen();
        _audio.Update(delta);

        Raylib.BeginDrawing();
        DrawScene();
        lastFrameWorkMs = _work.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
    }

    void ReportWindowState(double realSeconds)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            scene.lifecycle.ReportFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            scene.lifecycle.ReportPause(minimized);
        }
        else if (!minimized)
        {
            // A restore has just reported the resume; a stall of a shown window is reported as one.
            scene.lifecycle.ReportFrameGap(realSeconds);
        }
    }

    void DrawScene()
    {
        Raylib.ClearBackground(new RlColor(clearColor.r, clearColor.g, clearColor.b, clearColor.a));
        _renderer.Begin(scene.letterbox);
        scene.Draw(_renderer);
        _renderer.End();
    }

    public FontFace LoadFont(byte[] otf, IEnumerable<int> codepoints, int baseSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _font = RaylibFontLoader.Load(otf, codepoints, baseSize, _resources);
        _uploaded.Add(_font.page!);
        FontFace.current = _font;
        return _font;
    }

    /// <summary>Uploads every page of the atlas that is not on the GPU yet.</summary>
    public void UploadAtlas(SpriteAtlas atlas)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        foreach (TexturePage page in atlas.pages)
        {
            if (page.textureId != 0 || page.pixels == null) continue;
            fixed (byte* data = page.pixels.pixels)
            {
                var image = new RlImage
                {
                    Data = data,
                    Width = page.width,
                    Height = page.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Texture2D texture = _resources.Track(Raylib.LoadTextureFromImage(image));
                if (texture.Id == 0) throw new InvalidOperationException($"an atlas page of {page.width}×{page.height} could not be uploaded");
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                page.textureId = texture.Id;
                _uploaded.Add(page);
            }
        }
    }

    /// <summary>
    /// Draws the scene as it stands into an off-screen target of the window's size and writes it as
    /// a PNG: what the next frame will show. The scene is not advanced.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return false;
        if (!_hasCapture || _capture.Texture.Width != w || _capture.Texture.Height != h)
        {
            if (_hasCapture) _resources.Release(_capture);
            _capture = _resources.Track(Raylib.LoadRenderTexture(w, h));
            _hasCapture = true;
        }
        UpdateScreenSize();
        Raylib.BeginTextureMode(_capture);
        DrawScene();
        Raylib.EndTextureMode();

        RlImage image = Raylib.LoadImageFromTexture(_capture.Texture);
        try
        {
            Raylib.ImageFlipVertical(&image); // GL keeps the bottom row first
            // Translucent layers leave alpha below 255 in the target; the window itself shows opaque pixels.
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            byte* png;
            fixed (byte* extension = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)extension, &size);
            if (png == null || size <= 0) return false;
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size).ToArray());
            }
            finally
            {
                Raylib.MemFree(png);
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SystemServices.onQuitRequested -= OnQuit;
        if (FontFace.current.page is { textureId: not 0 }) FontFace.current = FontFace.CreateMetric();
        _audio.Dispose();
        _resources.Dispose();
        // The pages outlive the window; a later window must upload them again.
        foreach (TexturePage page in _uploaded) page.textureId = 0;
        scene.input.Clear();
        Raylib.CloseWindow();
        _displayHold?.Dispose();
        Log.SetMainThread(null);
    }
}
