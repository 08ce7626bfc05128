/*
 * Turns raylib's polled device state into events queued on a scene's input. RaylibHost.RunFrame
 * calls Poll before scene.Frame, so a frame acts on what was gathered just ahead of it. Keys go
 * through a lookup table and text through a reused buffer; only the last pointer position carries
 * over between polls.
 */
using System.Numerics;
using System.Text;
using Nebulark.Platform.SceneGraph;
using Raylib_cs;
using Nebulark.Platform.Input;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and queues them into the scene's input:
/// the left button is the one touch, Escape is the back key, typed characters and Ctrl+V go to the
/// focused text input.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// With repeats set, a held key fires again on each key repeat; otherwise it fires once per
    /// press. Two raylib keys may share one Key: Enter and KpEnter pressed in the same frame queue
    /// Enter twice.
    /// </summary>
    static readonly (KeyboardKey raylib, Key key, bool repeats)[] keys =
    {
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.F11, Key.F11, false),
        (KeyboardKey.F12, Key.F12, false),
        (KeyboardKey.One, Key.Digit1, false),
        (KeyboardKey.Two, Key.Digit2, false),
        (KeyboardKey.Three, Key.Digit3, false),
        (KeyboardKey.Four, Key.Digit4, false),
        (KeyboardKey.Kp1, Key.Digit1, false),
        (KeyboardKey.Kp2, Key.Digit2, false),
        (KeyboardKey.Kp3, Key.Digit3, false),
        (KeyboardKey.Kp4, Key.Digit4, false),
        (KeyboardKey.S, Key.S, false),
        (KeyboardKey.P, Key.P, false),
    };

    readonly StringBuilder _typed = new();
    /// <summary>
    /// NaN equals nothing, so the first poll counts as a move even at (0, 0).
    /// </summary>
    Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Poll(Scene scene)
    {
        InputSystem input = scene.input;
        Vector2 canvas = scene.letterbox.ScreenToCanvas(Raylib.GetMousePosition());
        // Compared in canvas space, so a letterbox change can count as a move while the mouse
        // rests.
        bool moved = canvas != _lastMouse;
        _lastMouse = canvas;

        // A press carries its own position, so no separate move is queued with it.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.InjectPointerDown(canvas);
        else if (moved) input.InjectPointerMove(canvas);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.InjectPointerUp(canvas);
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.InjectScroll(canvas, wheel);

        foreach (var (raylib, key, repeats) in keys)
            if (Raylib.IsKeyPressed(raylib) || (repeats && Raylib.IsKeyPressedRepeat(raylib))) input.InjectKey(key);

        _typed.Clear();
        // Empties raylib's character queue, where 0 means no more; the check skips surrogates, on
        // which the Rune constructor throws.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                       || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            string? pasted = Raylib.GetClipboardText_();
            // Line breaks become spaces: "a\r\nb" is pasted as "a b".
            if (!string.IsNullOrEmpty(pasted)) _typed.Append(pasted.ReplaceLineEndings(" "));
        }
        if (_typed.Length > 0) input.InjectText(_typed.ToString());
    }
}
