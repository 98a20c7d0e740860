/*
 * Carries recorded interactions and leftover report files through the manager's hourly run to the
 * server, and checks that a report leaves the Analytics folder for Analytics_Archives only once
 * the server has it. The tests put files or interactions in place, step the clock past the full
 * hour with Play.RunUntil, and then compare folders, log, attempt counter and stored reports.
 * LiveConsole can be taken down, slowed or brought back between steps. Interactions go through
 * static methods of AnalyticsManager, so the host must be started before they are added.
 */
using System.Globalization;
using Norv;
using PlaySurface.Engine;
using static PlaySurface.Acceptance.Tests.Analytics.Installation;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>The hourly upload of an installation against the real console server on a loopback port.</summary>
public class UploadTests
{
    /// <summary>
    /// The upload form has only action, attribute and value, without the extra elements of the
    /// temporary form. The value is text and goes in exactly as given; nothing is escaped.
    /// </summary>
    private static string Report(string machine, string from, string to, string action, string value)
        => $"<report timestamp_from=\"{from}\" timestamp_to=\"{to}\" machine_id=\"{machine}\" app_id=\"17\">" +
           $"<data><action>{action}</action><attribute>n/a</attribute><value>{value}</value></data></report>";

    /// <summary>
    /// Leaves a file where the manager looks for reports to upload, as an earlier run would have.
    /// The folder is created because this may run before the manager has started, and a file of the
    /// same name is overwritten.
    /// </summary>
    private static void PutReport(Installation inst, string fileName, string xml)
    {
        Directory.CreateDirectory(inst.Folder("Analytics"));
        File.WriteAllText(Path.Combine(inst.Folder("Analytics"), fileName), xml);
    }

    [Fact]
    public async Task The_past_hour_is_uploaded_at_minute_zero_stored_by_the_server_and_archived_as_written()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        // The ampersand and the quotes have to be escaped in the report's attribute and be read
        // back unchanged by the server.
        const string machine = "hall 2 & \"b\"";
        inst.WriteConfig(machine, "17", console.UploadUrl);
        // One minute before New Year, so the end of the hour also changes day, month and year.
        using var host = inst.StartManager(At(2026, 12, 31, 23, 59, 0));
        Play.Run(host, 1);
        AnalyticsManager.addInteraction("Puzzle started");
        AnalyticsManager.addInteraction("Puzzle started");
        // A name with _AVG_ reports the mean, here (1 + 2 + 4) / 3, and one with _SUM_ the total.
        // A name with neither is counted, so the two calls above give 2.
        foreach (var v in new[] { 1f, 2f, 4f }) AnalyticsManager.addInteraction("Puzzle_AVG_duration", v);
        AnalyticsManager.addInteraction("Tom & Jerry <3>_SUM_score", 0.1f);
        // These three values pin the number format: 1e15 is written out in full, while 1e20 and
        // 1e-5 take an exponent.
        AnalyticsManager.addInteraction("Big_SUM_points", 1e15f);
        AnalyticsManager.addInteraction("Huge_SUM_points", 1e20f);
        AnalyticsManager.addInteraction("Tiny_AVG_gap", 1e-5f);

        Play.RunUntil(host, At(2027, 1, 1, 0, 0, 30));

        // The values show single precision widened to double and written with up to 15 digits, so
        // 0.1f becomes 0.100000001490116. The timestamps carry minute 01, although the file name
        // and the hour stored by the server say 23:00.
        const string expected =
            "<report timestamp_from=\"2026-12-31 23:01:00\" timestamp_to=\"2027-01-01 00:01:00\" machine_id=\"hall 2 &amp; &quot;b&quot;\" app_id=\"17\">" +
            "<data><action>Puzzle started</action><attribute>n/a</attribute><value>2</value></data>" +
            "<data><action>Puzzle_AVG_duration</action><attribute>n/a</attribute><value>2.33333325386047</value></data>" +
            "<data><action>Tom &amp; Jerry &lt;3&gt;_SUM_score</action><attribute>n/a</attribute><value>0.100000001490116</value></data>" +
            "<data><action>Big_SUM_points</action><attribute>n/a</attribute><value>999999986991104</value></data>" +
            "<data><action>Huge_SUM_points</action><attribute>n/a</attribute><value>1.00000002004088E+20</value></data>" +
            "<data><action>Tiny_AVG_gap</action><attribute>n/a</attribute><value>9.99999974737875E-06</value></data>" +
            "</report>";
        Assert.Empty(inst.Files("Analytics"));
        Assert.Equal(["2026-12-31-23-00.xml"], inst.Files("Analytics_Archives"));
        // The archived file must equal this text character for character, so moving it may not
        // reformat it.
        Assert.Equal(expected, File.ReadAllText(Path.Combine(inst.Folder("Analytics_Archives"), "2026-12-31-23-00.xml")));

