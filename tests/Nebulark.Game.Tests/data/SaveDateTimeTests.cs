/*
 * Pins how SaveDateTime turns a date into stored text and back, on a clock held at UTC+09:00. One
 * table feeds both directions: Format must give the text, and Parse must bring the text back to
 * the same wall clock time. Further cases cover foreign offsets, the ends of the calendar and
 * malformed text. The zone is static state set in the constructor and reset in Dispose, which is
 * why the class joins the collection that runs alone.
 */
using Nebulark.Game.Data;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class SaveDateTimeTests : IDisposable
{
    public SaveDateTimeTests() => WallClock.timeZone = SaveDataTestBed.plusNine;

    public void Dispose() => WallClock.Reset();

    /// <summary>
    /// DateTime.MinValue alone is written without an offset; one tick later the offset appears.
    /// Fractions lose their trailing zeros, so 500 ms becomes .5, while a single tick needs seven
    /// digits.
    /// </summary>
    public static TheoryData<DateTime, string> formats => new()
    {
        { DateTime.MinValue, "0001-01-01T00:00:00" },
        { new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Local), "2024-05-01T10:20:30+09:00" },
        { new DateTime(2024, 5, 1, 10, 20, 30, 500, DateTimeKind.Local), "2024-05-01T10:20:30.5+09:00" },
        { new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Local).AddTicks(1), "2024-05-01T00:00:00.0000001+09:00" },
        { DateTime.MinValue.AddTicks(1), "0001-01-01T00:00:00.0000001+09:00" },
        { DateTime.MaxValue, "9999-12-31T23:59:59.9999999+09:00" },
        // A UTC value is written as the same moment on this zone's clock.
        { new DateTime(2024, 5, 1, 1, 0, 0, DateTimeKind.Utc), "2024-05-01T10:00:00+09:00" },
    };

    [Theory]
    [MemberData(nameof(formats))]
    public void Formats_the_stored_text(DateTime value, string expected)
    {
        Assert.Equal(expected, SaveDateTime.Format(value));
    }

    [Theory]
    [MemberData(nameof(formats))]
    public void Reads_back_its_own_text_as_the_same_wall_clock_time(DateTime value, string text)
    {
        // Parsing yields this zone's clock, so the UTC row (01:00) is expected back as 10:00; the
        // other rows return unchanged. Ticks are compared, which leaves the Kind out of the check.
        DateTime expected = value.Kind == DateTimeKind.Utc ? value.AddHours(9) : value;
        Assert.Equal(expected.Ticks, SaveDateTime.Parse(text).Ticks);
    }

    /// <summary>
    /// An offset is first taken off and then nine hours are added: 03:00+02:00 is 01:00 UTC, hence
    /// 10:00, and 20:30-05:30 is 02:00 UTC on the next day, hence 11:00. Text without an offset is
    /// read as already on this clock.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T01:00:00Z", "2024-05-01T10:00:00")]
    [InlineData("2024-05-01T03:00:00+02:00", "2024-05-01T10:00:00")]
    [InlineData("2024-04-30T20:30:00-05:30", "2024-05-01T11:00:00")]
    [InlineData("2024-05-01T10:00:00.25", "2024-05-01T10:00:00.25")]
    // The ends of the calendar are held rather than overflowing.
    [InlineData("9999-12-31T23:59:59-05:00", "9999-12-31T23:59:59.9999999")]
    [InlineData("9999-12-31T20:00:00+00:00", "9999-12-31T23:59:59.9999999")]
    [InlineData("0001-01-01T00:00:00+10:00", "0001-01-01T00:00:00")]
    public void Text_with_another_offset_keeps_its_moment_on_this_clock(string text, string expectedWallClock)
    {
        Assert.Equal(DateTime.Parse(expectedWallClock, System.Globalization.CultureInfo.InvariantCulture), SaveDateTime.Parse(text));
    }

    /// <summary>
    /// The near misses each break one rule: month 13, a space in place of the T, an offset of 25
    /// hours, an offset of 60 minutes, and eight fraction digits where a tick allows seven.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2024-13-01T00:00:00")]
    [InlineData("2024-05-01 10:00:00")]
    [InlineData("2024-05-01T10:00:00+25:00")]
    [InlineData("2024-05-01T10:00:00+09:60")]
    [InlineData("2024-05-01T10:00:00.12345678")]
    public void Rejects_text_that_is_not_a_stored_date_time(string text)
    {
        Assert.Throws<FormatException>(() => SaveDateTime.Parse(text));
    }
}
