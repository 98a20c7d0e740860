/*
 * Follows hourly analytics from a counted interaction to an archived upload, on a headless host
 * with a simulated clock and a real HTTP server on the loopback address. Start writes the settings
 * and loads a scene holding only the manager; Run then steps the clock and pauses it while an
 * upload is under way, so the order of results is fixed. Once a minute the manager saves the
 * current hour, writes final reports for past hours and sends them when an upload is due. Starting
 * again over the same folder shows what survives the end of a process.
 */
using System.Net;
using System.Net.Sockets;
using Analytics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Game.Tests.Analytics;

/// <summary>A real loopback HTTP server that answers every upload with a chosen status and keeps the forms.</summary>
internal sealed class UploadServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Filled by the server's task under a lock on the list itself. Count takes the same lock, so
    /// it can be read while requests arrive.
    /// </summary>
    public readonly List<string> bodies = new();
    /// <summary>
    /// Volatile because tests change it between runs while the server's task keeps reading it. It
    /// is used only when answer is null.
    /// </summary>
    public volatile int status = 200;
    /// <summary>When set, chooses the status and body of the answer from the form sent.</summary>
    public Func<string, (int status, string body)>? answer;
    /// <summary>
    /// Ends in a slash because HttpListener accepts no prefix without one.
    /// </summary>
    public string Url { get; }

    public UploadServer()
    {
        // HttpListener cannot pick a free port by itself, so a socket bound to port 0 gets one
        // from the system. It is stopped before the listener takes the port over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        // Not awaited: the loop runs beside the test and serves one request at a time until the
        // listener is closed.
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes this wait throw, which is how the loop normally ends.
                try { ctx = await _listener.GetContextAsync(); } catch { return; }
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                // Stored before the answer goes out, so a client that has its response can rely on
                // the form being counted.
                lock (bodies) bodies.Add(body);
                var (code, text) = answer?.Invoke(body) ?? (status, "");
                ctx.Response.StatusCode = code;
                if (text.Length > 0)
                {
                    var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                }
                // Completes the response; without it the client would go on waiting.
                ctx.Response.Close();
            }
        });
    }

    public int Count { get { lock (bodies) return bodies.Count; } }
    public void Dispose() => _listener.Close();
}

public class ManagerTests
{
    internal sealed class ManagerScene : SceneDescription
    {
        public override string Name => "_MainScene";
        public override void Build() => new GameObject("analytics").AddComponent<AnalyticsManager>();
    }

    /// <summary>
    /// A null apiUrl writes nothing, so a second start on the same folder keeps the settings of the
    /// first. Other values go into the XML unescaped and must not contain markup characters.
    /// </summary>
    internal static HeadlessHost Start(string dir, DateTime clock, string? apiUrl)
    {
        if (apiUrl is not null)
            File.WriteAllText(Path.Combine(dir, "config.xml"), $"<config><app>5</app><machine>m 1</machine><APIUrl>{apiUrl}</APIUrl></config>");
        var host = HeadlessHost.Create(new SceneDescription[] { new ManagerScene() }, dataDir: dir, clockStart: clock);
        // Creates the manager, which reads earlier hours at that moment; files it should find must
        // already be in dir.
        host.LoadScene(0);
        return host;
    }

    /// <summary>Steps game time; while an upload is on the wire, waits for it in real time so its result lands in order.</summary>
    internal static void Run(HeadlessHost host, double seconds, double dt = 0.25)
    {
        // Needs a manager, so Start has to come first.
        var manager = AnalyticsManager.Instance!;
        for (double t = 0; t < seconds; t += dt)
        {
            host.Step(dt);
            // Game time stands still during this wait. The limit of 10 s keeps a request that
            // never ends from hanging the test.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (manager.UploadInFlight && DateTime.UtcNow < deadline) Thread.Sleep(1);
        }
    }

