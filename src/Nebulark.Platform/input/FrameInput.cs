using System.Numerics;

namespace Nebulark.Platform.Input;

/// <summary>
/// This frame's input, for code that polls: the back key, and the pointer (the mouse stands for one
/// touch). Set by the scene's input phase at the start of each frame.
/// </summary>
public static class FrameInput
{
    static readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The back key (Escape) was pressed in this frame.</summary>
    public static bool backKeyDown { get; internal set; }

    /// <summary>Raised in the input phase when the back key is pressed.</summary>
    public static event Action? onBackKey;

    /// <summary>The pointer is held down (a touch is in progress).</summary>
    public static bool pointerHeld { get; internal set; }

    /// <summary>The pointer's last canvas position.</summary>
    public static Vector2 pointerPosition { get; internal set; }

    /// <summary>A press began in this frame.</summary>
    public static bool pointerPressedThisFrame { get; internal set; }

    /// <summary>A press ended in this frame.</summary>
    public static bool pointerReleasedThisFrame { get; internal set; }

    /// <summary>The key was pressed in this frame.</summary>
    public static bool GetKeyDown(Key key) => keysDown[(int)key];

    internal static void BeginFrame()
    {
        backKeyDown = false;
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        Array.Clear(keysDown);
    }

    internal static void SetKeyDown(Key key) => keysDown[(int)key] = true;

    internal static void RaiseBackKey()
    {
        backKeyDown = true;
        onBackKey?.Invoke();
    }

    /// <summary>Forgets everything (a new host starts).</summary>
    public static void Reset()
    {
        BeginFrame();
        pointerHeld = false;
        pointerPosition = default;
        onBackKey = null;
    }
}
