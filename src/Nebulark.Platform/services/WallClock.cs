namespace Nebulark.Platform.Services;

/// <summary>
/// Local wall-clock date and time (the charge page's timers, the account's stored date-times).
/// Tests replace <see cref="now"/> and <see cref="timeZone"/> together: <see cref="now"/> returns the
/// wall-clock time of <see cref="timeZone"/>.
/// </summary>
public static class WallClock
{
    public static Func<DateTime> now = () => DateTime.Now;

    public static TimeZoneInfo timeZone = TimeZoneInfo.Local;

    public static DateTime Now => now();

    /// <summary>Local midnight of today.</summary>
    public static DateTime Today => now().Date;

    /// <summary>Back to the machine's own clock and zone.</summary>
    public static void Reset()
    {
        now = () => DateTime.Now;
        timeZone = TimeZoneInfo.Local;
    }
}
