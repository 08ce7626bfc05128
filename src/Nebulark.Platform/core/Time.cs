namespace Nebulark.Platform.Core;

/// <summary>
/// The game clock. Hosts advance it once per frame; game code reads it. Scaled time stops when
/// <see cref="timeScale"/> is 0 (the battle driver freezes play that way); real time never stops.
/// A frame is never longer than <see cref="maxDeltaTime"/>, but real time follows the wall clock, so
/// after a stall (a dragged window, a sleeping machine) <see cref="realTime"/> has moved by all of it.
/// </summary>
public static class Time
{
    static float _timeScale = 1f;

    /// <summary>The longest frame the window gives the game: a stall must not throw it minutes of play at once.</summary>
    public const float maxDeltaTime = 1f;

    /// <summary>Multiplier from real to scaled time; never negative.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite value ≥ 0");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start.</summary>
    public static double scaledTime { get; private set; }

    /// <summary>Real seconds since start, stalls included.</summary>
    public static double realTime { get; private set; }

    /// <summary>Scaled seconds of this frame.</summary>
    public static float scaledDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame; after a stall less than <see cref="realTime"/> moved.</summary>
    public static float realDeltaTime { get; private set; }

    /// <summary>Frames run since start; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>
    /// Slack for "has this much time passed": 30 frames of 33.333 ms are 0.99999 s, and a one-second
    /// wait should still end on the 30th frame. A tenth of a millisecond is far below any frame.
    /// </summary>
    internal const double epsilon = 1e-4;

    /// <summary>Starts a new clock at zero with a time scale of 1 (a host does this when it starts).</summary>
    public static void Reset()
    {
        _timeScale = 1f;
        scaledTime = 0;
        realTime = 0;
        scaledDeltaTime = 0;
        realDeltaTime = 0;
        frameCount = 0;
    }

    /// <summary>
    /// Moves the clock on by one frame of <paramref name="frameSeconds"/> that began
    /// <paramref name="realSeconds"/> after the last one (longer than the frame after a stall).
    /// </summary>
    internal static void Advance(float frameSeconds, double realSeconds)
    {
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds)) frameSeconds = 0f;
        if (!(realSeconds >= frameSeconds) || double.IsInfinity(realSeconds)) realSeconds = frameSeconds;
        realDeltaTime = frameSeconds;
        scaledDeltaTime = frameSeconds * _timeScale;
        realTime += realSeconds;
        scaledTime += scaledDeltaTime;
        frameCount++;
    }
}
