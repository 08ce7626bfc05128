using System.Numerics;

namespace Nebulark.Platform.Input;

/// <summary>
/// One host's input of this frame, for code that polls: the back key, the keys pressed, and the
/// pointer (the mouse stands for one touch). The scene's input phase sets it at the start of each frame.
/// </summary>
public sealed class PolledInput
{
    static readonly AsyncLocal<PolledInput?> flowCurrent = new();

    readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The input of the host running here (see <see cref="FrameInput"/>).</summary>
    public static PolledInput current => flowCurrent.Value ??= new PolledInput();

    /// <summary>The back key (Escape) was pressed in this frame.</summary>
    public bool backKeyDown { get; private set; }

    /// <summary>Raised in the input phase when the back key is pressed.</summary>
    public event Action? onBackKey;

    /// <summary>The pointer is held down (a touch is in progress).</summary>
    public bool pointerHeld { get; internal set; }

    /// <summary>The pointer's last canvas position.</summary>
    public Vector2 pointerPosition { get; internal set; }

    /// <summary>A press began in this frame.</summary>
    public bool pointerPressedThisFrame { get; internal set; }

    /// <summary>A press ended in this frame.</summary>
    public bool pointerReleasedThisFrame { get; internal set; }

    /// <summary>The key was pressed in this frame.</summary>
    public bool GetKeyDown(Key key) => _keysDown[(int)key];

    /// <summary>Makes this the input that <see cref="FrameInput"/> reads on this flow of control.</summary>
    internal void MakeCurrent() => flowCurrent.Value = this;

    internal void BeginFrame()
    {
        backKeyDown = false;
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        Array.Clear(_keysDown);
    }

    internal void SetKeyDown(Key key) => _keysDown[(int)key] = true;

    internal void RaiseBackKey()
    {
        backKeyDown = true;
        onBackKey?.Invoke();
    }

    /// <summary>Forgets everything, listeners too (a host starts on a scene it was given).</summary>
    internal void Reset()
    {
        BeginFrame();
        pointerHeld = false;
        pointerPosition = default;
        onBackKey = null;
    }
}
