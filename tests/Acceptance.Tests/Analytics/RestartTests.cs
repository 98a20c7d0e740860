/*
 * Starts installations on folders that an earlier run left behind and follows the reports from
 * there to the archive and the server. Files are laid out before the host starts, because the
 * temporary reports are restored at start; the clock is then stepped past an hour's end so that
 * the restored hour is uploaded. Interactions and restored hours live in the static maps of
 * AnalyticsManager and AnalyticsModule, which the tests read while a host is running. The folders
 * and the server's stored reports are compared at the end.
 */
using System.Xml.Linq;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using static PlaySurface.Acceptance.Tests.Analytics.Installation;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>What survives a restart, a killed process and a broken file, with the real console server receiving.</summary>
public class RestartTests
{
    /// <summary>
    /// The temporary form carries length and valueElements besides the value, so that counting and
    /// averaging can go on after a restart. Here value and length are both the count, as for a
    /// plain counted action. Nothing is escaped, so arguments must be free of XML special
    /// characters.
    /// </summary>
    private static string TempReport(string machine, string from, string to, string action, int count)
        => $"<report timestamp_from=\"{from}\" timestamp_to=\"{to}\" machine_id=\"{machine}\" app_id=\"17\">" +
           $"<data><action>{action}</action><attribute>n/a</attribute><value>{count}</value><length>{count}</length><valueElements></valueElements></data></report>";

    [Fact]
    public async Task An_unreadable_temporary_report_is_set_aside_once_while_the_good_one_is_reported()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        inst.WriteConfig("temp-1", "17", console.UploadUrl);
        var temp = inst.Folder("Analytics_Temp");
        Directory.CreateDirectory(temp);
        // Cut off in the middle of an element, as a copy from a failing disk might be.
        File.WriteAllText(Path.Combine(temp, "2026-05-01-07-00.xml"), "<report timestamp_from=\"2026-05-01 07:00:00\"><data><action>Lost");
        File.WriteAllText(Path.Combine(temp, "2026-05-01-08-00.xml"),
            TempReport("temp-1", "2026-05-01 08:00:00", "2026-05-01 09:00:00", "Puzzle started", 2));

        // At 09:00:10 the 08:00 hour is already over, so the restored report goes out within the
        // two seconds run below instead of waiting in the temporary folder.
        using (var host = inst.StartManager(At(2026, 5, 1, 9, 0, 10)))
        {
            Play.Run(host, 2);
            Assert.Equal(1, host.Log.Count("Exception occured while loading previous reports:", LogLevel.Error));
            Assert.Empty(inst.Files("Analytics_Temp"));
            // The broken file is moved under its own name, so it neither stays in the temporary
            // folder nor gets among the reports that are uploaded.
            Assert.Equal(["2026-05-01-07-00.xml"], inst.Files("Analytics_Broken"));
            Assert.Equal(["2026-05-01-08-00.xml"], inst.Files("Analytics_Archives"));
            host.Quit();
        }
        // Exactly one report may arrive: the good one, with the count of 2 it had on disk.
        var stored = Assert.Single(await console.ReportsAsync("temp-1")).Report;
        Assert.Equal(("Puzzle started", 2.0), (stored.Records.Single().Action, stored.Records.Single().Value));

