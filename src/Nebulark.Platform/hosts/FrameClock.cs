namespace Nebulark.Platform.Hosts;

/// <summary>
/// The window host's measure of the real time between frames. The monotonic clock is steady, but on
/// Linux and macOS it stands still while the machine sleeps; the UTC clock counts through sleep but
/// can be set. So a gap is the monotonic one unless the UTC clock moved more than a second further,
/// which is sleep (a clock set forward by hand looks the same, and at worst ends a stalled battle).
/// </summary>
internal sealed class FrameClock
{
    const double sleepSlackSeconds = 1.0;

    readonly TimeProvider _time;
    long _lastTimestamp;
    DateTime _lastUtc;
    bool _started;

    /// <param name="time">The machine's clocks; a test hands in clocks of its own.</param>
    public FrameClock(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Real seconds since the last call; 0 on the first, which starts the clock.</summary>
    public double Tick() => Tick(_time.GetTimestamp(), _time.GetUtcNow().UtcDateTime);

    internal double Tick(long timestamp, DateTime utcNow)
    {
        double monotonic = (timestamp - _lastTimestamp) / (double)_time.TimestampFrequency;
        double utc = (utcNow - _lastUtc).TotalSeconds;
        bool first = !_started;
        _started = true;
        _lastTimestamp = timestamp;
        _lastUtc = utcNow;
        if (first) return 0;
        return utc > monotonic + sleepSlackSeconds ? utc : Math.Max(monotonic, 0);
    }
}
