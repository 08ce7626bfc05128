namespace Nebulark.Platform.Services;

/// <summary>
/// Local wall-clock date and time (the charge page's timers, the account's stored date-times).
/// Tests replace <see cref="now"/> and <see cref="timeZone"/> together: <see cref="now"/> returns the
/// wall-clock time of <see cref="timeZone"/>. A replacement holds on the flow of control that made it
/// (and what it starts), so tests side by side each keep their own.
/// </summary>
public static class WallClock
{
    static readonly Func<DateTime> machineNow = () => DateTime.Now;
    static readonly AsyncLocal<Func<DateTime>?> flowNow = new();
    static readonly AsyncLocal<TimeZoneInfo?> flowTimeZone = new();

    public static Func<DateTime> now
    {
        get => flowNow.Value ?? machineNow;
        set => flowNow.Value = value;
    }

    public static TimeZoneInfo timeZone
    {
        get => flowTimeZone.Value ?? TimeZoneInfo.Local;
        set => flowTimeZone.Value = value;
    }

    public static DateTime Now => now();

    /// <summary>Local midnight of today.</summary>
    public static DateTime Today => now().Date;

    /// <summary>Back to the machine's own clock and zone.</summary>
    public static void Reset()
    {
        flowNow.Value = null;
        flowTimeZone.Value = null;
    }
}
