namespace Nebulark.Platform.Core;

/// <summary>
/// The game clock as game code reads it: the <see cref="Clock"/> of the host running here
/// (<see cref="Clock.current"/>). Each host's scene owns and advances its own clock, so nothing here
/// needs resetting between runs.
/// </summary>
public static class Time
{
    /// <summary>The longest frame the window gives the game: a stall must not throw it minutes of play at once.</summary>
    public const float maxDeltaTime = 1f;

    /// <summary>
    /// Slack for "has this much time passed": 30 frames of 33.333 ms are 0.99999 s, and a one-second
    /// wait should still end on the 30th frame. A tenth of a millisecond is far below any frame.
    /// </summary>
    internal const double epsilon = 1e-4;

    /// <summary>Multiplier from real to scaled time; never negative.</summary>
    public static float timeScale
    {
        get => Clock.current.timeScale;
        set => Clock.current.timeScale = value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static double scaledTime => Clock.current.scaledTime;

    /// <summary>Real seconds since start, stalls included.</summary>
    public static double realTime => Clock.current.realTime;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float scaledDeltaTime => Clock.current.scaledDeltaTime;

    /// <summary>Real seconds of this frame; after a stall less than <see cref="realTime"/> moved.</summary>
    public static float realDeltaTime => Clock.current.realDeltaTime;

    /// <summary>Frames run since start; the first frame is 1.</summary>
    public static int frameCount => Clock.current.frameCount;
}