    [Fact]
    public void Restored_hours_are_reported_at_the_first_minute_zero_tick_uploaded_and_archived()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using var server = new UploadServer();
        var ten = new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Local);
        // The previous run quit at 09:20 with the 09:00 hour unreported.
        Directory.CreateDirectory(Path.Combine(dir, "Analytics_Temp"));
        var hour = new HourRecords();
        // The final report shows 1 for this record, although 0 was added: it counts the calls and
        // does not sum their values.
        hour.GetOrAdd("Whackamole started").addValue(0);
        File.WriteAllText(Path.Combine(dir, "Analytics_Temp", "2026-05-01-09-00.xml"),
            AnalyticsReports.generateTempXml(ten.AddHours(-1), hour, "m 1", "5"));

        // Half a minute past ten, so the very first tick falls in minute zero and has to report
        // the 09:00 hour.
        using var host = Start(dir, ten.AddSeconds(30), server.Url);
        Run(host, 2);
        Assert.Equal(1, server.Count);
        var form = server.bodies[0];
        // The two fields in their order, then the program's version for the console's fleet pages.
        var fields = form.Split('&').Select(f => f.Split('=', 2)).Select(kv => (kv[0], WebUtility.UrlDecode(kv[1]))).ToArray();
        // Order matters here, so the raw form is split by hand and not read into a dictionary.
        Assert.Equal(["api_key", "inline_xml", "version"], fields.Select(f => f.Item1));
        Assert.Equal("Rmq82vxTzpW7hbNd5cyeQa4", fields[0].Item2);
        Assert.Equal(BuildVersion.Text, fields[2].Item2);
        var xml = fields[1].Item2;
        // The machine and app come from config.xml, the stamps are the hour's bounds plus one
        // minute, and the final form carries no length.
        Assert.Equal("<report timestamp_from=\"2026-05-01 09:01:00\" timestamp_to=\"2026-05-01 10:01:00\" machine_id=\"m 1\" app_id=\"5\">" +
                     "<data><action>Whackamole started</action><attribute>n/a</attribute><value>1</value></data></report>", xml);
        Assert.True(File.Exists(Path.Combine(dir, "Analytics_Archives", "2026-05-01-09-00.xml")));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "Analytics")));
        Assert.True(host.Log.Contains("report sent", LogLevel.Info));
        // The key belongs in the form only and must not turn up in the log.
        Assert.False(host.Log.Contains("Rmq82vxTzpW7hbNd5cyeQa4"));
    }

    [Fact]
    public void Interactions_land_in_their_clock_hour_and_survive_a_kill_and_a_quit()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // Two seconds before the hour ends, so two interactions one second apart fall into
        // different hours.
        var start = new DateTime(2026, 5, 1, 10, 59, 58, DateTimeKind.Local);
        using (var host = Start(dir, start, ""))
        {
            Run(host, 1);
            AnalyticsManager.addInteraction("Match2 started");           // 10:59:59
            Run(host, 1);
            AnalyticsManager.addInteraction("Match2_AVG_duration", 12);  // 11:00:00
            // The expected times have no Kind, which is fine because DateTime equality compares
            // only the ticks.
            Assert.Equal(new[] { new DateTime(2026, 5, 1, 10, 0, 0), new DateTime(2026, 5, 1, 11, 0, 0) }, AnalyticsManager.reportMap.Hours);
            Run(host, 61); // the tick at 11:00:58 writes the final 10:00 report and keeps 11:00 on disk
            Assert.True(File.Exists(Path.Combine(dir, "Analytics", "2026-05-01-10-00.xml")));
            // Checked before Quit, so the file must come from the minute tick and not from an
            // orderly shutdown.
            Assert.True(File.Exists(Path.Combine(dir, "Analytics_Temp", "2026-05-01-11-00.xml")), "a killed process must not lose the hour");
            // Once the final report exists the temporary one has to go, or the next start would
            // count the hour again.
            Assert.False(File.Exists(Path.Combine(dir, "Analytics_Temp", "2026-05-01-10-00.xml")));
            host.Quit();
        }
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "Logs"), "log_*.txt"));

        // A null address keeps the config.xml of the first run. It is now 13:59:58, and the 11:00
        // hour is still unreported.
        using var again = Start(dir, start.AddHours(3), null);
        Assert.Equal(12, AnalyticsManager.reportMap[new DateTime(2026, 5, 1, 11, 0, 0)].Records.Single().value);
        // Restored, and still on disk until its final report is written.
        Assert.Equal(["2026-05-01-11-00.xml"], Directory.GetFiles(Path.Combine(dir, "Analytics_Temp")).Select(f => Path.GetFileName(f)));
    }

    [Fact]
    public void Failures_retry_every_ten_minutes_then_wait_for_the_next_hour_and_409_counts_as_delivered()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using var server = new UploadServer { status = 500 };
        Directory.CreateDirectory(Path.Combine(dir, "Analytics"));
        File.WriteAllText(Path.Combine(dir, "Analytics", "2026-05-01-08-00.xml"), "<report timestamp_from=\"2026-05-01 08:01:00\"></report>");
        var start = new DateTime(2026, 5, 1, 10, 0, 5, DateTimeKind.Local);
        using var host = Start(dir, start, server.Url);
        var manager = AnalyticsManager.Instance!;

        Run(host, 1);
        // The first step of 0.25 s already ticks and fails, and the next try is set exactly ten
        // minutes after that moment.
        Assert.Equal((1, start.AddSeconds(0.25).AddMinutes(10)), (manager.numAttempts, manager.nextUploadTime));
        Run(host, 52 * 60);  // runs at about 10:10, 10:20, 10:30, 10:40 and 10:50 fail too
        // The first try and five retries make six. The clock is then at about 10:52, and nothing
        // more is sent in this hour.
        Assert.Equal(6, server.Count);
        Assert.Equal(6, manager.numAttempts);
        Assert.Equal(1, host.Log.Count("5 attempts reached, abort sending reports for this hour", LogLevel.Warning));
        Assert.Equal(start.Date.AddHours(11), manager.nextUploadTime);

        server.status = 409;
        // Nine minutes take the clock from about 10:52 to 11:01, past the new upload time at
        // 11:00.
        Run(host, 9 * 60);
        // Just one more request: 409 means the server already has the report, so it is archived
        // and the count goes back to 0.
        Assert.Equal(7, server.Count);
        Assert.Equal(0, manager.numAttempts);
        Assert.True(host.Log.Contains("report already present on server", LogLevel.Warning));
        Assert.True(File.Exists(Path.Combine(dir, "Analytics_Archives", "2026-05-01-08-00.xml")));
    }

    [Fact]
    public void A_stalled_server_counts_as_a_failed_attempt()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // The system completes the connection but no code reads from it, so the client can finish
        // only by its own timeout.
        var silent = new TcpListener(IPAddress.Loopback, 0); // accepts, never answers
        silent.Start();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Analytics"));
            File.WriteAllText(Path.Combine(dir, "Analytics", "2026-05-01-08-00.xml"), "<report/>");
            using var host = Start(dir, new DateTime(2026, 5, 1, 10, 5, 0, DateTimeKind.Local), $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            var manager = AnalyticsManager.Instance!;
            // Set before the first step, because that step starts the upload. It is far below the
            // 10 s that Run is willing to wait.
            manager.uploadTimeout = 0.3f;
            Run(host, 1.5);
            Assert.Equal(1, manager.numAttempts);
            // A timeout leaves the report in the queue for a later try.
            Assert.True(File.Exists(Path.Combine(dir, "Analytics", "2026-05-01-08-00.xml")));
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void Gameplay_names_follow_the_game_name()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using var host = Start(dir, new DateTime(2026, 5, 1, 10, 0, 5, DateTimeKind.Local), "");
        // The name is set in the callback because the started record is logged under it.
        var g = new GameObject("g").AddComponent<GameplayAnalytics>(a => a.gameName = "Puzzle");
        host.RunSeconds(2);
        g.LogPlaytime();
        var empty = new GameObject("e").AddComponent<GameplayAnalytics>();
        empty.LogPlaytime();
        var records = AnalyticsManager.reportMap[new DateTime(2026, 5, 1, 10, 0, 0)].Records;
        // Records keep the order in which they were first used. Without a game name only the
        // prefix is missing, and the actions stay distinct.
        Assert.Equal(new[] { "Puzzle started", "Puzzle_AVG_duration", "Puzzle_SUM_duration", " started", "_AVG_duration", "_SUM_duration" },
            records.Select(r => r.action));
        // Two seconds were played; the margin covers the size of the steps.
        Assert.InRange(records[1].value, 1.9, 2.5);
        Assert.IsType<AnalyticsReportCOUNTData>(records[4]);
        // 43800 minutes on 2 computers are 21900 each, and 21900 / 720 is 30.4167 days, so a month
        // counts as 365 / 12 days.
        Assert.Equal(720f, new AnalyticAvgMin { sumMinutes = 43800, computers = 2, months = 1 }.GetAVGMinutesADay(), 3);
    }

    [Fact]
    public void A_game_still_running_at_quit_has_its_play_time_in_the_temporary_report()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using (var host = Start(dir, new DateTime(2026, 5, 1, 10, 20, 0, DateTimeKind.Local), ""))
        {
            new GameObject("g").AddComponent<GameplayAnalytics>(a => a.gameName = "Whackamole");
            host.RunSeconds(5);
            // LogPlaytime is not called in this test, so the quit has to log the running game's
            // time before the hour is saved.
            host.Quit();
        }
        // Play began at 10:20, but the file carries the name of its whole hour.
        var temp = File.ReadAllText(Path.Combine(dir, "Analytics_Temp", "2026-05-01-10-00.xml"));
        Assert.Contains("<action>Whackamole started</action>", temp);
        Assert.Contains("<action>Whackamole_SUM_duration</action>", temp);
    }
}
