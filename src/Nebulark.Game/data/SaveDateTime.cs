using System.Globalization;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Data;

/// <summary>
/// The stored text of a date-time: "yyyy-MM-ddTHH:mm:ss", a fraction of up to seven digits only when
/// it is not zero, then the local UTC offset ("+09:00"). A value never set (the minimum) has no
/// offset. Wall-clock values are times of <see cref="WallClock.timeZone"/>.
/// </summary>
public static class SaveDateTime
{
    static readonly string[] wallFormats = ["yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF"];

    public static string Format(DateTime value)
    {
        if (value.Ticks == 0) return "0001-01-01T00:00:00";
        TimeZoneInfo zone = WallClock.timeZone;
        DateTime wall = value.Kind == DateTimeKind.Utc
            ? TimeZoneInfo.ConvertTimeFromUtc(value, zone)
            : DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        TimeSpan offset = zone.GetUtcOffset(wall);
        string text = wall.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture);
        return text + FormatOffset(offset);
    }

    /// <summary>Reads a stored date-time; one with an offset comes back as wall-clock time of this zone.</summary>
    /// <exception cref="FormatException">Not a date-time of the stored form.</exception>
    public static DateTime Parse(string text)
    {
        string wallText = text;
        TimeSpan? offset = null;
        if (text.EndsWith('Z'))
        {
            wallText = text[..^1];
            offset = TimeSpan.Zero;
        }
        else if (text.Length > 6 && text[^6] is '+' or '-' && text[^3] == ':')
        {
            if (!int.TryParse(text.AsSpan(text.Length - 5, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int hours)
                || !int.TryParse(text.AsSpan(text.Length - 2, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int minutes)
                || hours > 14 || minutes > 59)
                throw new FormatException("the date's UTC offset is not valid");
            var magnitude = new TimeSpan(hours, minutes, 0);
            offset = text[^6] == '-' ? -magnitude : magnitude;
            wallText = text[..^6];
        }

        if (!DateTime.TryParseExact(wallText, wallFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime wall))
            throw new FormatException("the date is not in a known format");
        if (offset == null) return wall;

        TimeZoneInfo zone = WallClock.timeZone;
        // Same offset as this zone has at that moment: the wall-clock time stands as written. This also
        // keeps values at the very ends of the calendar, which a trip through UTC could not represent;
        // from another zone, a moment beyond either end is held at that end.
        if (zone.GetUtcOffset(wall) == offset.Value)
            return DateTime.SpecifyKind(wall, DateTimeKind.Local);

        long utcTicks = wall.Ticks - offset.Value.Ticks;
        if (utcTicks < DateTime.MinValue.Ticks) return DateTime.MinValue;
        if (utcTicks > DateTime.MaxValue.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local);
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(utcTicks, DateTimeKind.Utc), zone);
        return DateTime.SpecifyKind(local, DateTimeKind.Local);
    }

    static string FormatOffset(TimeSpan offset)
    {
        char sign = offset < TimeSpan.Zero ? '-' : '+';
        TimeSpan magnitude = offset.Duration();
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{magnitude.Hours:00}:{magnitude.Minutes:00}");
    }
}
