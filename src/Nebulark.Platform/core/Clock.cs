namespace Nebulark.Platform.Core;

/// <summary>
/// One host's game clock: its scene advances it once per frame. Scaled time stops when
/// <see cref="timeScale"/> is 0 (the battle driver freezes play that way); real time never stops.
/// A frame is never longer than <see cref="Time.maxDeltaTime"/>, but real time follows the wall clock,
/// so after a stall (a dragged window, a sleeping machine) <see cref="realTime"/> has moved by all of it.
/// </summary>
public sealed class Clock
{
    static readonly AsyncLocal<Clock?> flowCurrent = new();

    float _timeScale = 1f;

    /// <summary>
    /// The clock of the host running here: the one whose scene was made or ran a frame last on this
    /// flow of control. Tests side by side each see their own host's clock.
    /// </summary>
    public static Clock current => flowCurrent.Value ??= new Clock();

    /// <summary>Multiplier from real to scaled time; never negative.</summary>
    public float timeScale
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
    public double scaledTime { get; private set; }

    /// <summary>Real seconds since start, stalls included.</summary>
    public double realTime { get; private set; }

    /// <summary>Scaled seconds of this frame.</summary>
    public float scaledDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame; after a stall less than <see cref="realTime"/> moved.</summary>
    public float realDeltaTime { get; private set; }

    /// <summary>Frames run since start; the first frame is 1.</summary>
    public int frameCount { get; private set; }

    /// <summary>Makes this the clock that <see cref="Time"/> reads on this flow of control.</summary>
    internal void MakeCurrent() => flowCurrent.Value = this;

    /// <summary>Back to zero with a time scale of 1 (a host does this when it starts on a scene it was given).</summary>
    internal void Reset()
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
    internal void Advance(float frameSeconds, double realSeconds)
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
