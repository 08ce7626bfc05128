namespace Nebulark.Platform.Core;

/// <summary>
/// One host's focus and pause changes. The host reports what it notices between frames; its scene
/// delivers it on the main thread at the start of the next frame (see <see cref="AppLifecycle"/>).
/// </summary>
public sealed class LifecycleEvents
{
    static readonly AsyncLocal<LifecycleEvents?> flowCurrent = new();

    readonly List<(bool isFocus, bool value)> _pending = new();

    /// <summary>The events of the host running here (see <see cref="AppLifecycle"/>).</summary>
    public static LifecycleEvents current => flowCurrent.Value ??= new LifecycleEvents();

    /// <summary>True when the app gained focus, false when it lost it.</summary>
    public event Action<bool>? focusChanged;

    /// <summary>True when the app was paused (minimised), false when it resumed or came back from a stall.</summary>
    public event Action<bool>? pauseChanged;

    internal void MakeCurrent() => flowCurrent.Value = this;

    internal void ReportFocus(bool hasFocus) => _pending.Add((true, hasFocus));

    internal void ReportPause(bool paused) => _pending.Add((false, paused));

    /// <summary>Reports the real time since the last frame; a stall becomes a resume.</summary>
    internal void ReportFrameGap(double realSeconds)
    {
        if (realSeconds > AppLifecycle.stallSeconds) ReportPause(false);
    }

    /// <summary>Delivers what was reported since the last frame, in order; a listener that throws is logged and the others still hear it.</summary>
    internal void DeliverPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            (bool isFocus, bool value) = _pending[i];
            Action<bool>? listeners = isFocus ? focusChanged : pauseChanged;
            if (listeners == null) continue;
            foreach (Delegate listener in listeners.GetInvocationList())
            {
                try { ((Action<bool>)listener)(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        _pending.Clear();
    }

    /// <summary>Forgets undelivered reports (a host starts on a scene it was given); listeners stay.</summary>
    internal void ForgetPending() => _pending.Clear();
}
