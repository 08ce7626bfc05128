namespace Nebulark.Platform.Core;

/// <summary>
/// The application gaining or losing focus, and being paused or resumed, as game code listens to it:
/// the <see cref="LifecycleEvents"/> of the host running here. The scene delivers them on the main
/// thread at the start of the next frame, after the clock has advanced and before any routine or
/// Update, so a listener sees the time that passed while the game still holds what the last frame left.
/// </summary>
public static class AppLifecycle
{
    /// <summary>
    /// A loop that stood still longer than this (the machine slept, the process was stopped) is heard
    /// as a resume: nothing ran meanwhile, as if the app had been paused.
    /// </summary>
    public const double stallSeconds = 5.0;

    /// <summary>True when the app gained focus, false when it lost it.</summary>
    public static event Action<bool>? focusChanged
    {
        add => LifecycleEvents.current.focusChanged += value;
        remove => LifecycleEvents.current.focusChanged -= value;
    }

    /// <summary>True when the app was paused (minimised), false when it resumed or came back from a stall.</summary>
    public static event Action<bool>? pauseChanged
    {
        add => LifecycleEvents.current.pauseChanged += value;
        remove => LifecycleEvents.current.pauseChanged -= value;
    }
}
