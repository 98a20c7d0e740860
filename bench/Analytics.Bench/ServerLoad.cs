/*
 * Starts one in-process console server per store and drives it with many concurrent clients to
 * compare upload rates and latencies. RunAsync reads the options, lets the stores take turns at
 * running phases, then prints the collected figures as a Markdown table and can put it into a
 * file. In each phase a Store starts one ClientAsync task per client over a shared HttpClient,
 * then gathers their timings into one sorted Phase. The servers live for the whole run, so each
 * Store remembers which hour every client must report next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlaySurface.ConsoleServer;

namespace PlaySurface.Analytics.Bench;

/// <summary>
/// Uploads per second that the console server accepts from many installations at once, and their
/// latency: the server runs in this process on a loopback port; every client posts distinct hourly
/// reports (20 records each) back to back, as fast as the answers come.
/// </summary>
public static class ServerLoad
{
    /// <summary>
    /// Both ends use this constant: StartAsync puts it in the server's ApiKeys setting, and
    /// ClientAsync posts it as api_key.
    /// </summary>
    private const string Key = "Bn7Qx2Lm5Zr8Tc3Wv6Hk9Pd";

    /// <summary>Bounds of one run, whatever the command line asks: the machine is shared.</summary>
    private const int MaxClients = 200, MaxSeconds = 60, MaxRounds = 5;
    /// <summary>Reports one client sends in one phase at most.</summary>
    private const int MaxReportsPerClient = 200_000;

    /// <summary>
    /// WriteReadme finds its earlier table by these exact strings. If either text changes, a table
    /// already written under the old markers is no longer found and a second section is appended.
    /// </summary>
    public const string ReadmeBegin = "<!-- server-load:begin -->";
    public const string ReadmeEnd = "<!-- server-load:end -->";

    public static async Task RunAsync(string[] args)
    {
        // Values out of range are pulled to the nearest bound, not refused: --clients 500 runs 200
        // clients and --clients 0 runs one. Only the warm-up may be zero.
        int clients = Math.Clamp(IntOption(args, "--clients", 50), 1, MaxClients);
        int seconds = Math.Clamp(IntOption(args, "--seconds", 10), 1, MaxSeconds);
        int warmup = Math.Clamp(IntOption(args, "--warmup", 3), 0, MaxSeconds);
        int rounds = Math.Clamp(IntOption(args, "--rounds", 2), 1, MaxRounds);
        int at = Array.IndexOf(args, "--readme");
        // A --readme with no argument after it leaves this null, and the table is then only
        // printed.
        string? readme = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;

        var stores = new List<Store> { await Store.StartAsync("SQLite", StoreKind.Sqlite) };
        if (PgDatabase.Cluster is null)
            Console.WriteLine("PostgreSQL: skipped (set PLAYSURFACE_TEST_PG from scripts/start-postgres.sh)");
        else
            stores.Add(await Store.StartAsync("PostgreSQL", StoreKind.Postgres));

        string loadBefore = LoadAverage();
        var phases = new List<Phase>();
        try
        {
            // The stores take turns, round after round, so both see the same machine load.
            for (int round = 1; round <= rounds; round++)
            {
                foreach (Store store in stores)
                {
                    // Only round 1 warms up, because the same servers go on running in later
                    // rounds. With the defaults a store's first phase lasts 3 + 10 s and its
                    // second 10 s.
                    Phase phase = await store.RunPhaseAsync(round, clients, round == 1 ? warmup : 0, seconds);
                    phases.Add(phase);
                    Console.WriteLine(phase.Line());
                }
            }
        }
        finally
        {
            // The servers are stopped even when a phase throws. The table needs only the phases
            // and labels, which remain usable afterwards.
            foreach (Store store in stores)
                await store.DisposeAsync();
        }
        string loadAfter = LoadAverage();

        string table = Table(phases, stores.Select(s => s.Label).ToArray(), clients, seconds, rounds, loadBefore, loadAfter);
        Console.WriteLine();
        Console.WriteLine(table);
        if (readme is not null)
        {
            WriteReadme(readme, table);
            Console.WriteLine($"table written to {readme}");
        }
    }

    private static string LoadAverage()
    {
        // Keeps the first three fields, the 1, 5 and 15 minute averages. Where the file does not
        // exist, the exception is a kind of IOException, so the table says "unknown" and the run
        // goes on.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Table(List<Phase> phases, string[] labels, int clients, int seconds, int rounds, string loadBefore, string loadAfter)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients on loopback, each posting distinct 20-record hourly reports back to back; {rounds} round(s) of {seconds} s per store, stores taking turns; load average {loadBefore} before, {loadAfter} after; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC"));
        sb.AppendLine();
        sb.AppendLine("| store | round | reports/s | p50 ms | p99 ms | max ms | other answers |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|");
        foreach (Phase p in phases)
            sb.AppendLine(p.Row(p.Round.ToString(CultureInfo.InvariantCulture)));
        foreach (string label in labels)
        {
            var mine = phases.Where(p => p.Label == label).ToArray();
            // With a single round the merged row would only repeat the row above it, so it is left
            // out.
            if (mine.Length > 1)
                sb.AppendLine(Phase.Merge(mine).Row("all"));
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>Puts the table between the markers in the file, or adds a section with them at its end.</summary>
    public static void WriteReadme(string path, string table)
    {
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        string block = ReadmeBegin + "\n" + table + "\n" + ReadmeEnd;
        int begin = text.IndexOf(ReadmeBegin, StringComparison.Ordinal);
        int end = text.IndexOf(ReadmeEnd, StringComparison.Ordinal);
        // The old block is replaced only if both markers are present and in order, which lets
        // repeated runs update one table and keep the text around it. Otherwise a new section goes
        // at the end; a missing file counts as empty and is created.
        if (begin >= 0 && end > begin)
            text = text[..begin] + block + text[(end + ReadmeEnd.Length)..];
        else
            text = text.TrimEnd() + "\n\n## Console server load (bench/Analytics.Bench)\n\n" + block + "\n";
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Gives the number after the first occurrence of name, or fallback if the name is absent or is
    /// the last argument. Text that is not an integer makes int.Parse throw.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Latencies holds Stopwatch ticks of accepted reports only and must be in ascending order,
    /// because Pct picks percentiles by index. Others counts the answers with a status other than
    /// 200.
    /// </summary>
    private sealed record Phase(string Label, int Round, double Seconds, long[] Latencies, int Others)
    {
        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// Nearest-rank percentile: with 10 latencies p50 takes index 4, and p99 takes ceil(9.9) -
        /// 1 = index 9, the maximum. A phase without accepted reports gives NaN instead of an index
        /// error.
        /// </summary>
        private double Pct(double p) =>
            Latencies.Length == 0 ? double.NaN : Ms(Latencies[Math.Max(0, (int)Math.Ceiling(p * Latencies.Length) - 1)]);

        public double PerSecond => Latencies.Length / Seconds;

        /// <summary>
        /// Sorts the latencies of all rounds together, since percentiles of separate rounds cannot
        /// be averaged. Seconds add up too, so 3,000 and 5,000 reports in two 10 s rounds give 8000
        /// / 20 = 400 reports/s. The array must not be empty.
        /// </summary>
        public static Phase Merge(Phase[] phases) =>
            new(phases[0].Label, 0, phases.Sum(p => p.Seconds), phases.SelectMany(p => p.Latencies).Order().ToArray(), phases.Sum(p => p.Others));

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"{Label} round {Round}: {Latencies.Length} reports accepted in {Seconds:0} s = {PerSecond:0} reports/s; latency p50 {Pct(0.50):0.0} ms, p99 {Pct(0.99):0.0} ms, max {Pct(1):0.0} ms; other answers {Others}");

        public string Row(string round) => string.Create(CultureInfo.InvariantCulture,
            $"| {Label} | {round} | {PerSecond:0} | {Pct(0.50):0.0} | {Pct(0.99):0.0} | {Pct(1):0.0} | {Others} |");
    }

    /// <summary>A console server on one store, kept for the whole run; each client's next hour carries over from phase to phase.</summary>
    private sealed class Store : IAsyncDisposable
    {
        public required string Label { get; init; }
        private TestConsoleServer _server = null!;
        private Uri _url = null!;
        /// <summary>
        /// Maps a client's number to the first hour it has not yet reported. Starting again from
        /// the first hour in a later phase would send the same server reports it already holds.
        /// </summary>
        private readonly Dictionary<int, DateTime> _nextHour = [];

        public static async Task<Store> StartAsync(string label, StoreKind kind)
        {
            var server = await TestConsoleServer.StartAsync(kind, new Dictionary<string, object?> { ["ApiKeys"] = new[] { Key } }, minimumLevel: LogLevel.None);
            return new Store { Label = label, _server = server, _url = new Uri(server.UploadUrl) };
        }

        public async Task<Phase> RunPhaseAsync(int round, int clients, int warmup, int seconds)
        {
            // One connection per client: with fewer, requests would queue inside the handler, and
            // that wait would count as latency.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler);
            var start = Stopwatch.GetTimestamp();
            // All clients share these absolute tick limits, so they measure the same window. The
            // send time decides: with a 3 s warm-up and 10 s measured, a report sent at 2.9 s is
            // not counted, while one sent at 12.9 s is, even if its answer comes after 13 s.
            long measureFrom = start + (long)(warmup * Stopwatch.Frequency);
            long measureTo = measureFrom + (long)(seconds * Stopwatch.Frequency);
            // TryAdd sets the starting hour only for a client not seen before and leaves later
            // phases' progress alone.
            for (int c = 0; c < clients; c++)
                _nextHour.TryAdd(c, new DateTime(2020, 1, 1, 0, 0, 0));
            var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(c =>
                Task.Run(() => ClientAsync(http, _url, c, _nextHour[c], measureFrom, measureTo))));
            // The dictionary is written only after every client task has ended, as the tasks read
            // it from pool threads. WhenAll keeps the order of the tasks, so results[c] belongs to
            // client c.
            for (int c = 0; c < clients; c++)
                _nextHour[c] = results[c].NextHour;
            return new Phase(Label, round, seconds, results.SelectMany(r => r.Latencies).Order().ToArray(), results.Sum(r => r.Others));
        }

        public ValueTask DisposeAsync() => _server.DisposeAsync();
    }

    private sealed record ClientResult(List<long> Latencies, int Others, DateTime NextHour);

    /// <summary>
    /// Sends one report at a time and waits for its answer, so a slower server also receives fewer
    /// requests. An exception from a request ends this client and surfaces from WhenAll, which
    /// fails the phase.
    /// </summary>
    private static async Task<ClientResult> ClientAsync(HttpClient http, Uri url, int client, DateTime hour, long measureFrom, long measureTo)
    {
        var latencies = new List<long>();
        int others = 0;
        var machine = "bench-" + client.ToString("000", CultureInfo.InvariantCulture);
        for (int sentCount = 0; sentCount < MaxReportsPerClient; sentCount++)
        {
            // Taken before the report is built, so the latency covers building the form, the round
            // trip and reading the answer's body.
            long sent = Stopwatch.GetTimestamp();
            if (sent >= measureTo) break;
            using var content = new FormUrlEncodedContent([new("api_key", Key), new("inline_xml", Report(machine, hour))]);
            hour = hour.AddHours(1); // every report a new hour, so none is answered 409
            using var response = await http.PostAsync(url, content);
            long done = Stopwatch.GetTimestamp();
            // Warm-up answers are dropped whatever their status, but their hours stay used up.
            if (sent < measureFrom) continue;
            if (response.StatusCode == HttpStatusCode.OK) latencies.Add(done - sent);
            else others++;
        }
        return new ClientResult(latencies, others, hour);
    }

    /// <summary>
    /// Builds the XML for one hour, shifted by a minute: hour 00:00 gives 00:01:00 to 01:01:00.
    /// Names go in unescaped, so they must not contain characters such as &lt; or &amp;.
    /// </summary>
    private static string Report(string machine, DateTime hour)
    {
        var sb = new StringBuilder(2048);
        sb.Append("<report timestamp_from=\"").Append(hour.AddMinutes(1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
          .Append("\" timestamp_to=\"").Append(hour.AddHours(1).AddMinutes(1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
          .Append("\" machine_id=\"").Append(machine).Append("\" app_id=\"92\">");
        foreach (var name in DayOfRecords.Names)
            sb.Append("<data><action>").Append(name).Append("</action><attribute>n/a</attribute><value>12.5</value></data>");
        return sb.Append("</report>").ToString();
    }
}
