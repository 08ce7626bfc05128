using System.Numerics;

namespace Nebulark.Platform.Input;

/// <summary>
/// This frame's input as game code polls it: the <see cref="PolledInput"/> of the host running here.
/// Each host's scene has its own, so nothing here needs resetting between runs.
/// </summary>
public static class FrameInput
{
    /// <summary>The back key (Escape) was pressed in this frame.</summary>
    public static bool backKeyDown => PolledInput.current.backKeyDown;

    /// <summary>Raised in the input phase when the back key is pressed.</summary>
    public static event Action? onBackKey
    {
        add => PolledInput.current.onBackKey += value;
        remove => PolledInput.current.onBackKey -= value;
    }

    /// <summary>The pointer is held down (a touch is in progress).</summary>
    public static bool pointerHeld => PolledInput.current.pointerHeld;

    /// <summary>The pointer's last canvas position.</summary>
    public static Vector2 pointerPosition => PolledInput.current.pointerPosition;

    /// <summary>A press began in this frame.</summary>
    public static bool pointerPressedThisFrame => PolledInput.current.pointerPressedThisFrame;

    /// <summary>A press ended in this frame.</summary>
    public static bool pointerReleasedThisFrame => PolledInput.current.pointerReleasedThisFrame;

    /// <summary>The key was pressed in this frame.</summary>
    public static bool GetKeyDown(Key key) => PolledInput.current.GetKeyDown(key);
}
