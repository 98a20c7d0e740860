/*
 * Checks how analytics values are collected by the hour, written as XML and read back, and how the
 * app's settings are loaded. A record's name picks its kind, an HourRecords holds the records of
 * one hour, and a ReportMap finds each hour by its start time. AnalyticsReports turns an hour into
 * report text, saves it and later loads it into the map again. The tests that touch the disk work
 * in a temporary folder and create the headless host first, because they read the log through it.
 */
using Analytics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Game.Tests.Analytics;

public class ReportTests
{
    /// <summary>
    /// A marker counts when some text stands before it: "_AVG_duration" falls back to a count,
    /// while "_SUM_x_SUM_y" is a sum through its second marker. With both markers present AVG wins,
    /// even where SUM comes first, as in "X_SUM_Y_AVG_Z".
    /// </summary>
    [Theory]
    [InlineData("Puzzle_AVG_duration", typeof(AnalyticsReportAVGData))]
    [InlineData("Puzzle_SUM_duration", typeof(AnalyticsReportSUMData))]
    [InlineData("Puzzle started", typeof(AnalyticsReportCOUNTData))]
    [InlineData("_AVG_duration", typeof(AnalyticsReportCOUNTData))]
    [InlineData("X_SUM_Y_AVG_Z", typeof(AnalyticsReportAVGData))]
    [InlineData("_SUM_x_SUM_y", typeof(AnalyticsReportSUMData))]
    public void The_name_chooses_the_kind(string name, Type kind)
        => Assert.IsType(kind, AnalyticsReportData.createReportData(name));

    [Fact]
    public void Records_accumulate_and_both_report_forms_are_exact()
    {
        var hour = new HourRecords();
        var count = hour.GetOrAdd("Whackamole started");
        // A count record ignores the amounts: 5 and 7 give value 2 and length 2, and no elements
        // are stored.
        count.addValue(5); count.addValue(7);
        var avg = hour.GetOrAdd("Whackamole_AVG_duration");
        // The average is 7 / 3 held as a float, so the report shows 2.33333325386047, the float
        // widened to double and cut to 15 digits, not 2.33333333333333. In the same way the sum of
        // 0.1f appears as 0.100000001490116.
        foreach (var v in new[] { 1f, 2f, 4f }) avg.addValue(v);
        var sum = hour.GetOrAdd("A<&>_SUM_x");
        sum.addValue(0.1f);
        Assert.Equal((2, 2.0), (count.length, count.value));
        Assert.Empty(count.valueElements);

        // The last hour of a year makes the end time roll over day, month and year together.
        var key = new DateTime(2019, 12, 31, 23, 0, 0, DateTimeKind.Local);
        // The final form moves both times one minute on, to 23:01 and 00:01, and writes just the
        // value. The records come out in the order they were added, with the markup characters of
        // a name escaped.
        Assert.Equal(
            "<report timestamp_from=\"2019-12-31 23:01:00\" timestamp_to=\"2020-01-01 00:01:00\" machine_id=\"113\" app_id=\"92\">" +
            "<data><action>Whackamole started</action><attribute>n/a</attribute><value>2</value></data>" +
            "<data><action>Whackamole_AVG_duration</action><attribute>n/a</attribute><value>2.33333325386047</value></data>" +
            "<data><action>A&lt;&amp;&gt;_SUM_x</action><attribute>n/a</attribute><value>0.100000001490116</value></data></report>",
            AnalyticsReports.generateXml(key, hour, "113", "92"));
        // The temporary form keeps the exact hour and adds the length and the single values, which
        // loading needs to restore a record. Elements are written as floats, so 0.1 stays "0.1"
        // here although the value beside it shows the widened number.
        Assert.Equal(
            "<report timestamp_from=\"2019-12-31 23:00:00\" timestamp_to=\"2020-01-01 00:00:00\" machine_id=\"113\" app_id=\"92\">" +
            "<data><action>Whackamole started</action><attribute>n/a</attribute><value>2</value><length>2</length><valueElements></valueElements></data>" +
            "<data><action>Whackamole_AVG_duration</action><attribute>n/a</attribute><value>2.33333325386047</value><length>3</length>" +
            "<valueElements><value>1</value><value>2</value><value>4</value></valueElements></data>" +
            "<data><action>A&lt;&amp;&gt;_SUM_x</action><attribute>n/a</attribute><value>0.100000001490116</value><length>1</length>" +
            "<valueElements><value>0.1</value></valueElements></data></report>",
            AnalyticsReports.generateTempXml(key, hour, "113", "92"));
        Assert.Equal("2019-12-31-23-00.xml", AnalyticsReports.FileName(key));
        // An hour without records still gives a report with an opening and a closing tag.
        Assert.EndsWith("></report>", AnalyticsReports.generateXml(key, new HourRecords(), "1", "2"));
    }

