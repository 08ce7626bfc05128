using System.Diagnostics;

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

    long _lastTimestamp;
    DateTime _lastUtc;
    bool _started;

    /// <summary>Real seconds since the last call; 0 on the first, which starts the clock.</summary>
    public double Tick() => Tick(Stopwatch.GetTimestamp(), DateTime.UtcNow);

    internal double Tick(long timestamp, DateTime utcNow)
    {
        double monotonic = (timestamp - _lastTimestamp) / (double)Stopwatch.Frequency;
        double utc = (utcNow - _lastUtc).TotalSeconds;
        bool first = !_started;
        _started = true;
        _lastTimestamp = timestamp;
        _lastUtc = utcNow;
        if (first) return 0;
        return utc > monotonic + sleepSlackSeconds ? utc : Math.Max(monotonic, 0);
    }
}
