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
    private const string Key = "Bn7Qx2Lm5Zr8Tc3Wv6Hk9Pd";

    public static async Task RunAsync(string[] args)
    {
        int clients = IntOption(args, "--clients", 50);
        double seconds = IntOption(args, "--seconds", 10);
        double warmup = IntOption(args, "--warmup", 3);
        await RunOneAsync("SQLite", null, clients, warmup, seconds);
        var pg = Environment.GetEnvironmentVariable("PLAYSURFACE_TEST_PG");
        if (string.IsNullOrEmpty(pg))
            Console.WriteLine("PostgreSQL: skipped (set PLAYSURFACE_TEST_PG from scripts/start-postgres.sh)");
        else
            await RunOneAsync("PostgreSQL", pg, clients, warmup, seconds);
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static async Task RunOneAsync(string label, string? pgAdmin, int clients, double warmup, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("ps-bench-console-").FullName;
        string? database = null;
        var settings = new Dictionary<string, object?> { ["ApiKeys"] = new[] { Key } };
        if (pgAdmin is not null)
        {
            // A database of its own, named here from a GUID (never from input), dropped afterwards.
            database = "ps_bench_" + Guid.NewGuid().ToString("N");
            await Pg(pgAdmin, "CREATE DATABASE " + database);
            settings["Database"] = new Npgsql.NpgsqlConnectionStringBuilder(pgAdmin) { Database = database }.ToString();
        }
        File.WriteAllText(Path.Combine(dir, ServerSettings.SettingsFileName), JsonSerializer.Serialize(settings));

        var app = await ConsoleServerApp.CreateAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir],
            getEnv: _ => null, configure: b => b.Logging.ClearProviders());
        await app.StartAsync();
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single() + "/api/analytics/");
        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler);
            var start = Stopwatch.GetTimestamp();
            long measureFrom = start + (long)(warmup * Stopwatch.Frequency);
            long measureTo = measureFrom + (long)(seconds * Stopwatch.Frequency);
            var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => ClientAsync(http, url, c, measureFrom, measureTo))));

            var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
            int others = results.Sum(r => r.Others);
            double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            double pct(double p) => latencies.Length == 0 ? double.NaN : ms(latencies[Math.Max(0, (int)Math.Ceiling(p * latencies.Length) - 1)]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: {clients} clients, {latencies.Length} reports accepted in {seconds:0} s = {latencies.Length / seconds:0} reports/s; " +
                $"latency p50 {pct(0.50):0.0} ms, p99 {pct(0.99):0.0} ms, max {pct(1):0.0} ms; other answers {others}"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            if (database is not null) await Pg(pgAdmin!, "DROP DATABASE IF EXISTS " + database + " WITH (FORCE)");
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record ClientResult(List<long> Latencies, int Others);

    private static async Task<ClientResult> ClientAsync(HttpClient http, Uri url, int client, long measureFrom, long measureTo)
    {
        var latencies = new List<long>();
        int others = 0;
        var machine = "bench-" + client.ToString("000", CultureInfo.InvariantCulture);
        var hour = new DateTime(2020, 1, 1, 0, 0, 0);
        while (true)
        {
            long sent = Stopwatch.GetTimestamp();
            if (sent >= measureTo) break;
            using var content = new FormUrlEncodedContent([new("api_key", Key), new("inline_xml", Report(machine, hour))]);
            hour = hour.AddHours(1); // every report a new hour, so none is answered 409
            using var response = await http.PostAsync(url, content);
            long done = Stopwatch.GetTimestamp();
            if (sent < measureFrom) continue;
            if (response.StatusCode == HttpStatusCode.OK) latencies.Add(done - sent);
            else others++;
        }
        return new ClientResult(latencies, others);
    }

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

    private static async Task Pg(string connection, string sql)
    {
        await using var conn = new Npgsql.NpgsqlConnection(connection);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
