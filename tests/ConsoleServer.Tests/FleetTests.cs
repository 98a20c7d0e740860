/*
 * Tests the fleet side of the dashboard over HTTP: contact status, opening hours, requested
 * screenshots, CSV export, and two servers on one Postgres database. It continues DashboardTests
 * and uses its Operator client. The machine's part is played by plain calls to the upload,
 * configuration and screenshot endpoints, the operator's part by a logged-in Operator, and the
 * tests check that what one side does reaches the other. Each test starts its own server or pair
 * of servers, so no data passes between tests.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using PlaySurface.ConsoleServer.Dashboard;
using PlaySurface.ConsoleServer.Fleet;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Tests;

public partial class DashboardTests
{
    /// <summary>
    /// Reads the status from the machine's card, where the two attributes must stand side by side
    /// in this order. A machine without a card gives an empty string, which then fails the
    /// comparison instead of throwing.
    /// </summary>
    static string CardStatus(string fleetPage, string machine) =>
        Regex.Match(fleetPage, $"data-machine=\"{Regex.Escape(machine)}\" data-status=\"([a-z]+)\"").Groups[1].Value;

    /// <summary>
    /// Lateness is counted from the last contact of any kind: an upload, a refused duplicate or a
    /// configuration fetch. The limit is 60 minutes plus 15 of grace.
    /// </summary>
    [Fact]
    public async Task A_machine_silent_for_an_hour_and_the_grace_is_marked_late()
    {
        // Today's real date, so the login cookie is not already expired for the client.
        DateTime now = DateTime.UtcNow;
        // Pinned to 30 s past the current UTC hour, so that start falls in one known hour of the
        // timeline and start less one hour in the one before, whatever minute the test runs at.
        DateTime start = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 30, DateTimeKind.Utc);
        var time = new FakeTimeProvider(new DateTimeOffset(start));
        await using var server = await TestConsoleServer.StartAsync(time: time);
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(machine: "hall-a", records: [("Puzzle started", "3")])).ReadAsync()).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final(machine: "hall-b")).ReadAsync()).Status);
        // hall-b fetches its configuration 50 minutes later; a made-up machine that only fetches is not listed.
        time.Advance(TimeSpan.FromMinutes(50));
        // This fetch renews hall-b's contact at minute 50. At minute 75 hall-b has been silent for
        // 25 minutes and hall-a for the full 75, so one more second makes only hall-a late.
        await server.Http.GetAsync("/api/machine_config?machineID=hall-b").ReadAsync();
        await server.Http.GetAsync("/api/machine_config?machineID=made-up").ReadAsync();
        using var op = new Operator(server);
        await op.LoginAsync(TestConsoleServer.OperatorKey);

        // 1 h 15 min after its upload hall-a is still on time; one second more and it is late.
        time.Advance(TimeSpan.FromMinutes(25));
        string page = await (await op.GetAsync("/dashboard")).Content.ReadAsStringAsync();
        Assert.Equal(("ontime", "ontime"), (CardStatus(page, "hall-a"), CardStatus(page, "hall-b")));
        time.Advance(TimeSpan.FromSeconds(1));
        page = await (await op.GetAsync("/dashboard")).Content.ReadAsStringAsync();
        Assert.Equal(("late", "ontime"), (CardStatus(page, "hall-a"), CardStatus(page, "hall-b")));
        Assert.DoesNotContain("made-up", page);
        // Late machines come first.
        Assert.True(page.IndexOf("data-machine=\"hall-a\"", StringComparison.Ordinal) < page.IndexOf("data-machine=\"hall-b\"", StringComparison.Ordinal));

        // A report already held (409) is still a contact.
        Assert.Equal(HttpStatusCode.Conflict, (await server.UploadAsync(Reports.Final(machine: "hall-a")).ReadAsync()).Status);
        // The clock has not moved since hall-a was late, so only the refused upload can have
        // changed its status.
        page = await (await op.GetAsync("/dashboard")).Content.ReadAsStringAsync();
        Assert.Equal("ontime", CardStatus(page, "hall-a"));

        // The machine page: the week's timeline marks the upload's hour as in contact, the hour before not.
        string machine = await (await op.GetAsync("/dashboard/machine?id=hall-b")).Content.ReadAsStringAsync();
        // Writes the hour as the timeline titles do. The two zeros are literal text in the format,
        // so 14:00:30 becomes 14:00.
        string Hour(DateTime t) => t.ToString("yyyy-MM-dd HH:00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"<title>{Hour(start)} UTC in contact</title>", machine);
        Assert.Contains($"<title>{Hour(start.AddHours(-1))} UTC no contact</title>", machine);
        // hall-b fetched its configuration at minute 50 and nothing has been saved for it since,
        // so what it holds is current.
        Assert.Contains("Configuration applied</dt><dd>the current record", machine);
    }

    /// <summary>
    /// A refused schedule must leave no record and give its reason on the page; an accepted one
    /// must reach the installation exactly as it was typed.
    /// </summary>
    [Fact]
    public async Task Opening_hours_are_refused_with_the_installations_reason_or_saved_into_the_record()
    {
        await using var server = await TestConsoleServer.StartAsync();
        using var op = new Operator(server);
        await op.LoginAsync(TestConsoleServer.OperatorKey);
        string token = await op.TokenFromAsync("/dashboard/machine?id=113");
        (string, string)[] Fields(string hours) =>
            [("machineID", "113"), ("sound_volume", "5"), (MachineConfig.OpeningHoursKey, hours)];

        // The reasons are searched for in the page's HTML, where an apostrophe is written as
        // &#x27;. The rows run from a bad range, day, empty span and date to JSON of the wrong
        // shape and JSON that breaks off.
        foreach (var (typed, reason) in new[]
        {
            ("{ \"mon\": \"9-17\" }", "mon: &#x27;9-17&#x27; is not a range like 09:00-17:00"),
            ("{ \"funday\": \"09:00-17:00\" }", "&#x27;funday&#x27; is not a day of the week"),
            ("{ \"tue\": \"10:00-10:00\" }", "tue: &#x27;10:00-10:00&#x27; is empty"),
            ("{ \"holidays\": [\"25.12.2026\"] }", "is not a date like 2026-12-25"),
            ("[\"mon\"]", "it is not an object of days"),
            ("{ \"mon\": ", "it is not JSON"),
        })
        {
            var bad = await op.PostAsync("/dashboard/machine/config", token, Fields(typed)).ReadAsync();
            Assert.True(bad.Status == HttpStatusCode.BadRequest, $"{typed}: {bad.Status}");
            Assert.Contains("<p class=\"problem\">Opening hours: ", bad.Body);
            Assert.Contains(reason, bad.Body);
            // What was typed stays in the form to be mended.
            Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(typed), bad.Body);
        }
        Assert.Null(await server.Store.GetMachineConfigAsync("113"));

        // Overnight and overlapping ranges are what the installation accepts (it runs past midnight and merges).
        const string schedule = "{ \"mon\": [\"09:00-12:00\", \"11:00-18:00\"], \"fri\": \"18:00-02:00\", \"holidays\": [\"2026-12-25\"] }";
        Assert.Equal(HttpStatusCode.Found, (await op.PostAsync("/dashboard/machine/config", token, Fields(schedule))).StatusCode);
        var record = await server.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync();
        // The schedule is a JSON text inside a JSON string. The body is compared character by
        // character, so the server has to escape the inner quotes as JsonSerializer does by
        // default. The fields that were not posted come back as null.
        Assert.Equal("{\"brightness\":null,\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":null,\"sound_volume\":\"5\","
            + "\"opening_hours\":" + System.Text.Json.JsonSerializer.Serialize(schedule) + "}", record.Body);
        // The member is a text, so the installation's flat reader takes the record as it is.
        var flat = System.Text.Json.JsonDocument.Parse(record.Body).RootElement;
        Assert.Equal(schedule, flat.GetProperty("opening_hours").GetString());
    }

    /// <summary>
    /// Builds only the start of a PNG and returns it as base64: 8 bytes of signature, 4 of length,
    /// 4 of chunk name, 13 of header data and 4 of checksum make the 33.
    /// </summary>
    static string Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // Width and height are the first two header fields, at offsets 16 and 20, high byte first.
        // The bytes after them stay zero, so this is no drawable picture; the accepted upload
        // below shows that the endpoint does not need one.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Follows one request through its life: uploads are refused before it exists, asking puts an
    /// id into the machine's configuration record, and one valid picture with that id uses it up.
    /// </summary>
    [Fact]
    public async Task A_screenshot_is_taken_only_when_asked_for_once_per_request()
    {
        await using var server = await TestConsoleServer.StartAsync();
        await server.UploadAsync(Reports.Final(records: [("Puzzle started", "1")]));
        // The default key and machine are valid, so each call below states only what it changes.
        Task<(HttpStatusCode, string)> Send(string request, string png, string key = TestConsoleServer.UploadKey, string machine = "113") =>
            server.Http.PostAsync(ScreenshotEndpoint.Path, new FormUrlEncodedContent(
                [new("api_key", key), new("machine_id", machine), new("request", request), new("png", png)])).ReadAsync();

        // Off by default: nothing asked, nothing kept, and the record carries no request.
        Assert.Equal(HttpStatusCode.Conflict, (await Send("guess", Png(640, 360))).Item1);
        Assert.DoesNotContain(MachineConfig.ScreenshotRequestKey, (await server.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync()).Body);

        using var op = new Operator(server);
        await op.LoginAsync(TestConsoleServer.OperatorKey);
        string token = await op.TokenFromAsync("/dashboard/machine?id=113");
        Assert.Equal(HttpStatusCode.Found, (await op.PostAsync("/dashboard/machine/screenshot", token, ("machineID", "113"), ("action", "ask"))).StatusCode);
        string record = (await server.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync()).Body;
        // The id reaches the machine through its configuration record, and the picture has to be
        // sent back with it.
        string request = System.Text.Json.JsonDocument.Parse(record).RootElement.GetProperty(MachineConfig.ScreenshotRequestKey).GetString()!;

        // Building the array starts all five uploads before the first is awaited, so they overlap
        // and may finish in any order. Each has one thing wrong: the key, a picture that is not a
        // PNG, text that is not base64, a width of 20000, or an unknown request id.
        foreach (var (status, sent) in new[]
        {
            (HttpStatusCode.Unauthorized, Send(request, Png(640, 360), key: "Wrongwrongwrongwrong123")),
            (HttpStatusCode.BadRequest, Send(request, Convert.ToBase64String("GIF89a not a png at all, honestly"u8.ToArray()))),
            (HttpStatusCode.BadRequest, Send(request, "***")),
            (HttpStatusCode.BadRequest, Send(request, Png(20000, 10))),
            (HttpStatusCode.Conflict, Send("other-request", Png(640, 360))),
        })
        {
            Assert.Equal(status, (await sent).Item1);
        }
        Assert.Null(await ((IFleetStore)server.Store).GetScreenshotAsync("113"));

        // The five refusals have not used up the request, so this upload is still accepted. It
        // does use it up: the same id then gets 409, and the record no longer carries it.
        Assert.Equal(HttpStatusCode.OK, (await Send(request, Png(640, 360))).Item1);
        Assert.Equal(HttpStatusCode.Conflict, (await Send(request, Png(640, 360))).Item1);
        Assert.DoesNotContain(MachineConfig.ScreenshotRequestKey, (await server.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync()).Body);

        using HttpResponseMessage image = await op.GetAsync("/dashboard/machine/screenshot.png?id=113");
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        // The picture comes back byte for byte as uploaded, and the same address without a login
        // only redirects.
        Assert.Equal(Convert.FromBase64String(Png(640, 360)), await image.Content.ReadAsByteArrayAsync());
        using var anonymous = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.Found, (await anonymous.GetAsync("/dashboard/machine/screenshot.png?id=113")).StatusCode);
    }

    /// <summary>
    /// Exports two of the four days' worth of dates around the reports and checks the file name,
    /// the header, the quoting and the ranges that are refused.
    /// </summary>
    [Fact]
    public async Task The_hours_shown_export_as_CSV_with_formula_like_text_defused()
    {
        await using var server = await TestConsoleServer.StartAsync();
        // Text that begins with = or + gets an apostrophe in front, so a spreadsheet shows it as
        // text, and the quotes inside it are doubled. The count -2 stays bare although it begins
        // with a sign, because it is a number.
        await server.UploadAsync(Reports.Final(app: "=HYPERLINK(\"x\")", records: [("Puzzle started", "3"), ("+1 \"quoted\" started", "-2")]));
        // Lies on 7 November, outside the range asked for, which ends on the 6th. It must not
        // appear among the rows.
        await server.UploadAsync(Reports.Final(from: "2019-11-07 09:01:00", to: "2019-11-07 10:01:00", records: [("Match2 started", "1")]));
        using var op = new Operator(server);
        await op.LoginAsync(TestConsoleServer.OperatorKey);

        using HttpResponseMessage response = await op.GetAsync("/dashboard/machine/hours.csv?id=113&from=2019-11-05&to=2019-11-06");
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("113-2019-11-05-2019-11-06.csv", response.Content.Headers.ContentDisposition?.ToString());
        string[] lines = (await response.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Csv.Header, lines[0]);
        // One row for each of the first report's two records, besides the header.
        Assert.Equal(2, lines.Length - 1);
        Assert.StartsWith("2019-11-05 14:00,\"'=HYPERLINK(\"\"x\"\")\",\"Puzzle started\",3,", lines[1]);
        Assert.StartsWith("2019-11-05 14:00,\"'=HYPERLINK(\"\"x\"\")\",\"'+1 \"\"quoted\"\" started\",-2,", lines[2]);

        // The ranges are refused for different reasons: the first ends before it begins, the
        // second spans a whole year, and the third has no readable date.
        foreach (string range in new[] { "from=2019-11-06&to=2019-11-05", "from=2019-01-01&to=2019-12-31", "from=yesterday&to=2019-11-05" })
            Assert.Equal(HttpStatusCode.BadRequest, (await op.GetAsync("/dashboard/machine/hours.csv?id=113&" + range)).StatusCode);
    }

    /// <summary>
    /// Two servers share nothing but the database and the keys they are given, so whatever one
    /// knows of the other's logins, failures and reports has to come through the database.
    /// </summary>
    [Theory]
    [PostgresData]
    public async Task Two_instances_on_one_database_share_logins_lockouts_and_reports(StoreKind kind)
    {
        // Fails if the data source ever supplies another kind of store, since the body creates a
        // Postgres database whatever the parameter says.
        Assert.Equal(StoreKind.Postgres, kind);
        await using PgDatabase db = await PgDatabase.CreateAsync();
        // Started together, as a fleet's servers are after an update.
        var starting = new[] { TestConsoleServer.StartAsync(sharedDatabase: db.ConnectionString), TestConsoleServer.StartAsync(sharedDatabase: db.ConnectionString) };
        // Both tasks were started before either is awaited, so the two servers prepare the same
        // empty database at the same time.
        await using TestConsoleServer a = await starting[0];
        await using TestConsoleServer b = await starting[1];

        // A login on one instance holds on the other, its form tokens included.
        var cookies = new CookieContainer();
        // One cookie container for both clients makes them a single browser that is sent now to
        // one server, now to the other.
        using var onA = new Operator(a, cookies);
        using var onB = new Operator(b, cookies);
        Assert.Equal(HttpStatusCode.Found, (await onA.LoginAsync(TestConsoleServer.OperatorKey)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await onB.GetAsync("/dashboard")).StatusCode);
        string tokenFromA = await onA.TokenFromAsync("/dashboard/machine?id=113");
        // B accepts a token that A issued, and the value saved through B is then read from A.
        Assert.Equal(HttpStatusCode.Found, (await onB.PostAsync("/dashboard/machine/config", tokenFromA, ("machineID", "113"), ("sound_volume", "6"))).StatusCode);
        Assert.Contains("\"sound_volume\":\"6\"", (await a.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync()).Body);

        // One report uploaded to both is stored and counted once.
        string report = Reports.Final(records: [("Puzzle started", "4")]);
        Assert.Equal(HttpStatusCode.OK, (await a.UploadAsync(report).ReadAsync()).Status);
        // B has not seen this report itself and can know it only from the database. The page then
        // shows 4 starts; counting both uploads would give 8.
        Assert.Equal(HttpStatusCode.Conflict, (await b.UploadAsync(report).ReadAsync()).Status);
        Assert.Single(await b.Store.GetReportsAsync("113", 10));
        string page = await (await onB.GetAsync("/dashboard/machine?id=113&from=2019-11-05&to=2019-11-05")).Content.ReadAsStringAsync();
        Assert.Contains("<title>2019-11-05 14:00: 4 starts</title>", page);

        // Logging out on B ends the session on A, for a copy of the cookie taken before too.
        string copy = cookies.GetCookieHeader(new Uri(a.BaseAddress, "/dashboard"));
        Assert.Contains(DashboardEndpoints.CookieName + "=", copy);
        // The token is read from B first, while the session still holds; the logout itself is also
        // sent to B alone.
        Assert.Equal(HttpStatusCode.Found, (await onB.PostAsync("/dashboard/logout", await onB.TokenFromAsync("/dashboard"))).StatusCode);
        using var other = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = a.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        request.Headers.Add("Cookie", copy);
        using HttpResponseMessage afterLogout = await other.SendAsync(request);
        // A must refuse the copied cookie although it took no part in the logout, so it may not
        // rely on having accepted that session before.
        Assert.Equal(HttpStatusCode.Found, afterLogout.StatusCode);

        // Wrong keys tried in turn on both instances count together.
        using var guesser = new Operator(a);
        using var guesserOnB = new Operator(b, guesser.Cookies);
        // Odd tries go to B and even ones to A, so neither sees enough failures alone. With a
        // limit of 5, B would get tries 1 and 3 and A tries 2 and 4; guess-last on A is then the
        // fifth and locks only if the counts are joined.
        for (int i = 1; i < FailureThrottle.FreeFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await (i % 2 == 0 ? guesser : guesserOnB).LoginAsync("guess-" + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.LoginAsync("guess-last")).StatusCode);
        // The lock was reached on A, yet B refuses even the right key.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await guesserOnB.LoginAsync(TestConsoleServer.OperatorKey)).StatusCode);
    }
}
