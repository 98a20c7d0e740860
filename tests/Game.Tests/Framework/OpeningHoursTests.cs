using System.Globalization;
using Norv;

namespace PlaySurface.Game.Tests.Framework;

public class OpeningHoursTests
{
    // 2026-12-21 is a Monday.
    private const string Week = """
        { "mon": ["09:00-12:00", "13:00-18:00"], "tue": "09:00-12:00, 11:00-14:00",
          "fri": "20:00-02:00", "sat": ["10:00-16:00"], "sun": "closed",
          "holidays": ["2026-12-25", "2026-12-26"] }
        """;

    private static DateTime T(string s) => DateTime.ParseExact(s, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("2026-12-21 08:59", false)] // Monday before opening
    [InlineData("2026-12-21 09:00", true)]
    [InlineData("2026-12-21 12:30", false)] // the lunch gap
    [InlineData("2026-12-21 17:59", true)]
    [InlineData("2026-12-21 18:00", false)] // the end is not inside
    [InlineData("2026-12-22 13:30", true)]  // Tuesday's overlapping ranges merged: 09:00-14:00
    [InlineData("2026-12-23 10:00", false)] // Wednesday is not named: closed
    [InlineData("2026-12-25 10:00", false)] // a holiday on a Friday
    [InlineData("2026-12-26 01:00", false)] // a Friday holiday opens nothing past midnight either
    [InlineData("2026-12-18 23:30", true)]  // an ordinary Friday runs past midnight...
    [InlineData("2026-12-19 01:59", true)]  // ...into Saturday
    [InlineData("2026-12-19 02:00", false)]
    [InlineData("2026-12-20 12:00", false)] // Sunday "closed"
    public void Open_or_closed_by_day_range_midnight_and_holiday(string at, bool open)
        => Assert.Equal(open, OpeningHours.Parse(Week).IsOpen(T(at)));

    [Theory]
    [InlineData("2026-12-21 07:00", "2026-12-21 09:00")]
    [InlineData("2026-12-21 12:10", "2026-12-21 13:00")]
    [InlineData("2026-12-21 19:00", "2026-12-22 09:00")]
    [InlineData("2026-12-17 15:00", "2026-12-18 20:00")] // Thursday is closed; Friday opens in the evening
    [InlineData("2026-12-22 15:00", "2026-12-28 09:00")] // Christmas Friday and Saturday are holidays, Sunday closed
    public void The_next_opening(string at, string expected)
    {
        var hours = OpeningHours.Parse(Week);
        var next = hours.NextOpening(T(at));
        Assert.Equal(T(expected), next);
        Assert.False(hours.IsOpen(next!.Value.AddMinutes(-1)));
        Assert.True(hours.IsOpen(next.Value));
    }

    [Fact]
    public void The_next_closing_follows_ranges_across_midnight()
    {
        var hours = OpeningHours.Parse(Week);
        Assert.Equal(T("2026-12-21 12:00"), hours.NextClosing(T("2026-12-21 10:15")));
        Assert.Equal(T("2026-12-19 02:00"), hours.NextClosing(T("2026-12-18 21:00")));
        Assert.Null(hours.NextClosing(T("2026-12-21 12:30")));
        Assert.Null(OpeningHours.Parse("{ \"mon\": \"00:00-24:00\", \"tue\": \"00:00-24:00\", \"wed\": \"00:00-24:00\", \"thu\": \"00:00-24:00\", \"fri\": \"00:00-24:00\", \"sat\": \"00:00-24:00\", \"sun\": \"00:00-24:00\" }").NextClosing(T("2026-12-21 10:00")));
    }

    [Theory]
    [InlineData("{ \"mon\": \"9-17\" }", "not a range")]
    [InlineData("{ \"mon\": \"09:00-25:00\" }", "not a range")]
    [InlineData("{ \"mon\": \"09:60-10:00\" }", "not a range")]
    [InlineData("{ \"mon\": \"10:00-10:00\" }", "empty")]
    [InlineData("{ \"moonday\": \"10:00-12:00\" }", "not a day")]
    [InlineData("{ \"mon\": [9] }", "must be a text")]
    [InlineData("{ \"holidays\": [\"25.12.2026\"] }", "not a date")]
    [InlineData("[\"mon\"]", "not an object")]
    [InlineData("{ \"mon\": ", "not JSON")]
    public void A_schedule_that_cannot_be_read_keeps_the_installation_open_and_says_why(string json, string why)
    {
        var hours = OpeningHours.Parse(json);
        Assert.False(hours.IsScheduled);
        Assert.Contains(why, hours.Problem);
        Assert.True(hours.IsOpen(T("2026-12-21 03:00")));
        Assert.Equal(T("2026-12-21 03:00"), hours.NextOpening(T("2026-12-21 03:00")));
    }

    [Fact]
    public void No_schedule_is_open_around_the_clock_and_decisions_follow_the_clock_wherever_it_jumps()
    {
        Assert.True(OpeningHours.Parse("").IsOpen(T("2026-12-21 03:00")));
        Assert.Null(OpeningHours.Parse(null as string).Problem);
        // Decisions read the wall clock each time; nothing is counted from an earlier answer, so a clock set back an hour
        // (the end of summer time) or corrected forward answers for the new time at once.
        var hours = OpeningHours.Parse("{ \"sun\": \"01:00-02:30\" }");
        Assert.True(hours.IsOpen(T("2026-10-25 02:15")));
        Assert.True(hours.IsOpen(T("2026-10-25 01:15")));   // the clock went back
        Assert.False(hours.IsOpen(T("2026-10-25 05:00")));  // corrected forward
        Assert.Equal(T("2026-11-01 01:00"), hours.NextOpening(T("2026-10-25 05:00")));
    }

    [Theory]
    [InlineData("2026-12-21 07:00", "2026-12-21 09:00", "Open again today at 09:00")]
    [InlineData("2026-12-21 19:00", "2026-12-22 09:00", "Open again tomorrow at 09:00")]
    [InlineData("2026-12-23 19:00", "2026-12-28 09:00", "Open again on Monday at 09:00")]
    [InlineData("2026-12-20 19:00", "2027-01-04 10:00", "Open again on 4 January at 10:00")]
    public void The_closed_screen_says_when_it_opens(string now, string opening, string text)
        => Assert.Equal(text, OpeningHours.Describe(T(now), T(opening)));
}
