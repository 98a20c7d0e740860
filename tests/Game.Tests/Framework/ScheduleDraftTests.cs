using System.Text.Json.Nodes;
using Norv;

namespace PlaySurface.Game.Tests.Framework;

/// <summary>The opening hours as the staff panel edits them: read, stepped and written back as a schedule.</summary>
public class ScheduleDraftTests
{
    // 2026-12-21 is a Monday.
    private static DateTime At(int day, int hour, int minute = 0) => new DateTime(2026, 12, 21, hour, minute, 0).AddDays(day);

    private static OpeningHours Saved(ScheduleDraft d) => OpeningHours.Parse(d.ToJson().ToJsonString());

    [Fact]
    public void A_schedule_read_and_written_back_opens_and_closes_at_the_same_moments()
    {
        const string Json = "{ \"mon\": [\"13:00-18:00\", \"09:00-12:00\"], \"fri\": \"20:00-02:00\", \"sat\": \"10:00-11:00,10:30-16:00\", \"holidays\": [\"2026-12-25\"] }";
        var original = OpeningHours.Parse(Json);
        var draft = ScheduleDraft.From(JsonNode.Parse(Json));
        Assert.Equal("09:00–12:00, 13:00–18:00", draft.Describe(DayOfWeek.Monday));
        Assert.Equal("10:00–16:00", draft.Describe(DayOfWeek.Saturday)); // overlapping ranges are one
        Assert.Equal("Closed", draft.Describe(DayOfWeek.Tuesday));
        var saved = Saved(draft);
        Assert.Null(saved.Problem);
        // Every quarter hour of two weeks, the holiday (a Friday) and the night after it included.
        for (var t = At(0, 0); t < At(14, 0); t = t.AddMinutes(15))
            Assert.True(original.IsOpen(t) == saved.IsOpen(t), t.ToString("ddd yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"mon\": \"9-17\" }")] // unreadable: the panel starts again from the starter week
    public void Without_a_usable_schedule_the_draft_starts_from_nine_to_six_every_day(string? json)
    {
        var draft = ScheduleDraft.From(json is null ? null : JsonNode.Parse(json));
        Assert.All(ScheduleDraft.Week, d => Assert.Equal("09:00–18:00", draft.Describe(d)));
    }

    [Fact]
    public void Steps_stop_at_the_neighbouring_ranges_and_the_last_range_may_run_into_the_night()
    {
        var draft = ScheduleDraft.From(JsonNode.Parse("{ \"wed\": [\"09:00-12:00\", \"13:00-18:00\"] }"));
        var wed = DayOfWeek.Wednesday;
        draft.MoveClose(wed, 0, 10);   // stops at the next opening, 13:00
        draft.MoveOpen(wed, 1, -10);   // stops at the closing before it
        Assert.Equal("09:00–13:00, 13:00–18:00", draft.Describe(wed));
        draft.MoveOpen(wed, 0, -100);  // not before midnight
        draft.MoveClose(wed, 1, 36);   // 18:00 + 9 h: three in the morning
        Assert.Equal("00:00–13:00, 13:00–03:00", draft.Describe(wed));
        draft.MoveClose(wed, 1, 1000); // at most until noon the next day
        draft.MoveOpen(wed, 1, 1000);  // never past its own closing
        Assert.Equal((24 * 60 + 11 * 60 + 45, 24 * 60 + 12 * 60), draft.Ranges(wed)[1]);
        draft.MoveClose(wed, 1, -1000);
        Assert.Equal((24 * 60 + 11 * 60 + 45, 24 * 60 + 12 * 60), draft.Ranges(wed)[1]);

        var saved = Saved(ScheduleDraft.From(JsonNode.Parse("{ \"wed\": \"18:00-09:00\" }")).Also(d => d.MoveClose(wed, 0, -12)));
        Assert.True(saved.IsOpen(At(3, 5, 30)));  // Thursday 05:30, still Wednesday's night
        Assert.False(saved.IsOpen(At(3, 6, 0)));
    }

    [Fact]
    public void Ranges_are_added_after_the_last_while_there_is_room_and_days_copied_and_closed()
    {
        var draft = ScheduleDraft.From(JsonNode.Parse("{ \"mon\": \"08:00-11:00\" }"));
        var mon = DayOfWeek.Monday;
        Assert.True(draft.AddRange(mon));
        Assert.True(draft.AddRange(mon));
        Assert.Equal("08:00–11:00, 12:00–14:00, 15:00–17:00", draft.Describe(mon));
        Assert.False(draft.AddRange(mon)); // three a day
        draft.RemoveRange(mon, 2);
        draft.MoveClose(mon, 1, 38);       // 23:30
        Assert.False(draft.AddRange(mon)); // no hour left before midnight
        Assert.True(draft.AddRange(DayOfWeek.Sunday));
        Assert.Equal("09:00–17:00", draft.Describe(DayOfWeek.Sunday));

        draft.Copy(mon, ScheduleDraft.Weekdays);
        Assert.All(ScheduleDraft.Weekdays, d => Assert.Equal(draft.Describe(mon), draft.Describe(d)));
        Assert.Equal("Closed", draft.Describe(DayOfWeek.Saturday));
        foreach (var d in ScheduleDraft.Week) draft.CloseDay(d);
        Assert.True(draft.ClosedAllWeek);
    }

    [Fact]
    public void Holidays_are_written_in_date_order_and_close_the_day()
    {
        var draft = ScheduleDraft.Starter();
        draft.Holidays.Add(new DateOnly(2026, 12, 26));
        draft.Holidays.Add(new DateOnly(2026, 12, 24));
        Assert.Equal("[\"2026-12-24\",\"2026-12-26\"]", draft.ToJson()["holidays"]!.ToJsonString());
        var saved = Saved(draft);
        Assert.False(saved.IsOpen(At(3, 12)));
        Assert.True(saved.IsOpen(At(4, 12)));
    }
}

internal static class DraftTestExtensions
{
    public static ScheduleDraft Also(this ScheduleDraft d, Action<ScheduleDraft> change)
    {
        change(d);
        return d;
    }
}
