namespace Nebulark.Platform.Core;

/// <summary>
/// The application gaining or losing focus, and being paused or resumed. Hosts report what they
/// notice between frames; the scene delivers it on the main thread at the start of the next frame,
/// after the clock has advanced and before any routine or Update, so a listener sees the time that
/// passed while the game still holds what the last frame left.
/// </summary>
public static class AppLifecycle
{
    /// <summary>
    /// A loop that stood still longer than this (the machine slept, the process was stopped) is heard
    /// as a resume: nothing ran meanwhile, as if the app had been paused.
    /// </summary>
    public const double stallSeconds = 5.0;

    /// <summary>True when the app gained focus, false when it lost it.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>True when the app was paused (minimised), false when it resumed or came back from a stall.</summary>
    public static event Action<bool>? pauseChanged;

    static readonly List<(bool isFocus, bool value)> pending = new();

    internal static void ReportFocus(bool hasFocus) => pending.Add((true, hasFocus));

    internal static void ReportPause(bool paused) => pending.Add((false, paused));

    /// <summary>Reports the real time since the last frame; a stall becomes a resume.</summary>
    internal static void ReportFrameGap(double realSeconds)
    {
        if (realSeconds > stallSeconds) ReportPause(false);
    }

    /// <summary>Delivers what was reported since the last frame, in order; a listener that throws is logged and the others still hear it.</summary>
    internal static void DeliverPending()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            (bool isFocus, bool value) = pending[i];
            Action<bool>? listeners = isFocus ? focusChanged : pauseChanged;
            if (listeners == null) continue;
            foreach (Delegate listener in listeners.GetInvocationList())
            {
                try { ((Action<bool>)listener)(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        pending.Clear();
    }

    /// <summary>Forgets undelivered reports (a host does this when it starts); listeners stay.</summary>
    internal static void Reset() => pending.Clear();
}
