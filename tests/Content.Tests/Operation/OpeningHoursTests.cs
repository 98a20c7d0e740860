using Norv;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Operation;

/// <summary>The installation keeping its opening hours: the closed scene, silence, closed time in the reports, the menu back at opening.</summary>
public class OpeningHoursTests
{
    // 2026-12-23 is a Wednesday.
    private const string Weekdays = "{ \"mon\": \"09:00-18:00\", \"tue\": \"09:00-18:00\", \"wed\": \"09:00-18:00\", \"thu\": \"09:00-18:00\", \"fri\": \"09:00-18:00\" }";

    private static HostFixture Host(string settingsJson, DateTime clockStart) => OperationHost.Start(settingsJson, clockStart, seed: 3);

    private static string Active => SceneManager.GetActiveScene().name;

    private static float MasterDb()
    {
        AudioManager.instance!.masterGroup!.GetFloat(AudioManager.MasterVolumeParameter, out var db);
        return db;
    }

    private static float ClosedSeconds(DateTime hour)
        => AnalyticsManager.reportMap.Contains(hour) && AnalyticsManager.reportMap[hour].TryGet(OpeningHoursGuard.ClosedRecord, out var r)
            ? (float)r.value : 0f;

    [Fact]
    public void Outside_the_hours_the_closed_scene_stays_silent_past_the_idle_limit_and_the_menu_returns_at_opening()
    {
        // Twenty seconds before opening, with an idle limit far shorter than the wait.
        using var run = Host("{ \"consoleUrl\": \"\", \"inactivityLimit\": 5, \"openingHours\": " + Weekdays + " }", new DateTime(2026, 12, 23, 8, 59, 40));
        var host = run.Host;
        Assert.True(host.RunUntil(() => Active == ClosedScene.SceneName && TransitionMaster.Instance!.IsOffScreen, 600));
        float openDb = -80f + 85f * 0.5f; // the built-in machine configuration: half volume
        Assert.Equal(-80f, MasterDb());
        Assert.False(TransitionMaster.Instance!.homeButton!.gameObject.activeSelf);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.Contains("Open again today at 09:00", StringComparison.Ordinal));

        // Ten idle seconds in the closed scene: no timeout takes it to the menu.
        host.RunSeconds(10);
        Assert.Equal(ClosedScene.SceneName, Active);

        // Opening time: the menu comes back with the sound.
        Assert.True(host.RunUntil(() => Active == "_MainScene" && TransitionMaster.Instance!.IsOffScreen, 900));
        Assert.Equal(openDb, MasterDb(), 3);
        // The closed seconds (about twenty) are a record of their own in the 08:00 hour.
        Assert.InRange(ClosedSeconds(new DateTime(2026, 12, 23, 8, 0, 0)), 17f, 22f);
        // At most the one look that straddles 09:00 lands in the open hour.
        Assert.InRange(ClosedSeconds(new DateTime(2026, 12, 23, 9, 0, 0)), 0f, 1.1f);
    }

    [Fact]
    public void A_clock_set_back_into_closed_hours_is_seen_at_the_next_look()
    {
        using var run = Host("{ \"consoleUrl\": \"\", \"openingHours\": " + Weekdays + " }", new DateTime(2026, 12, 23, 12, 0, 0));
        var host = run.Host;
        host.RunSeconds(3);
        Assert.Equal("_MainScene", Active);
        // A corrected clock jumps to the evening.
        host.Context.Clock = new ManualClock(new DateTime(2026, 12, 23, 19, 30, 0));
        Assert.True(host.RunUntil(() => Active == ClosedScene.SceneName, 300));
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.Contains("Open again tomorrow at 09:00", StringComparison.Ordinal));
    }

    [Theory]
    // The server sends a schedule: it wins over the setting and is kept for the next start.
    [InlineData("{\"sound_volume\":\"5\",\"opening_hours\":\"{\\\"sat\\\":\\\"10:00-16:00\\\"}\"}", true, "console")]
    // A record without the key (the built-in one, when the server cannot be reached) keeps the last schedule.
    [InlineData(null, true, "console")]
    // An empty text hands the schedule back to the setting (open at noon on a Wednesday).
    [InlineData("{\"sound_volume\":\"5\",\"opening_hours\":\"\"}", false, "settings")]
    public void The_machine_configuration_schedule_is_taken_kept_and_released(string? second, bool closedAfter, string source)
    {
        using var run = Host("{ \"consoleUrl\": \"\", \"openingHours\": " + Weekdays + " }", new DateTime(2026, 12, 23, 12, 0, 0));
        var host = run.Host;
        host.RunFrames(3);
        var fetcher = WebDataFetcher.Instance!;
        var guard = OpeningHoursGuard.Instance!;
        Assert.False(guard.Schedule.IsOpen(new DateTime(2026, 12, 26, 12, 0, 0)));

        fetcher.ReadCloudData("{\"sound_volume\":\"5\",\"opening_hours\":\"{\\\"sat\\\":\\\"10:00-16:00\\\"}\"}");
        Assert.True(guard.Schedule.IsOpen(new DateTime(2026, 12, 26, 12, 0, 0)));
        fetcher.ReadCloudData(second ?? "");
        Assert.Equal(source, guard.ScheduleSource);
        Assert.Equal(closedAfter, !guard.Schedule.IsOpen(new DateTime(2026, 12, 23, 12, 0, 0)));
        Assert.Equal(closedAfter ? 1 : 0, host.Context.Platform.Prefs.HasKey(OpeningHoursGuard.ConsoleSchedulePref) ? 1 : 0);
    }

    [Fact]
    public void A_schedule_that_cannot_be_read_keeps_the_installation_open_and_says_why()
    {
        using var run = Host("{ \"consoleUrl\": \"\", \"openingHours\": { \"mon\": \"9-17\" } }", new DateTime(2026, 12, 23, 23, 0, 0));
        var host = run.Host;
        host.RunSeconds(3);
        Assert.Equal("_MainScene", Active);
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("opening hours are not used", StringComparison.Ordinal) && m.Contains("stays open", StringComparison.Ordinal));
    }
}
