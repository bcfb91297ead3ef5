/*
 * Pins how TavikTool turns time spans into text and converts between dates and Unix stamps in
 * seconds. The tests call its static methods directly and share just one fixed span, so they can
 * run in any order. The last test reads the machine's own time zone and builds its expectations
 * from it, so it holds wherever it runs.
 */
using TavikFramework.TavikTool;

namespace Game.Tests.Timing;

public class TimeToolTests
{
    /// <summary>
    /// One day, 2 h, 3 min and 4 s: 1440 + 120 + 3 = 1563 whole minutes, hence "1563:04", or 24 + 2
    /// = 26 hours, hence "26:03:04".
    /// </summary>
    private static readonly TimeSpan OneDayTwoHours = new(1, 2, 3, 4);

    [Theory]
    [InlineData(1, 2, 3, 4, "{0:00}:{1:00}", "1563:04")]
    [InlineData(1, 2, 3, 4, "{0:00}:{1:00}:{2:00}", "26:03:04")]
    [InlineData(0, 0, 5, 7, "{0:00}:{1:00}", "05:07")]
    [InlineData(0, 0, 5, 7, "{0:00}:{1:00}:{2:00}", "00:05:07")]
    [InlineData(0, 1, 2, 3, "{0}h", "62:03")]          // any other format falls back to minutes
    [InlineData(0, 1, 2, 3, "{0:00}:{1:00}:{2:00} ", "62:03")]
    public void Span_text_uses_total_minutes_unless_the_hour_format_is_asked_for(int d, int h, int m, int s, string format, string expected)
    {
        Assert.Equal(expected, TavikTool.GetTimeSpanWithFormat(new TimeSpan(d, h, m, s), format));
    }

    [Fact]
    public void Span_text_of_two_dates_uses_their_difference_with_the_default_format()
    {
        var start = new DateTime(2024, 2, 28, 22, 0, 0);
        Assert.Equal("1563:04", TavikTool.GetTimeSpanWithFormat(start, start + OneDayTwoHours));
        Assert.Equal("1563:04", TavikTool.GetTimeSpanWithFormat(OneDayTwoHours));
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1_499L, 1)]
    [InlineData(1_500L, 2)]     // halves round to even
    [InlineData(2_500L, 2)]
    [InlineData(3_500L, 4)]
    [InlineData(-1_500L, -2)]
    [InlineData(1_000_000_000_000L, 1_000_000_000)]
    public void Time_stamp_is_whole_seconds_since_1970_rounded_half_to_even(long millisSince1970, int expected)
    {
        var dt = new DateTime(1970, 1, 1).AddMilliseconds(millisSince1970);
        Assert.Equal(expected, TavikTool.GetTimeStamp(dt));
    }

    [Fact]
    public void Time_stamp_ignores_the_date_kind_and_overflows_far_from_1970()
    {
        var local = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
        var utc = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(TavikTool.GetTimeStamp(utc), TavikTool.GetTimeStamp(local));
        // The start of 2040 is 2,208,988,800 s after 1970, past the int limit of 2,147,483,647, so
        // the conversion must throw rather than wrap.
        Assert.Throws<OverflowException>(() => TavikTool.GetTimeStamp(new DateTime(2040, 1, 1)));
    }

    [Fact]
    public void Date_from_stamp_removes_only_the_whole_hours_of_the_local_offset()
    {
        var offset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1));
        var kept = TavikTool.GetDateTime(3600, removeOffset: false);
        var removed = TavikTool.GetDateTime(3600);

        Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0) + offset, new DateTime(kept.Ticks));
        // TimeSpan.Hours drops the minutes: with an offset of +05:30 just 5 h are taken off and
        // the 30 minutes stay in the result.
        Assert.Equal(TimeSpan.FromHours(offset.Hours), kept - removed);
        Assert.Equal(TimeSpan.FromSeconds(100), TavikTool.GetDateTime(3700) - removed);
    }
}