        var stored = Assert.Single(await console.ReportsAsync(machine)).Report;
        Assert.Equal(("17", new DateTime(2026, 12, 31, 23, 0, 0), new DateTime(2027, 1, 1, 0, 1, 0)), (stored.AppId, stored.Hour, stored.TimestampTo));
        Assert.Equal(
            new (string, string, double)[]
            {
                ("Puzzle started", "n/a", 2), ("Puzzle_AVG_duration", "n/a", 2.33333325386047),
                ("Tom & Jerry <3>_SUM_score", "n/a", 0.100000001490116), ("Big_SUM_points", "n/a", 999999986991104),
                ("Huge_SUM_points", "n/a", 1.00000002004088E+20), ("Tiny_AVG_gap", "n/a", 9.99999974737875E-06),
            },
            stored.Records.Select(r => (r.Action, r.Attribute, r.Value)));

        Assert.True(host.Log.Contains("[2026-12-31 23:59:00] Analytics manager started", LogLevel.Info));
        Assert.Equal(1, host.Log.Count("report sent", LogLevel.Info));
        Assert.False(host.Log.Contains(LiveConsole.UploadKey), "the upload key must never be logged");
    }

    [Fact]
    public async Task A_report_the_server_already_holds_is_answered_409_and_archived_like_a_delivery()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        inst.WriteConfig("dup-1", "17", console.UploadUrl);
        var eight = Report("dup-1", "2026-05-01 08:01:00", "2026-05-01 09:01:00", "Match2 started", "3");
        // Written before the manager starts, so its first tick finds the report waiting.
        PutReport(inst, "2026-05-01-08-00.xml", eight);
        using var host = inst.StartManager(At(2026, 5, 1, 10, 5, 0));
        var manager = AnalyticsManager.Instance!;
        Play.Run(host, 1); // the first tick uploads what an earlier run left
        Assert.Equal(["2026-05-01-08-00.xml"], inst.Files("Analytics_Archives"));

        // The same report comes back (a restored backup, or a move to the archive that failed), next to a new one.
        PutReport(inst, "2026-05-01-08-00.xml", eight);
        PutReport(inst, "2026-05-01-09-00.xml", Report("dup-1", "2026-05-01 09:01:00", "2026-05-01 10:01:00", "Match2 started", "5"));
        Play.RunUntil(host, At(2026, 5, 1, 11, 0, 30));

        Assert.Equal(1, host.Log.Count("report already present on server", LogLevel.Warning));
        // Three files were handled: 08:00 twice and 09:00 once. The one answered 409 is logged as
        // sent in addition to its warning.
        Assert.Equal(3, host.Log.Count("report sent", LogLevel.Info));
        // A 409 does not count as a failed attempt, so no retry is scheduled for it.
        Assert.Equal(0, manager.numAttempts);
        Assert.Empty(inst.Files("Analytics"));
        // The 08:00 report reaches the archive twice under one name, and this must neither fail
        // nor leave a second copy.
        Assert.Equal(["2026-05-01-08-00.xml", "2026-05-01-09-00.xml"], inst.Files("Analytics_Archives"));
        var stored = await console.ReportsAsync("dup-1");
        // The server keeps one report for the hour, with its value still 3 and not added up to 6.
        Assert.Equal(new[] { (8, 3.0), (9, 5.0) }, stored.Select(s => (s.Report.Hour.Hour, s.Report.Records.Single().Value)));
    }

    [Fact]
    public async Task With_the_server_down_runs_retry_every_ten_minutes_then_hourly_and_deliver_once_it_is_back()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        inst.WriteConfig("retry-1", "17", console.UploadUrl);
        // The server goes down before the manager starts, so the very first upload already fails.
        await console.DownAsync();
        using var host = inst.StartManager(At(2026, 5, 1, 9, 58, 0));
        var manager = AnalyticsManager.Instance!;
        Play.Run(host, 1);
        AnalyticsManager.addInteraction("Match2 started");

        var failures = new List<string>();
        int seen = 0;
        // Called while the clock is stepped, it notes the time whenever the attempt counter has
        // changed to something other than zero. A return to zero means success and only updates
        // the remembered value.
        void Watch()
        {
            if (manager.numAttempts == seen) return;
            seen = manager.numAttempts;
            if (seen > 0) failures.Add(WallClock.Now.ToString("HH:mm", CultureInfo.InvariantCulture));
        }

        Play.RunUntil(host, At(2026, 5, 1, 10, 59, 0), Watch);
        // The run at 10:00 is followed by five retries ten minutes apart. After the failure at
        // 10:50 the manager gives up for the hour and sets the next run to 11:00.
        Assert.Equal(["10:00", "10:10", "10:20", "10:30", "10:40", "10:50"], failures);
        Assert.Equal(1, host.Log.Count("5 attempts reached, abort sending reports for this hour", LogLevel.Warning));
        Assert.Equal(At(2026, 5, 1, 11, 0, 0), manager.nextUploadTime);
        Assert.Equal(["2026-05-01-09-00.xml"], inst.Files("Analytics"));

        Play.RunUntil(host, At(2026, 5, 1, 11, 15, 0), Watch);
        // The counter is not reset by giving up, so at 11:00 a single failure is enough to reach
        // the limit again. There is no retry at 11:10, and the next run is at 12:00.
        Assert.Equal(7, failures.Count);
        Assert.Equal("11:00", failures[^1]);
        Assert.Equal(2, host.Log.Count("5 attempts reached, abort sending reports for this hour", LogLevel.Warning));
        Assert.Equal(At(2026, 5, 1, 12, 0, 0), manager.nextUploadTime);
        AnalyticsManager.addInteraction("Match2 started");

        Play.RunUntil(host, At(2026, 5, 1, 11, 30, 0), Watch);
        // The server returns in the middle of the wait. Nothing notices until 12:00, when both
        // waiting reports go out in one run.
        await console.UpAsync();
        Play.RunUntil(host, At(2026, 5, 1, 12, 0, 30), Watch);

        Assert.Equal(7, failures.Count); // nothing was tried while the run waited for 12:00
        Assert.Equal(0, manager.numAttempts);
        Assert.Empty(inst.Files("Analytics"));
        // No interaction was recorded between 10:00 and 11:00, so there is no file for that hour.
        Assert.Equal(["2026-05-01-09-00.xml", "2026-05-01-11-00.xml"], inst.Files("Analytics_Archives"));
        var stored = await console.ReportsAsync("retry-1");
        Assert.Equal(new[] { 9, 11 }, stored.Select(s => s.Report.Hour.Hour));
        // A value of 1 in both reports shows that the repeated attempts did not count the
        // interaction again.
        Assert.All(stored, s => Assert.Equal(("Match2 started", 1.0), (s.Report.Records.Single().Action, s.Report.Records.Single().Value)));
    }

    [Fact]
    public async Task A_slow_server_keeps_the_game_running_and_an_answer_past_the_limit_is_a_failed_attempt_mended_by_409()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        inst.WriteConfig("slow-1", "17", console.UploadUrl);
        PutReport(inst, "2026-05-01-08-00.xml", Report("slow-1", "2026-05-01 08:01:00", "2026-05-01 09:01:00", "Race started", "4"));
        // The server stores the report but its answer comes later than the installation waits.
        // Generous margins both ways, so a busy machine still sees the store happen well inside the limit
        // and the answer come well after it.
        console.Shaping.UploadDelayAfter = TimeSpan.FromSeconds(12);
        using var host = inst.StartManager(At(2026, 5, 1, 10, 5, 0));
        var manager = AnalyticsManager.Instance!;
        // Shorter than the server's 12 s delay, and set before the first tick starts the upload.
        manager.uploadTimeout = 4f;

        Play.Run(host, 1);
        Assert.Equal(1, manager.numAttempts);
        Assert.True(host.Log.Contains("timed out", LogLevel.Error));
        // Without an answer in time the report must stay in the upload folder, although the server
        // may well hold it already.
        Assert.Equal(["2026-05-01-08-00.xml"], inst.Files("Analytics"));
        // The server stores on its own schedule, so this polls in real time for up to 300 × 100 ms
        // = 30 s and stops as soon as the report is there.
        for (int i = 0; i < 300 && (await console.ReportsAsync("slow-1")).Count == 0; i++) await Task.Delay(100);
        Assert.Single(await console.ReportsAsync("slow-1"));

        // With the delay still in place the retry would time out as well and never see the 409.
        console.Shaping.UploadDelayAfter = TimeSpan.Zero;
        Play.RunUntil(host, At(2026, 5, 1, 10, 16, 0)); // the retry ten minutes on finds the report already held
        Assert.Equal(0, manager.numAttempts);
        Assert.True(host.Log.Contains("report already present on server", LogLevel.Warning));
        Assert.Equal(["2026-05-01-08-00.xml"], inst.Files("Analytics_Archives"));
        Assert.Single(await console.ReportsAsync("slow-1"));

        // Slow but within the limit: frames go on while the transfer is on the wire, and it is delivered.
        PutReport(inst, "2026-05-01-09-00.xml", Report("slow-1", "2026-05-01 09:01:00", "2026-05-01 10:01:00", "Race started", "6"));
        console.Shaping.UploadDelayBefore = TimeSpan.FromSeconds(1.5);
        manager.uploadTimeout = 30;
        // Stops one second before the hour, because the transfer has to be caught while it is
        // under way.
        Play.RunUntil(host, At(2026, 5, 1, 10, 59, 59));
        // Steps by hand for at most 8 × 0.25 = 2 s of game time and stops at the first frame with
        // a transfer in flight.
        for (int i = 0; i < 8 && !Play.UploadInFlight(manager); i++) host.Step(0.25);
        Assert.True(Play.UploadInFlight(manager), "the 11:00 run should have started its transfer");
        int frame = host.Context.Time.frameCount;
        // Twenty steps are 5 s of game time but take far less real time than the server's delay of
        // 1.5 s. The frame count must rise by one per step, which it could not do if the upload
        // blocked the loop.
        for (int i = 0; i < 20; i++) host.Step(0.25);
        Assert.Equal(frame + 20, host.Context.Time.frameCount);
        Assert.True(Play.UploadInFlight(manager), "the transfer is still waiting for the slow server");
        Play.Run(host, 1);
        Assert.Equal(["2026-05-01-08-00.xml", "2026-05-01-09-00.xml"], inst.Files("Analytics_Archives"));
        Assert.Equal(new[] { 4.0, 6.0 }, (await console.ReportsAsync("slow-1")).Select(s => s.Report.Records.Single().Value));
    }

    [Fact]
    public async Task An_empty_upload_url_sends_nothing_and_reports_pile_up()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        // Only the URL is empty; machine and app are set as usual, so reports are still written.
        inst.WriteConfig("empty-1", "17", "");
        PutReport(inst, "2026-05-01-08-00.xml", Report("empty-1", "2026-05-01 08:01:00", "2026-05-01 09:01:00", "Race started", "4"));
        using var host = inst.StartManager(At(2026, 5, 1, 10, 59, 0));
        Play.Run(host, 1);
        AnalyticsManager.addInteraction("Race started");
        // Passes both the 11:00 and the 12:00 run, so the waiting files are left alone more than
        // once.
        Play.RunUntil(host, At(2026, 5, 1, 12, 0, 30));

        // Counts uploads at the server itself, which would also reveal a request that it received
        // but did not store.
        Assert.Equal(0, console.Shaping.Uploads);
        Assert.Empty(await console.ReportsAsync("empty-1"));
        // The leftover report and the one from the interaction at 10:59 both wait. The hour from
        // 11:00 had no interactions and adds no file.
        Assert.Equal(["2026-05-01-08-00.xml", "2026-05-01-10-00.xml"], inst.Files("Analytics"));
        Assert.Empty(inst.Files("Analytics_Archives"));
        Assert.False(host.Log.Contains("report sent"));
    }
}