    [Fact]
    public void Temporary_reports_round_trip_replace_records_and_bad_files_go_aside()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>(), dataDir: dir);
        var key = new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Local);
        var hour = new HourRecords();
        hour.GetOrAdd("Match2_AVG_duration").addValue(3);
        // Adding 0 to a count still makes an entry, so this record is saved and must come back.
        hour.GetOrAdd("Match2 started").addValue(0);
        var temp = Path.Combine(dir, AnalyticsReports.ANALYTICS_TEMP_FOLDER);
        AnalyticsReports.saveReport(dir, key, AnalyticsReports.ANALYTICS_TEMP_FOLDER, AnalyticsReports.generateTempXml(key, hour, "1", "2"));
        // A second file: its first record is good, its second lacks <length>.
        File.WriteAllText(Path.Combine(temp, "2026-03-04-11-00.xml"),
            "<report timestamp_from=\"2026-03-04 11:00:00\"><data><action>Good</action><attribute>a</attribute><value>1</value><length>1</length><valueElements/></data>" +
            "<data><action>Bad</action><attribute>a</attribute><value>1</value><valueElements/></data></report>");

        var map = new ReportMap();
        map.GetOrAdd(key).GetOrAdd("Match2_AVG_duration").addValue(100); // replaced by the file's contents
        AnalyticsReports.loadPreviousReports(temp, map);

        var restored = map[key].Records;
        Assert.Equal(new[] { "Match2_AVG_duration", "Match2 started" }, restored.Select(r => r.action));
        // The file's 3 with length 1 stands alone: had loading added to the record in memory, this
        // would read 103 and 2.
        Assert.Equal((3.0, 1), (restored[0].value, restored[0].length));
        Assert.Equal(new[] { 3f }, restored[0].valueElements);
        // The record read before the failure stays in the table, although its file counts as
        // broken.
        Assert.Equal("Good", Assert.Single(map[key.AddHours(1)].Records).action);
        // Both hours stay on disk as the table holds them; the broken file is kept aside.
        Assert.Equal(new[] { "2026-03-04-10-00.xml", "2026-03-04-11-00.xml" }, Directory.GetFiles(temp).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "2026-03-04-11-00.xml" }, Directory.GetFiles(Path.Combine(dir, "Analytics_Broken")).Select(Path.GetFileName));
        Assert.DoesNotContain("Bad", File.ReadAllText(Path.Combine(temp, "2026-03-04-11-00.xml")));
        Assert.True(host.Log.Contains("Exception occured while loading previous reports:", LogLevel.Error));
    }

    [Fact]
    public void Config_reads_each_value_as_it_goes_and_logs_what_is_missing()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>(), dataDir: dir);
        // The file has both ids but no address. The ids that were read are kept, the address stays
        // at the constructor's default, and the gap is logged with the "Could not open" message
        // although the file was there.
        File.WriteAllText(Path.Combine(dir, "config.xml"), "<config><ids><app>7</app><machine>m-1</machine></ids></config>");
        var config = new AnalyticsReports.AppConfig("http://default/");
        AnalyticsReports.loadAppConfig(dir, config);
        Assert.Equal(("7", "m-1", "http://default/"), (config.appId, config.machineId, config.apiUrl));
        Assert.True(host.Log.Contains("Could not open appConfig " + dir + "/config.xml", LogLevel.Error));

        // The app id refers to an external entity that names a local file. Its contents must not
        // end up in the settings, so the id has to read "92" after the load.
        File.WriteAllText(Path.Combine(dir, "config.xml"), "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><config><app>&e;</app></config>");
        var hostile = new AnalyticsReports.AppConfig("http://default/");
        AnalyticsReports.loadAppConfig(dir, hostile);
        Assert.Equal("92", hostile.appId);
    }
}