        // Kept for the operator, and not read again.
        using (var again = inst.StartManager(At(2026, 5, 1, 10, 20, 0)))
        {
            Play.Run(again, 2);
            Assert.False(again.Log.Contains("Exception occured while loading previous reports:"));
            Assert.Equal(["2026-05-01-07-00.xml"], inst.Files("Analytics_Broken"));
            // The broken file's hour must not come back as an empty entry either.
            Assert.DoesNotContain(At(2026, 5, 1, 7, 0, 0), AnalyticsManager.reportMap.Hours);
        }
    }

    [Fact]
    public async Task A_killed_run_leaves_only_whole_files_and_its_hours_reach_the_server_after_the_restart()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        inst.WriteConfig("kill-1", "17", console.UploadUrl);

        // Run A records across 11:00 and is then killed: no quit steps run.
        var a = inst.StartManager(At(2026, 5, 1, 10, 58, 30));
        // One second of game time passes first, so the interaction below falls at 10:58:31 and
        // belongs to the 10:00 hour.
        Play.Run(a, 1);
        AnalyticsManager.addInteraction("Race started");                              // 10:58:31
        Play.RunUntil(a, At(2026, 5, 1, 11, 0, 40));                                  // the 11:00:30 tick reports 10:00
        for (int i = 0; i < 3; i++) AnalyticsManager.addInteraction("Race started");  // 11:00:40
        AnalyticsManager.addInteraction("Race_AVG_duration", 41.5f);
        Play.RunUntil(a, At(2026, 5, 1, 11, 1, 50));                                  // the 11:01:30 tick keeps 11:00 on disk
        AnalyticsManager.addInteraction("Race started");                              // after the last tick: may be lost

        // A write cut short by the kill leaves only its hidden temporary file, next to the whole reports.
        var cut = Path.Combine(inst.Folder("Analytics_Temp"), ".2026-05-01-11-00.xml.5e1f00aa.tmp");
        File.WriteAllText(cut, "<report timestamp_from=\"2026-05-01 11:00:00\"><data><action>Race st");
        // Ties the handwritten file name to the rule the program itself uses; if the naming
        // changes, this fails instead of the test quietly checking a name nobody writes.
        Assert.True(AtomicFile.IsTemporaryFile(cut));
        // The pattern passes over the cut file, whose name ends in .tmp. XDocument.Load throws on
        // an incomplete document, which fails the test.
        foreach (var folder in new[] { "Analytics", "Analytics_Temp", "Analytics_Archives" })
        {
            foreach (var file in Directory.GetFiles(inst.Folder(folder), "*.xml"))
                XDocument.Load(file); // every report on disk is whole
        }

        // The 10:00 hour was delivered before the kill, so run B has only 11:00 to restore.
        Assert.Equal(["2026-05-01-10-00.xml"], inst.Files("Analytics_Archives"));

        // Run B starts on the same folder later in the same hour.
        using var b = inst.StartManager(At(2026, 5, 1, 11, 40, 0));
        Assert.False(b.Log.Contains("Exception occured while loading previous reports:"));
        var eleven = Play.Hour(At(2026, 5, 1, 11, 0, 0));
        // Three of the four interactions made after 11:00 come back. The one at 11:01:50 came
        // after the last tick and was only in memory.
        Assert.Equal((3, 3.0), (eleven.Records[0].length, eleven.Records[0].value));
        Assert.Equal([41.5f], eleven.Records[1].valueElements);
        Play.Run(b, 1);
        AnalyticsManager.addInteraction("Race started");
        // The interaction added after the restart joins the three restored ones, so the hour goes
        // out at 12:00 with 3 + 1 = 4.
        Play.RunUntil(b, At(2026, 5, 1, 12, 0, 30));

        var stored = await console.ReportsAsync("kill-1");
        Assert.Equal(new[] { 10, 11 }, stored.Select(s => s.Report.Hour.Hour));
        Assert.Equal(1.0, stored[0].Report.Records.Single().Value);
        // The average has the single element 41.5 and must come through the restore unchanged.
        Assert.Equal(new[] { ("Race started", 4.0), ("Race_AVG_duration", 41.5) }, stored[1].Report.Records.Select(r => (r.Action, r.Value)));
        Assert.Empty(inst.Files("Analytics"));
    }

    [Fact]
    public async Task The_analytics_module_keeps_its_own_folder_tree_apart_from_the_manager()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        inst.WriteConfig("mgr-1", "17", console.UploadUrl);
        // The module takes its identity from this second file, while the manager uses the one
        // written by WriteConfig. Different app and machine IDs make it visible whose report is
        // whose.
        new XElement("appConfig", new XElement("app", "55"), new XElement("machine", "mod-1"), new XElement("APIUrl", console.BaseUrl + "/api/analytics"))
            .Save(Path.Combine(inst.DataDir, "appConfig.xml"));
        var moduleTemp = Path.Combine(inst.DataDir, "AnalyticsModule", "Analytics_Temp");
        Directory.CreateDirectory(moduleTemp);
        Directory.CreateDirectory(inst.Folder("Analytics_Temp"));
        File.WriteAllText(Path.Combine(moduleTemp, "2026-05-01-07-00.xml"),
            TempReport("mod-1", "2026-05-01 07:00:00", "2026-05-01 08:00:00", "Module thing", 3));
        // Both temporary folders have the same name under different roots. The hours differ, 07:00
        // and 08:00, so a report read by the wrong component shows up in the wrong map.
        File.WriteAllText(Path.Combine(inst.Folder("Analytics_Temp"), "2026-05-01-08-00.xml"),
            TempReport("mgr-1", "2026-05-01 08:00:00", "2026-05-01 09:00:00", "Manager thing", 2));

        using (var host = inst.Start(At(2026, 5, 1, 9, 30, 0), () =>
        {
            new GameObject("modules").AddComponent<NorvModuleManager>();
            new GameObject("analytics").AddComponent<AnalyticsManager>();
        }))
        {
            Play.Run(host, 1);
            // The empty name makes Path.Combine return the AnalyticsModule folder itself, so the
            // root is checked along with its subfolders.
            foreach (var f in new[] { "", "Analytics", "Analytics_Archives", "Analytics_Temp", "Logs" })
                Assert.True(Directory.Exists(Path.Combine(inst.DataDir, "AnalyticsModule", f)), "AnalyticsModule/" + f);
            Assert.Equal([At(2026, 5, 1, 7, 0, 0)], AnalyticsModule.reportMap.Keys);
            Assert.Equal("Module thing", AnalyticsModule.reportMap[At(2026, 5, 1, 7, 0, 0)].Single().action);
            Assert.Equal([At(2026, 5, 1, 8, 0, 0)], AnalyticsManager.reportMap.Hours);
            // Restored and still on disk: a kill now loses nothing.
            Assert.Equal(["2026-05-01-07-00.xml"], Directory.GetFiles(moduleTemp).Select(f => Path.GetFileName(f)));

            Play.RunUntil(host, At(2026, 5, 1, 10, 0, 40)); // the manager reports 08:00; the module never uploads
            host.Quit();
        }

        // TempReport wrote app_id 17, but the file now says 55. It was therefore written anew from
        // the module's map with the module's own identity, and is not simply the old file left in
        // place.
        Assert.Equal(
            "<report timestamp_from=\"2026-05-01 07:00:00\" timestamp_to=\"2026-05-01 08:00:00\" machine_id=\"mod-1\" app_id=\"55\">" +
            "<data><action>Module thing</action><attribute>n/a</attribute><value>3</value><length>3</length><valueElements></valueElements></data></report>",
            File.ReadAllText(Path.Combine(moduleTemp, "2026-05-01-07-00.xml")));
        Assert.Empty(inst.Files("Analytics_Temp"));
        Assert.Equal(["2026-05-01-08-00.xml"], inst.Files("Analytics_Archives"));
        // The module's upload and archive folders stay empty, since its report is kept in the
        // temporary folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(inst.DataDir, "AnalyticsModule", "Analytics")));
        Assert.Empty(Directory.GetFiles(Path.Combine(inst.DataDir, "AnalyticsModule", "Analytics_Archives")));
        // One log copy in each tree shows that the two components do not share a Logs folder.
        Assert.Single(Directory.GetFiles(Path.Combine(inst.DataDir, "AnalyticsModule", "Logs"), "log_*.txt"));
        Assert.Single(Directory.GetFiles(inst.Folder("Logs"), "log_*.txt"));
        Assert.Equal(["Manager thing"], (await console.ReportsAsync("mgr-1")).Single().Report.Records.Select(r => r.Action));
        // The module's APIUrl does point at this running server, so an upload attempt would have
        // had somewhere to arrive.
        Assert.Empty(await console.ReportsAsync("mod-1"));

        // With nothing to keep, the module still copies the log and writes no report.
        using var fresh = new Installation();
        // No reports and no configuration are written for this installation, so the module starts
        // with nothing to restore.
        using (var host = fresh.Start(At(2026, 5, 1, 9, 30, 0), () => new GameObject("modules").AddComponent<NorvModuleManager>()))
        {
            Play.Run(host, 1);
            host.Quit();
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(fresh.DataDir, "AnalyticsModule", "Analytics_Temp")));
        Assert.Single(Directory.GetFiles(Path.Combine(fresh.DataDir, "AnalyticsModule", "Logs"), "log_*.txt"));
    }
}
