/*
 * Tests the analytics upload endpoint over HTTP: what it stores, what it refuses and with which
 * status, and what it logs. Every test starts its own server, posts reports built by
 * Reports.Final, and then compares the answer with the store, because a correct status alone would
 * not show that nothing was written. Theories over StoreKind run the same steps on SQLite and
 * PostgreSQL. The later tests cover lock-outs on a fake clock, log volume, body size and stalled
 * connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Tests;

public class UploadTests
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Report_is_stored_once_and_a_repeat_is_409(StoreKind kind)
    {
        await using var server = await TestConsoleServer.StartAsync(kind);
        // The long fraction and the exponent form check that values are parsed and stored as full
        // doubles, without rounding.
        string xml = Reports.Final(records: [("Puzzle started", "3"), ("Puzzle_AVG_duration", "2.33333325386047"), ("Puzzle_SUM_duration", "1.5E-05")]);

        var first = await server.UploadAsync(xml).ReadAsync();
        var again = await server.UploadAsync(xml).ReadAsync();
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        // The answer to a repeat stays short and does not send the report back.
        Assert.True(again.Body.Length < 100);

        // Same hour from another app, and the next hour of the same app, are different reports.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(app: "93")).ReadAsync()).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(
            Reports.Final(from: "2019-11-05 15:01:00", to: "2019-11-05 16:01:00")).ReadAsync()).Status);

        // Three reports remain: the first one, the one of app 93 and the one of the next hour. The
        // repeat added none.
        IReadOnlyList<StoredReport> stored = await server.Store.GetReportsAsync("113", 10);
        Assert.Equal(3, stored.Count);
        // App 92 has two reports by now; only the first has three records, since the other was
        // built without any.
        var report = stored.Single(r => r.Report.AppId == "92" && r.Report.Records.Count == 3).Report;
        // Hour is the start time cut to the full hour, so 14:01 gives 14:00, while the timestamps
        // themselves keep their minutes.
        Assert.Equal(new DateTime(2019, 11, 5, 14, 0, 0), report.Hour);
        Assert.Equal(new DateTime(2019, 11, 5, 15, 1, 0), report.TimestampTo);
        Assert.Equal(["Puzzle started", "Puzzle_AVG_duration", "Puzzle_SUM_duration"], report.Records.Select(r => r.Action));
        // Records come back in the order in which they were sent.
        Assert.Equal([3, 2.33333325386047, 1.5e-05], report.Records.Select(r => r.Value));
        Assert.All(report.Records, r => Assert.Equal("n/a", r.Attribute));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_held_hour_is_409_whatever_its_minutes(StoreKind kind)
    {
        await using var server = await TestConsoleServer.StartAsync(kind);
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(records: [("Puzzle started", "3")])).ReadAsync()).Status);

        // All three start times cut to 14:00, the hour already held by the 14:01 report, so each
        // must be a conflict even though no timestamp is equal to the stored one.
        foreach (var (from, to) in new[] { ("2019-11-05 14:00:00", "2019-11-05 15:00:00"), ("2019-11-05 14:30:00", "2019-11-05 15:30:00"), ("2019-11-05 14:59:59", "2019-11-05 15:59:59") })
        {
            var (status, body) = await server.UploadAsync(Reports.Final(from: from, to: to, records: [("Puzzle started", "3")])).ReadAsync();
            Assert.True(status == HttpStatusCode.Conflict, $"{from}: {status} {body}");
        }

        StoredReport stored = Assert.Single(await server.Store.GetReportsAsync("113", 10));
        // The first report is kept as it was; a refused one does not overwrite its times.
        Assert.Equal(new DateTime(2019, 11, 5, 14, 1, 0), stored.Report.TimestampFrom);
        // The count per machine must not grow with refused repeats either.
        Assert.Equal(1, Assert.Single(await server.Store.ListMachinesAsync()).ReportCount);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Hostile_machine_IDs_and_names_are_stored_verbatim(StoreKind kind)
    {
        await using var server = await TestConsoleServer.StartAsync(kind);
        const string machine = "113'); DROP TABLE reports; --";
        // The text holds a literal "&amp;", which Reports.Final escapes once more. Getting the
        // same string back shows that it is unescaped exactly once and that the quotes did not end
        // an SQL statement.
        const string action = "Robert'); DELETE FROM report_data; -- <b>&amp;</b> started";
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(machine: machine, records: [(action, "1")])).ReadAsync()).Status);
        // A second machine can still be stored, so the tables survived the first upload.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(machine: "114")).ReadAsync()).Status);

        var stored = Assert.Single(await server.Store.GetReportsAsync(machine, 10));
        Assert.Equal(action, Assert.Single(stored.Report.Records).Action);
        // Both IDs are listed, the long one first as it sorts before 114.
        Assert.Equal(["113'); DROP TABLE reports; --", "114"], (await server.Store.ListMachinesAsync()).Select(m => m.MachineId));
    }

    /// <summary>
    /// Entity a has 10 characters and each of the eight entities b to i repeats the one before it
    /// ten times, so expanding i would give 10 × 10^8, a billion characters. The server must refuse
    /// the document type declaration before any expansion.
    /// </summary>
    const string BillionLaughs = """
        <?xml version="1.0"?>
        <!DOCTYPE report [
          <!ENTITY a "aaaaaaaaaa">
          <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
          <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
          <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
          <!ENTITY e "&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;">
          <!ENTITY f "&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;">
          <!ENTITY g "&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;">
          <!ENTITY h "&g;&g;&g;&g;&g;&g;&g;&g;&g;&g;">
          <!ENTITY i "&h;&h;&h;&h;&h;&h;&h;&h;&h;&h;">
        ]>
        <report timestamp_from="2019-11-05 14:01:00" timestamp_to="2019-11-05 15:01:00" machine_id="113" app_id="92"><data><action>&i;</action><attribute>n/a</attribute><value>1</value></data></report>
        """;

    /// <summary>
    /// If the entity were resolved, the action would hold the content of a local file. The refusal
    /// test therefore also checks that no such text is in the answer.
    /// </summary>
    const string ExternalEntity = """
        <?xml version="1.0"?>
        <!DOCTYPE report [<!ENTITY x SYSTEM "file:///etc/passwd">]>
        <report timestamp_from="2019-11-05 14:01:00" timestamp_to="2019-11-05 15:01:00" machine_id="113" app_id="92"><data><action>&x;</action><attribute>n/a</attribute><value>1</value></data></report>
        """;

    /// <summary>
    /// Each row gives an upload, the status expected and a fragment of the answer, so that a row
    /// cannot pass by being refused for some other reason. Rows start from a valid report and spoil
    /// one thing: the cut-off one, for example, ends after 40 characters, inside the first
    /// attribute's value. The case name serves only to identify a failure.
    /// </summary>
    public static TheoryData<string, string?, string?, HttpStatusCode, string> RefusedUploads => new()
    {
        // case, api_key (null: field left out), inline_xml (null: left out), status, text in the answer
        { "wrong key", "Tq4mZ8rW2xKp7nVb3cYh6Le", Reports.Final(), HttpStatusCode.Unauthorized, "unknown api key" },
        { "empty key", "", Reports.Final(), HttpStatusCode.Unauthorized, "unknown api key" },
        { "no key field", null, Reports.Final(), HttpStatusCode.Unauthorized, "unknown api key" },
        { "key of another machine", BoundKey, Reports.Final(machine: "113"), HttpStatusCode.Unauthorized, "not valid for this machine" },
        { "no report field", TestConsoleServer.UploadKey, null, HttpStatusCode.BadRequest, "inline_xml is missing" },
        { "not XML", TestConsoleServer.UploadKey, "report of hour 14", HttpStatusCode.BadRequest, "not well-formed" },
        { "cut off", TestConsoleServer.UploadKey, Reports.Final()[..40], HttpStatusCode.BadRequest, "not well-formed" },
        { "other root", TestConsoleServer.UploadKey, "<reports/>", HttpStatusCode.BadRequest, "root element" },
        { "no timestamp_from", TestConsoleServer.UploadKey, Reports.Final().Replace("timestamp_from", "from"), HttpStatusCode.BadRequest, "timestamp_from" },
        { "time in another format", TestConsoleServer.UploadKey, Reports.Final(from: "05/11/2019 14:01"), HttpStatusCode.BadRequest, "timestamp_from" },
        { "no machine_id", TestConsoleServer.UploadKey, Reports.Final().Replace("machine_id", "machine"), HttpStatusCode.BadRequest, "machine_id" },
        { "empty app_id", TestConsoleServer.UploadKey, Reports.Final(app: ""), HttpStatusCode.BadRequest, "must not be empty" },
        { "value not a number", TestConsoleServer.UploadKey, Reports.Final(records: [("Puzzle started", "3,5")]), HttpStatusCode.BadRequest, "finite number" },
        { "value infinite", TestConsoleServer.UploadKey, Reports.Final(records: [("Puzzle started", "Infinity")]), HttpStatusCode.BadRequest, "finite number" },
        { "data without value", TestConsoleServer.UploadKey, Reports.Final().Replace("</report>", "<data><action>x</action></data></report>"), HttpStatusCode.BadRequest, "no value" },
        { "billion laughs", TestConsoleServer.UploadKey, BillionLaughs, HttpStatusCode.BadRequest, "document type declarations are not accepted" },
        { "external entity", TestConsoleServer.UploadKey, ExternalEntity, HttpStatusCode.BadRequest, "document type declarations are not accepted" },
        { "60,000 levels deep", TestConsoleServer.UploadKey, Nested(60_000), HttpStatusCode.BadRequest, "nested too deep" },
        { "NUL in the form", TestConsoleServer.UploadKey, Reports.Final() + "\0", HttpStatusCode.BadRequest, "malformed form" },
        { "ends before it starts", TestConsoleServer.UploadKey, Reports.Final(from: "2019-11-05 14:01:00", to: "2019-11-05 13:01:00"), HttpStatusCode.BadRequest, "timestamp_to is not after timestamp_from" },
        { "ends as it starts", TestConsoleServer.UploadKey, Reports.Final(from: "2019-11-05 14:01:00", to: "2019-11-05 14:01:00"), HttpStatusCode.BadRequest, "timestamp_to is not after timestamp_from" },
        { "spans a day", TestConsoleServer.UploadKey, Reports.Final(from: "2019-11-05 14:01:00", to: "2019-11-06 14:01:00"), HttpStatusCode.BadRequest, "spans more than two hours" },
        { "year 9999", TestConsoleServer.UploadKey, Reports.Final(from: "9999-11-05 14:01:00", to: "9999-11-05 15:01:00"), HttpStatusCode.BadRequest, "in the future" },
        { "year 1970", TestConsoleServer.UploadKey, Reports.Final(from: "1970-01-01 00:01:00", to: "1970-01-01 01:01:00"), HttpStatusCode.BadRequest, "before the year 2000" },
    };

    /// <summary>A report whose data element holds a chain of <paramref name="depth"/> nested elements.</summary>
    static string Nested(int depth) =>
        Reports.Final().Replace("</report>", "<data><action>x</action><value>1</value>"
            + string.Concat(Enumerable.Repeat("<n>", depth)) + string.Concat(Enumerable.Repeat("</n>", depth)) + "</data></report>");

    /// <summary>
    /// Configured as "200:" plus this key, which limits it to machine 200; a report for 113 with it
    /// is refused.
    /// </summary>
    const string BoundKey = "Kp3nB7xQ9wLm2vTc5rHy8Zd";

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task Refused_uploads_store_nothing(string @case, string? key, string? xml, HttpStatusCode status, string answer)
    {
        var settings = TestConsoleServer.DefaultSettings();
        // Both an unbound and a bound key are configured, so the row with another machine's key
        // fails on the binding and not on an unknown key.
        settings["ApiKeys"] = new[] { TestConsoleServer.UploadKey, "200:" + BoundKey };
        await using var server = await TestConsoleServer.StartAsync(settings: settings);
        // A null leaves the field out of the form, while an empty string sends it with no value;
        // the rows need both cases.
        var fields = new List<KeyValuePair<string, string>>();
        if (key is not null)
            fields.Add(new("api_key", key));
        if (xml is not null)
            fields.Add(new("inline_xml", xml));

        var (actual, body) = await server.Http.PostAsync("/api/analytics/", new FormUrlEncodedContent(fields)).ReadAsync();

        // Assert.True is used for its message, which names the case and shows the body.
        Assert.True(status == actual, $"{@case}: {actual} {body}");
        Assert.Contains(answer, body);
        // The answer must stay short even for huge input such as the 60,000 nested elements, so it
        // cannot echo the upload.
        Assert.True(body.Length < 200, body);
        // An entry of the file named in the external entity would contain this text.
        Assert.DoesNotContain("root:", body);
        // No machine may be listed, so a refusal leaves not even a machine entry without reports.
        Assert.Empty(await server.Store.ListMachinesAsync());
    }

    [Fact]
    public async Task A_machine_bound_key_posts_for_its_machine_and_keys_never_reach_the_log()
    {
        var settings = TestConsoleServer.DefaultSettings();
        settings["ApiKeys"] = new[] { TestConsoleServer.UploadKey, "200:" + BoundKey };
        // The server captures from Trace level by default, so the search for keys below covers the
        // most detailed lines too.
        await using var server = await TestConsoleServer.StartAsync(settings: settings);

        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(machine: "200"), BoundKey).ReadAsync()).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Reports.Final(), "Zz9WrongGuessOfTheKey00").ReadAsync()).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final()).ReadAsync()).Status);

        // Makes sure the refusal was logged at all; with an empty log the next check would pass
        // without proving anything.
        Assert.Contains(server.LogLines, l => l.Contains("unknown api key"));
        Assert.DoesNotContain(server.LogLines, l => l.Contains(TestConsoleServer.UploadKey) || l.Contains(BoundKey) || l.Contains("Zz9WrongGuessOfTheKey00"));
    }

    [Fact]
    public async Task Wrong_keys_lock_the_address_out_for_longer_each_time_and_a_right_key_works_once_the_lock_ends()
    {
        // Starts at the present, since reports dated in the future are refused, and then moves
        // only through Advance, so the lock times are exact.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestConsoleServer.StartAsync(time: time);
        const string wrong = "Zz9WrongGuessOfTheKey00";
        // Builds a report for the given hour, so that the two accepted uploads at the end are
        // different reports and not a conflict.
        string Hour(int h) => Reports.Final(from: $"2019-11-05 {h:00}:01:00", to: $"2019-11-05 {h + 1:00}:01:00");

        for (int i = 1; i < FailureThrottle.FreeFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Hour(1), wrong).ReadAsync()).Status);
        // The last free wrong key locks the address for a second: even the right key waits.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Hour(1), wrong).ReadAsync()).Status);
        // Keeps the whole response, because ReadAsync would drop the Retry-After header.
        using (HttpResponseMessage locked = await server.UploadAsync(Hour(1)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), locked.Headers.RetryAfter?.Delta);
        }

        // Each further wrong key doubles the lock: 2 s, then 4 s.
        time.Advance(TimeSpan.FromSeconds(1));
        // Time runs as follows, in seconds from the first lock. The wrong key at 1 locks until 3,
        // so 2.5 is still refused. The wrong key at 3 locks until 7, so 6.9 is refused and 7 is
        // accepted.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Hour(1), wrong).ReadAsync()).Status);
        time.Advance(TimeSpan.FromSeconds(1.5));
        // A right key tried during a lock neither ends it nor lengthens it: the lock still ends on
        // time, 0.5 s later.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.UploadAsync(Hour(1)).ReadAsync()).Status);
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Hour(1), wrong).ReadAsync()).Status);
        time.Advance(TimeSpan.FromSeconds(3.9));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.UploadAsync(Hour(1)).ReadAsync()).Status);

        time.Advance(TimeSpan.FromSeconds(0.1));
        // OK and not a conflict, so the tries with the right key that met a lock stored nothing.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Hour(1)).ReadAsync()).Status);
        // A right key clears the record: the free wrong keys are free again.
        for (int i = 1; i < FailureThrottle.FreeFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Hour(2), wrong).ReadAsync()).Status);
        // One wrong key fewer than the limit came before this, so there is no lock. Had the
        // earlier failures still counted, this would be a 429.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Hour(2)).ReadAsync()).Status);
        Assert.Equal(2, (await server.Store.GetReportsAsync("113", 10)).Count);
    }

    [Fact]
    public async Task At_the_default_levels_an_accepted_upload_writes_no_log_line_and_a_refused_one_a_single_line()
    {
        // Raises the capture level from Trace to Information; at Trace the framework's own lines
        // would break the counts.
        await using var server = await TestConsoleServer.StartAsync(minimumLevel: LogLevel.Information);
        // Warm: the first request also logs the framework's one-off lines, if any.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(from: "2019-11-05 01:01:00", to: "2019-11-05 02:01:00")).ReadAsync()).Status);
        // Later checks compare with this count, so lines from start-up and from the first request
        // do not matter.
        int before = server.LogLines.Count;

        for (int h = 2; h < 22; h++)
            Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(from: $"2019-11-05 {h:00}:01:00", to: $"2019-11-05 {h + 1:00}:01:00")).ReadAsync()).Status);
        // Twenty uploads, for hours 2 to 21, must add no line.
        Assert.Equal(before, server.LogLines.Count);

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.UploadAsync(Reports.Final(), "Zz9WrongGuessOfTheKey00").ReadAsync()).Status);
        // Exactly one line after the mark, so a refusal is neither silent nor logged twice.
        Assert.Single(server.LogLines.Skip(before));
    }

    [Fact]
    public async Task A_form_of_another_type_is_refused()
    {
        await using var server = await TestConsoleServer.StartAsync();
        // Key and report are both valid here; only the encoding of the form differs, so the 415
        // can come from nothing else.
        var multipart = new MultipartFormDataContent { { new StringContent(TestConsoleServer.UploadKey), "api_key" }, { new StringContent(Reports.Final()), "inline_xml" } };
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.Http.PostAsync("/api/analytics/", multipart).ReadAsync()).Status);
        // StringContent sends text/plain by default, a second type that is not accepted.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.Http.PostAsync("/api/analytics/", new StringContent(Reports.Final())).ReadAsync()).Status);
    }

    [Fact]
    public async Task Oversize_bodies_are_refused_with_or_without_a_length_and_others_are_still_served()
    {
        var settings = TestConsoleServer.DefaultSettings();
        // A small limit keeps the test body small; an ordinary report still fits, as the last
        // upload shows.
        settings["MaxRequestBytes"] = "4096";
        await using var server = await TestConsoleServer.StartAsync(settings: settings);
        var records = Enumerable.Range(0, 100).Select(i => ($"Game{i} started", "1")).ToArray();
        string big = Reports.Final(records: records);
        // Checks the premise of the test. Form encoding only makes the text longer, so the posted
        // body is over the limit as well.
        Assert.True(big.Length > 4096);

        // Here the client sends a Content-Length, so the size is known before the body is read.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.UploadAsync(big).ReadAsync()).Status);

        // Without Content-Length the limit is enforced while the body streams in.
        byte[] encoded = await new FormUrlEncodedContent([new("api_key", TestConsoleServer.UploadKey), new("inline_xml", big)]).ReadAsByteArrayAsync();
        var chunked = new StreamContent(new MemoryStream(encoded));
        // A StreamContent has no content type of its own; without this the request would be
        // refused for its type before its size mattered.
        chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
        using (var request = new HttpRequestMessage(HttpMethod.Post, "/api/analytics/") { Content = chunked })
        {
            // A memory stream has a known length that would be sent as Content-Length; asking for
            // chunked transfer leaves it out.
            request.Headers.TransferEncodingChunked = true;
            using HttpResponseMessage response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }

        // Neither request may store anything, even though the key comes first in the body and is
        // valid.
        Assert.Empty(await server.Store.ListMachinesAsync());
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final()).ReadAsync()).Status);
    }

    [Fact]
    public async Task A_client_that_stalls_mid_body_is_dropped_while_others_are_served()
    {
        await using var server = await TestConsoleServer.StartAsync();
        // A raw socket is used because the request must stop halfway through its body while the
        // connection stays open.
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        NetworkStream stream = slow.GetStream();
        // Announces 5000 bytes but sends only the key and the start of the report, so the server
        // is left waiting for the rest.
        string head = $"POST /api/analytics/ HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 5000\r\n\r\napi_key={TestConsoleServer.UploadKey}&inline_xml=%3Crep";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        // Sent while the first connection is still open, which shows that a waiting request does
        // not hold up others.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final()).ReadAsync()).Status);

        // Kestrel's minimum body data rate ends the stalled request; the bound here is only a guard
        // against a hang, not a timing claim.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var buffer = new byte[4096];
        var answer = new StringBuilder();
        int n;
        // A read of 0 bytes means that the server has closed the connection. If it never does, the
        // guard cancels the read after 60 s and the test fails with an exception.
        while ((n = await stream.ReadAsync(buffer, guard.Token)) > 0)
            answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        // Two endings are accepted: the connection closes without any answer, or a 408 comes
        // first.
        Assert.True(answer.Length == 0 || answer.ToString().StartsWith("HTTP/1.1 408", StringComparison.Ordinal), answer.ToString());
        // The one machine is from the complete upload; the partial body left no trace.
        Assert.Single(await server.Store.ListMachinesAsync());
    }
}
