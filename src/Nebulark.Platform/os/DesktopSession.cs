namespace Nebulark.Platform.Os;

/// <summary>
/// What one run of the game asks of the desktop: full screen, the frame rate, quitting, and where
/// links go. <see cref="SystemServices"/> reaches the session of the flow of control it is called on,
/// so a test and the window beside it never share one.
/// </summary>
public sealed class DesktopSession
{
    static readonly AsyncLocal<DesktopSession?> flowCurrent = new();

    /// <summary>The session of this flow of control, made on first use.</summary>
    public static DesktopSession current => flowCurrent.Value ??= new DesktopSession();

    /// <summary>When set, validated links go here instead of the desktop (tests, the script player).</summary>
    public Action<string>? openUrlHandler { get; set; }

    /// <summary>Raised by <see cref="SystemServices.Quit"/>; the window host closes when it hears it.</summary>
    public event Action? onQuitRequested;

    /// <summary>Whether the game fills the screen; the window host follows it from the next frame on (F11 flips it).</summary>
    public bool fullscreen { get; set; }

    /// <summary>Frames per second the window host aims for.</summary>
    public int targetFrameRate { get; set; } = 30;

    internal void Quit() => onQuitRequested?.Invoke();
}
