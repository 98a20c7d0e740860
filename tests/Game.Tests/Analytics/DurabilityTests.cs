/*
 * Checks that hourly analytics counts survive on disk by preparing report files, running the
 * manager on a simulated clock and looking at which folder each file ends in. An hour in progress
 * lives in Analytics_Temp, its final report waits in Analytics, and a delivered one moves to
 * Analytics_Archives; unreadable and refused files go to Analytics_Broken and Analytics_Rejected.
 * Files must be in place before Start, because the manager reads them when it is created. The
 * manager's state is reached through static members, so each test ends one host before starting
 * the next.
 */
using Analytics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using static PlaySurface.Game.Tests.Analytics.ManagerTests;

namespace PlaySurface.Game.Tests.Analytics;

/// <summary>Hours on disk survive every moment of a run: start-up, a full disk, a refusing server, broken and odd files.</summary>
public class DurabilityTests
{
    /// <summary>
    /// The start of the hour most tests work in, and also the key under which reportMap holds that
    /// hour.
    /// </summary>
    private static readonly DateTime Nine = new(2026, 5, 1, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Uses count for both value and length. The text goes into the XML unescaped, so an action
    /// must not contain markup characters. The end stamp is no date, which works only while loading
    /// does not depend on it.
    /// </summary>
    private static string TempReport(string from, string action, int count)
        => $"<report timestamp_from=\"{from}\" timestamp_to=\"x\" machine_id=\"m\" app_id=\"a\">" +
           $"<data><action>{action}</action><attribute>n/a</attribute><value>{count}</value><length>{count}</length><valueElements></valueElements></data></report>";

    /// <summary>
    /// Creates the folder itself, as it runs before any manager has had a chance to.
    /// </summary>
    private static string WriteTemp(string dir, string name, string xml)
    {
        var temp = Path.Combine(dir, "Analytics_Temp");
        Directory.CreateDirectory(temp);
        File.WriteAllText(Path.Combine(temp, name), xml);
        return Path.Combine(temp, name);
    }

    /// <summary>
    /// A folder that was never created counts as empty. Ordinal sorting makes the result
    /// independent of the file system's order and puts a name before the same name with a suffix.
    /// </summary>
    private static string[] Files(string dir, string folder)
        => Directory.Exists(Path.Combine(dir, folder)) ? Directory.GetFiles(Path.Combine(dir, folder)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void A_restored_hour_stays_on_disk_from_the_moment_it_is_read_even_when_nothing_can_be_written()
    {
        // Read at creation, before the first tick: a kill here used to find the hour only in memory.
        using var folder = new TempFolder();
        var dir = folder.Path;
        var file = WriteTemp(dir, "2026-05-01-09-00.xml", TempReport("2026-05-01 09:00:00", "Puzzle started", 3));
        using (var host = Start(dir, Nine.AddMinutes(20), ""))
        {
            Assert.Equal(3, AnalyticsManager.reportMap[Nine].Records.Single().length);
            // Loading must not delete the file: until something newer is written, it is the only
            // copy that outlives the process.
            Assert.Contains("<length>3</length>", File.ReadAllText(file));
        }

        // A full disk for the whole run: the hour is never written again, and its file is never removed.
        using var fullFolder = new TempFolder();
        var full = fullFolder.Path;
        var original = TempReport("2026-05-01 09:00:00", "Puzzle started", 4);
        var fullFile = WriteTemp(full, "2026-05-01-09-00.xml", original);
        // Set before the host starts, so that every write through AtomicFile fails from the first
        // one on; the finally block clears it for whatever runs next.
        AtomicFile.SimulatedFullDisk.Value = _ => true;
        try
        {
            // Ten seconds before the hour ends, so the run below crosses 10:00 and has to attempt
            // the final report.
            using var host = Start(full, Nine.AddMinutes(59).AddSeconds(50), "");
            // Makes the hour in memory differ from the one on disk, so an overwritten file would
            // show.
            AnalyticsManager.addInteraction("Puzzle started");
            Run(host, 3 * 60); // the 10:00 tick fails to write the final report, every tick fails to write the temporary ones
            host.Quit();
            Assert.Equal(original, File.ReadAllText(fullFile));
            // The final report could not be written, so the temporary file had to stay.
            Assert.Empty(Files(full, "Analytics"));
            // One error for the full disk, however many writes failed.
            Assert.Equal(1, host.Log.Count("Could not save report to disk:", LogLevel.Error));
        }
        finally { AtomicFile.SimulatedFullDisk.Value = null; }

        // The disk has room again: the next run reports the hour.
        using var after = Start(full, Nine.AddHours(2), "");
        // Still 4 and not 5: the interaction added while the disk was full was held only in memory
        // and ended with that run.
        Assert.Equal(4, AnalyticsManager.reportMap[Nine].Records.Single().length);
    }

    [Fact]
    public void Hours_are_whole_hours_a_report_stamped_at_a_minute_is_read_into_its_hour_and_renamed()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // Both the file name and the stamp inside say 09:01, while the map is keyed by whole
        // hours.
        WriteTemp(dir, "2026-05-01-09-01.xml", TempReport("2026-05-01 09:01:00", "Match2 started", 2));
        using var host = Start(dir, Nine.AddMinutes(59).AddSeconds(50), "");
        Assert.Equal([Nine], AnalyticsManager.reportMap.Hours);
        // The old name has to go, or the next start would find the same hour in two files.
        Assert.Equal(["2026-05-01-09-00.xml"], Files(dir, "Analytics_Temp"));

        Run(host, 70); // the 10:00 tick writes the final report under the hour's own name and stamps
        Assert.Equal(["2026-05-01-09-00.xml"], Files(dir, "Analytics"));
        // Final reports are stamped one minute after the bounds of their hour, so the hour from
        // 09:00 to 10:00 is sent as 09:01 to 10:01.
        Assert.StartsWith("<report timestamp_from=\"2026-05-01 09:01:00\" timestamp_to=\"2026-05-01 10:01:00\"",
            File.ReadAllText(Path.Combine(dir, "Analytics", "2026-05-01-09-00.xml")));
        Assert.Empty(Files(dir, "Analytics_Temp"));
    }

    [Fact]
    public void A_broken_temporary_report_is_moved_aside_once_with_one_line()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // Cut off in the middle of an element, so it is not well-formed XML and no record can be
        // recovered from it.
        WriteTemp(dir, "2026-05-01-07-00.xml", "<report timestamp_from=\"2026-05-01 07:00:00\"><data><action>Lost");
        // Well-formed, but its second record has no length. The first one is complete and must be
        // kept.
        WriteTemp(dir, "2026-05-01-08-00.xml", "<report timestamp_from=\"2026-05-01 08:00:00\"><data><action>Kept</action><attribute>a</attribute>" +
            "<value>1</value><length>1</length><valueElements/></data><data><action>No length</action><attribute>a</attribute><value>1</value><valueElements/></data></report>");
        using (var host = Start(dir, Nine.AddMinutes(10), ""))
        {
            var lines = host.Log.Messages(LogLevel.Error).Where(m => m.StartsWith("Exception occured while loading previous reports:", StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, lines.Length);
            Assert.All(lines, l => Assert.Contains("moved to " + Path.Combine(dir, "Analytics_Broken"), l));
            // Both originals are moved, even the one that was partly readable, so what could not
            // be loaded can still be looked at.
            Assert.Equal(["2026-05-01-07-00.xml", "2026-05-01-08-00.xml"], Files(dir, "Analytics_Broken"));
            // What could be read stays counted, and on disk.
            Assert.Equal("Kept", AnalyticsManager.reportMap[Nine.AddHours(-1)].Records.Single().action);
            // A new file under the old name, holding what was recovered; the 07:00 hour gave
            // nothing, so it has none.
            Assert.Equal(["2026-05-01-08-00.xml"], Files(dir, "Analytics_Temp"));
            host.Quit();
        }
        // With the broken files out of Analytics_Temp, a second start finds nothing to complain
        // about and moves nothing more.
        using var again = Start(dir, Nine.AddMinutes(30), "");
        Assert.Empty(again.Log.Messages(LogLevel.Error));
        Assert.Equal(2, Files(dir, "Analytics_Broken").Length);
    }

    [Fact]
    public void A_report_refused_as_malformed_is_kept_aside_with_the_reason_and_the_next_one_is_sent()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // The answer depends on the form: 08%3A01 is 08:01 after URL encoding, and it occurs only
        // in the first report, which is refused with 400 while the other gets 200.
        using var server = new UploadServer
        {
            answer = form => form.Contains("08%3A01", StringComparison.Ordinal) ? (400, "timestamp_to is before timestamp_from\r\n") : (200, ""),
        };
        Directory.CreateDirectory(Path.Combine(dir, "Analytics"));
        File.WriteAllText(Path.Combine(dir, "Analytics", "2026-05-01-08-00.xml"), "<report timestamp_from=\"2026-05-01 08:01:00\" timestamp_to=\"2026-05-01 07:01:00\"></report>");
        File.WriteAllText(Path.Combine(dir, "Analytics", "2026-05-01-09-00.xml"), "<report timestamp_from=\"2026-05-01 09:01:00\" timestamp_to=\"2026-05-01 10:01:00\"></report>");
        // One refused earlier is already in the folder: nothing of it is overwritten.
        Directory.CreateDirectory(Path.Combine(dir, "Analytics_Rejected"));
        File.WriteAllText(Path.Combine(dir, "Analytics_Rejected", "2026-05-01-08-00.xml"), "older");

        using var host = Start(dir, Nine.AddHours(1).AddMinutes(5), server.Url);
        var manager = AnalyticsManager.Instance!;
        Run(host, 2);

        // Both reports go out in one upload run: the refusal does not hold back the one behind it.
        Assert.Equal(2, server.Count);
        Assert.Equal(["2026-05-01-09-00.xml"], Files(dir, "Analytics_Archives"));
        // The name was taken, so the newly refused report got the suffix .1 and the older file
        // kept its content.
        Assert.Equal(["2026-05-01-08-00.xml", "2026-05-01-08-00.xml.1"], Files(dir, "Analytics_Rejected"));
        Assert.Equal("older", File.ReadAllText(Path.Combine(dir, "Analytics_Rejected", "2026-05-01-08-00.xml")));
        Assert.Empty(Files(dir, "Analytics"));
        var line = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("2026-05-01-08-00.xml", line);
        // The server's reason ends the log line, with its trailing line break trimmed off.
        Assert.EndsWith(": timestamp_to is before timestamp_from", line);
        // A refusal is not counted as a failed attempt, and the next run is set for the coming
        // full hour, 11:00.
        Assert.Equal((0, Nine.AddHours(2)), (manager.numAttempts, manager.nextUploadTime));

        // Any other failure keeps its place at the head of the queue, as before.
        File.WriteAllText(Path.Combine(dir, "Analytics", "2026-05-01-07-00.xml"), "<report/>");
        server.answer = _ => (503, "busy");
        // Puts the next upload in the past so that it is due at the next tick, without stepping
        // through the hour.
        manager.nextUploadTime = Nine;
        // Ticks come once a minute, so 61 seconds are sure to contain one.
        Run(host, 61);
        Assert.Equal(["2026-05-01-07-00.xml"], Files(dir, "Analytics"));
        Assert.Equal(1, manager.numAttempts);
    }

    [Fact]
    public void A_normal_start_without_optional_files_or_a_console_server_logs_no_error()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // The host is built directly here because Start would write a config.xml, and the point is
        // to run without one.
        var scene = new DelegateScene("_MainScene", () =>
        {
            new GameObject("modules").AddComponent<NorvModuleManager>();
            new GameObject("analytics").AddComponent<AnalyticsManager>();
            new GameObject("web data").AddComponent<WebDataFetcher>();
        });
        using var host = HeadlessHost.Create([scene], dataDir: dir, clockStart: Nine.AddMinutes(5));
        // A console address where nobody listens: the built-in configuration is used.
        host.Context.Platform.Settings.SetOverride("consoleUrl", "http://127.0.0.1:9");
        host.LoadScene(0);
        Assert.True(host.RunUntil(() => host.Log.Contains("Loading data:"), 600));
        host.Quit();
        // Joining the messages makes a failure show what was logged, not only that something was.
        Assert.Equal("", string.Join("\n", host.Log.Messages(LogLevel.Error)));
        Assert.True(host.Log.Contains("No config.xml in the data folder", LogLevel.Info));
        Assert.True(host.Log.Contains("No appConfig.xml in the data folder", LogLevel.Info));
    }
}
