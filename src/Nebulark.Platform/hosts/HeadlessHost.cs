using System.Numerics;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Text;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// Runs the scene without a window or GPU, on a fake clock: each <see cref="Step"/> is one frame of
/// the given length, and <see cref="Stall"/> is a frame after the loop stood still, as the window
/// sees it; focus and pause changes are reported by the test. The tree is still drawn every frame
/// into a <see cref="CountingRenderer"/>, so the drawing code runs in tests too. Text is measured
/// with the deterministic metric font.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public Scene scene { get; }

    public CountingRenderer renderer { get; } = new();

    public InputSystem input => scene.input;

    /// <summary>This host's sound; sources started here play on it.</summary>
    public AudioMixer mixer { get; } = new();

    FontFace _font = FontFace.CreateMetric();

    /// <summary>
    /// Starts a fresh run with a clock, input and sound of its own and the metric font; a scene handed
    /// in starts again at time zero with nothing held.
    /// </summary>
    public HeadlessHost(Scene? scene_ = null)
    {
        MakeCurrent();
        scene = scene_ ?? new Scene();
        scene.StartRun();
        scene.letterbox.SetScreenSize(scene.canvasSize);
    }

    /// <summary>This host's sound and font are the ones reached from here (its scene makes itself current each frame).</summary>
    void MakeCurrent()
    {
        mixer.MakeCurrent();
        FontFace.current = _font;
    }

    /// <summary>Runs one frame of <paramref name="ms"/> milliseconds of real time, then draws it.</summary>
    public void Step(float ms = 1000f / 30f) => RunFrame(ms / 1000f, ms / 1000f);

    /// <summary>
    /// One frame after the loop stood still for <paramref name="seconds"/> of real time, as in the
    /// window: the frame is at most <see cref="Time.maxDeltaTime"/>, real time moves by all of it, and
    /// a stall longer than <see cref="AppLifecycle.stallSeconds"/> is heard as a resume.
    /// </summary>
    public void Stall(double seconds)
    {
        scene.lifecycle.ReportFrameGap(seconds);
        RunFrame((float)Math.Min(seconds, Time.maxDeltaTime), seconds);
    }

    /// <summary>The app gains or loses focus; heard at the start of the next frame.</summary>
    public void SetFocus(bool hasFocus) => scene.lifecycle.ReportFocus(hasFocus);

    /// <summary>The app is paused or resumed; heard at the start of the next frame.</summary>
    public void SetPaused(bool paused) => scene.lifecycle.ReportPause(paused);

    void RunFrame(float deltaSeconds, double realSeconds)
    {
        MakeCurrent();
        scene.Frame(deltaSeconds, realSeconds);
        mixer.Advance(deltaSeconds);
        renderer.Reset();
        scene.Draw(renderer);
    }

    public void RunFrames(int n, float msPerFrame = 33.333f)
    {
        for (int i = 0; i < n; i++) Step(msPerFrame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000, float msPerFrame = 33.333f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(msPerFrame);
        }
        return condition();
    }

    /// <summary>A press and release at a canvas point, then one frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        input.InjectPointerDown(canvasPoint);
        input.InjectPointerUp(canvasPoint);
        Step();
    }

    /// <summary>Taps the centre of a node's rectangle as it is on the canvas now.</summary>
    public void Tap(Node node) => Tap(node.canvasRect.center);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        input.InjectPointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            input.InjectPointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        input.InjectPointerUp(to);
        Step();
    }

    /// <summary>The Escape (back) key, then one frame.</summary>
    public void PressBack()
    {
        input.InjectKey(Key.Escape);
        Step();
    }

    /// <summary>A key press, then one frame.</summary>
    public void PressKey(Key key)
    {
        input.InjectKey(key);
        Step();
    }

    /// <summary>Headless fonts are the metric font at the asked size; the file is not read.</summary>
    public FontFace LoadFont(byte[] otf, IEnumerable<int> codepoints, int baseSize)
    {
        ArgumentNullException.ThrowIfNull(otf);
        _font = FontFace.CreateMetric(baseSize);
        FontFace.current = _font;
        return _font;
    }

    public void UploadAtlas(SpriteAtlas atlas) => ArgumentNullException.ThrowIfNull(atlas);

    public bool TakeScreenshot(string path) => false;

    public void Dispose()
    {
        mixer.StopAll();
        scene.input.Clear();
    }
}
