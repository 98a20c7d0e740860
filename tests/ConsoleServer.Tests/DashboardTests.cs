/*
 * Runs the operator's dashboard end to end over HTTP: login, lockout, logout, form tokens, the
 * configuration form and the machine page. Each test starts its own TestConsoleServer, uploads
 * reports where it needs data, and acts through an Operator, whose cookie container carries the
 * session from request to request. A form post needs a token read from a page first, so the usual
 * order is LoginAsync, TokenFromAsync, PostAsync. Redirects are not followed, so a 302 is itself
 * the result under test: to the login page without a session, or onwards after an accepted form.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using PlaySurface.ConsoleServer.Dashboard;

namespace PlaySurface.ConsoleServer.Tests;

public partial class DashboardTests
{
    /// <summary>A browser-like client: keeps cookies, does not follow redirects, reads form tokens.</summary>
    sealed class Operator : IDisposable
    {
        readonly HttpClient _http;
        public CookieContainer Cookies { get; }

        /// <summary>An operator's browser; given <paramref name="cookies"/>, the same browser talking to another server.</summary>
        public Operator(TestConsoleServer server, CookieContainer? cookies = null)
        {
            // The handler works on this very container, not a copy, so two Operators given the
            // same one see each other's cookies at once, logins and logouts included.
            Cookies = cookies ?? new CookieContainer();
            _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        }

        public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

        /// <summary>
        /// Fetches the page, which also stores any cookie it sets, and takes the first __af field.
        /// A page without the field, such as a redirect, gives an empty string and no exception, so
        /// a forgotten login shows only in the answer to the later post.
        /// </summary>
        public async Task<string> TokenFromAsync(string path)
        {
            string page = await (await _http.GetAsync(path)).Content.ReadAsStringAsync();
            return TokenField().Match(page).Groups[1].Value;
        }

        /// <summary>
        /// A null token leaves the __af field out altogether, while any other text is sent as it
        /// is. That lets a test tell a missing token from a forged one.
        /// </summary>
        public Task<HttpResponseMessage> PostAsync(string path, string? token, params (string, string)[] fields)
        {
            var all = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
            if (token is not null)
                all.Add(new("__af", token));
            return _http.PostAsync(path, new FormUrlEncodedContent(all));
        }

        /// <summary>
        /// Makes two requests, the form for a fresh token and then the post with the key, and
        /// returns only the answer to the post.
        /// </summary>
        public async Task<HttpResponseMessage> LoginAsync(string key) =>
            await PostAsync("/dashboard/login", await TokenFromAsync("/dashboard/login"), ("key", key));

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// Needs value to follow name directly after one space, and at least one character in it.
    /// Changing the order of the attributes in the form makes TokenFromAsync return an empty
    /// string.
    /// </summary>
    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>
    /// Takes one client from no login through a wrong key to the right one. The report uploaded
    /// first puts machine 113 into the store, which the last assertion looks for on both pages.
    /// </summary>
    [Theory]
    [InlineData("/dashboard")]
    [InlineData("/dashboard/machine?id=113")]
    public async Task Pages_need_a_login(string path)
    {
        await using var server = await TestConsoleServer.StartAsync();
        await server.UploadAsync(Reports.Final(records: [("Puzzle started", "1")]));
        using var op = new Operator(server);

        using HttpResponseMessage anonymous = await op.GetAsync(path);
        Assert.Equal(HttpStatusCode.Found, anonymous.StatusCode);
        Assert.StartsWith("/dashboard/login", anonymous.Headers.Location!.PathAndQuery);

        using HttpResponseMessage wrong = await op.LoginAsync("operator-key-for-tests-92");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // The refused login must not have left a usable session behind, so the page still
        // redirects.
        Assert.Equal(HttpStatusCode.Found, (await op.GetAsync(path)).StatusCode);

        using HttpResponseMessage right = await op.LoginAsync(TestConsoleServer.OperatorKey);
        Assert.Equal(HttpStatusCode.Found, right.StatusCode);
        // There may be several Set-Cookie headers. Joined by line breaks, which the dot in the
        // pattern does not match, the httponly found has to stand on the same line as what
        // precedes it.
        string setCookie = string.Join("\n", right.Headers.GetValues("Set-Cookie"));
        Assert.Matches("(?i)playsurface_operator=[^;]+;.*httponly", setCookie);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);

        using HttpResponseMessage page = await op.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("113", await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The server runs on a fake clock, so the lock ends when the test moves the time and no real
    /// waiting is needed.
    /// </summary>
    [Fact]
    public async Task Wrong_logins_lock_the_address_out_and_the_right_key_works_once_the_lock_ends()
    {
        // Starts at the real time because the client's cookie container judges expiry by the real
        // clock, not by this one.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestConsoleServer.StartAsync(time: time);
        using var op = new Operator(server);

        // Makes FreeFailures - 1 wrong tries, each still answered 401; the next one reaches the
        // limit and gets 429. With a limit of 5, guess-1 to guess-4 would pass as plain failures
        // and guess-last would be the fifth.
        for (int i = 1; i < FailureThrottle.FreeFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await op.LoginAsync("guess-" + i)).StatusCode);
        using (HttpResponseMessage locking = await op.LoginAsync("guess-last"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locking.StatusCode);
            Assert.Contains("Try again in 1 s", await locking.Content.ReadAsStringAsync());
        }
        // The right key is refused too while the lock lasts, and the request after it shows that
        // no session was opened.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await op.LoginAsync(TestConsoleServer.OperatorKey)).StatusCode);
        Assert.Equal(HttpStatusCode.Found, (await op.GetAsync("/dashboard")).StatusCode);

        // Moving the clock by exactly FirstLock is enough: the lock no longer holds at the moment
        // it ends.
        time.Advance(FailureThrottle.FirstLock);
        Assert.Equal(HttpStatusCode.Found, (await op.LoginAsync(TestConsoleServer.OperatorKey)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await op.GetAsync("/dashboard")).StatusCode);
        // Logins and upload keys are counted apart: the uploads of this address were never held up.
        Assert.Equal(HttpStatusCode.OK, (await server.UploadAsync(Reports.Final()).ReadAsync()).Status);
    }

    /// <summary>
    /// Replays a cookie saved before the logout. Clearing the cookie in the browser would not be
    /// enough to pass; the server itself has to refuse the old session.
    /// </summary>
    [Fact]
    public async Task Logging_out_ends_the_session_for_every_copy_of_the_cookie()
    {
        await using var server = await TestConsoleServer.StartAsync();
        using var op = new Operator(server);
        Assert.Equal(HttpStatusCode.Found, (await op.LoginAsync(TestConsoleServer.OperatorKey)).StatusCode);
        // Must be read before the logout, which may remove the cookie from this container.
        string copy = op.Cookies.GetCookieHeader(new Uri(server.BaseAddress, "/dashboard"));
        Assert.Contains(DashboardEndpoints.CookieName + "=", copy);

        string token = await op.TokenFromAsync("/dashboard");
        Assert.Equal(HttpStatusCode.Found, (await op.PostAsync("/dashboard/logout", token)).StatusCode);

        // The cookie as it was before logging out, sent by another client.
        using var other = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        // With UseCookies off the handler adds no cookies of its own, so the request carries just
        // this saved header.
        request.Headers.Add("Cookie", copy);
        using HttpResponseMessage response = await other.SendAsync(request);
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.StartsWith("/dashboard/login", response.Headers.Location!.PathAndQuery);
    }

    /// <summary>
    /// The key is taken out of the settings before the server starts. Both the login page and a
    /// post to it then answer 403, and the page names the variable to set.
    /// </summary>
    [Fact]
    public async Task Without_an_operator_key_the_dashboard_stays_closed_and_the_log_says_how_to_open_it()
    {
        var settings = TestConsoleServer.DefaultSettings();
        settings.Remove("OperatorKey");
        await using var server = await TestConsoleServer.StartAsync(settings: settings);
        using var op = new Operator(server);

        var (status, body) = await op.GetAsync("/dashboard/login").ReadAsync();
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains(ServerSettings.OperatorKeyVariable, body);
        // An empty key with no token gets the same 403 as the page, not the 400 that a missing
        // token gets when a key is set.
        Assert.Equal(HttpStatusCode.Forbidden, (await op.PostAsync("/dashboard/login", null, ("key", "")).ReadAsync()).Status);
        // Assert.Single wants exactly one matching line, so the notice may not be repeated for the
        // two requests made above.
        Assert.Single(server.LogLines, l => l.Contains("No operator key is set") && l.Contains(ServerSettings.OperatorKeyVariable));
    }

    /// <summary>
    /// Covers both sides of the login: the right key without a token opens no session, and a
    /// logged-in operator's post with a forged token stores nothing.
    /// </summary>
    [Fact]
    public async Task Forms_without_their_token_change_nothing()
    {
        await using var server = await TestConsoleServer.StartAsync();
        using var op = new Operator(server);

        Assert.Equal(HttpStatusCode.BadRequest, (await op.PostAsync("/dashboard/login", null, ("key", TestConsoleServer.OperatorKey)).ReadAsync()).Status);
        Assert.Equal(HttpStatusCode.Found, (await op.GetAsync("/dashboard")).StatusCode);

        Assert.Equal(HttpStatusCode.Found, (await op.LoginAsync(TestConsoleServer.OperatorKey)).StatusCode);
        var forged = await op.PostAsync("/dashboard/machine/config", "forged-token", ("machineID", "113"), ("sound_volume", "9")).ReadAsync();
        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        // Null means that no record exists for the machine, so the refused post did not even
        // create an empty one.
        Assert.Null(await server.Store.GetMachineConfigAsync("113"));
    }

    /// <summary>
    /// Follows a configuration from the form to the endpoint the installation reads: first values
    /// that must be refused, then a set that must be saved.
    /// </summary>
    [Fact]
    public async Task The_operator_edits_a_configuration_that_the_installation_then_receives()
    {
        await using var server = await TestConsoleServer.StartAsync();
        using var op = new Operator(server);
        await op.LoginAsync(TestConsoleServer.OperatorKey);
        // Read once and used for all the posts below, so neither a refused nor an accepted form
        // may use the token up.
        string token = await op.TokenFromAsync("/dashboard/machine?id=113");

        // Each row posts one bad field and expects a 400 whose text names that field and its range
        // or form. For example, 10.5 is a number but lies above 10, and 70000 is above 65535.
        foreach (var (key, value, problem) in new[]
        {
            ("sound_volume", "eleven", "sound_volume must be a number from 0 to 10"),
            ("sound_volume", "10.5", "sound_volume must be a number from 0 to 10"),
            ("projectorPortNo", "70000", "projectorPortNo must be a whole number from 1 to 65535"),
            ("projectorPortNo", "-1", "projectorPortNo must be a whole number from 1 to 65535"),
            ("enableKinectController", "yes", "enableKinectController must be 0 or 1"),
            ("projectorIPAddress", "projector-1", "projectorIPAddress must be an IP address"),
            ("brightness", "bright", "brightness must be a number"),
        })
        {
            var bad = await op.PostAsync("/dashboard/machine/config", token, ("machineID", "113"), (key, value)).ReadAsync();
            Assert.True(bad.Status == HttpStatusCode.BadRequest, $"{key}={value}: {bad.Status}");
            Assert.Contains(problem, bad.Body);
        }
        // Checked after the whole loop: not one of the refused values may have created a record.
        Assert.Null(await server.Store.GetMachineConfigAsync("113"));

        using HttpResponseMessage saved = await op.PostAsync("/dashboard/machine/config", token,
            ("machineID", "113"), ("brightness", "3"), ("projectorIPAddress", " "), ("projectorPortNo", "4352"),
            ("enableKinectController", "0"), ("sound_volume", "8"));
        Assert.Equal(HttpStatusCode.Found, saved.StatusCode);
        Assert.Contains("saved=1", saved.Headers.Location!.OriginalString);

        // The body is compared as a whole, so the order of the members counts. Values come back as
        // JSON strings, and the address posted as a single space comes back as null.
        var record = await server.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync();
        Assert.Equal("{\"brightness\":\"3\",\"projectorIPAddress\":null,\"projectorPortNo\":\"4352\",\"enableKinectController\":\"0\",\"sound_volume\":\"8\"}", record.Body);
    }

    /// <summary>
    /// Uploads two reports for neighbouring hours with markup in a game name and in an app name,
    /// then checks the encoding, the charts and the field labels of one page.
    /// </summary>
    [Fact]
    public async Task Machine_page_shows_hours_and_charts_with_report_text_encoded()
    {
        await using var server = await TestConsoleServer.StartAsync();
        const string hostileGame = "<script>alert(1)</script>";
        // Without from and to the report takes the default hour of Reports.Final, shown below as
        // 14:00. Its starts add up to 3 + 2 = 5. Puzzle's 123 s at 61.5 s each are 2 plays against
        // 3 starts; dividing by the starts would give 41 s, so the last assertion tells the two
        // apart.
        await server.UploadAsync(Reports.Final(records: [("Puzzle started", "3"), (hostileGame + " started", "2"),
            ("Puzzle_AVG_duration", "61.5"), ("Puzzle_SUM_duration", "123")]));
        // A window from 15:01 to 16:01 is shown under the hour it begins in, 15:00.
        await server.UploadAsync(Reports.Final(app: "<img src=x onerror=alert(2)>", from: "2019-11-05 15:01:00", to: "2019-11-05 16:01:00",
            records: [("Match2 started", "4")]));
        using var op = new Operator(server);
        await op.LoginAsync(TestConsoleServer.OperatorKey);

        using HttpResponseMessage response = await op.GetAsync("/dashboard/machine?id=113");
        string page = await response.Content.ReadAsStringAsync();
        // No script may run on the page even if something slipped through the encoding.
        Assert.StartsWith("default-src 'none';", response.Headers.GetValues("Content-Security-Policy").Single());
        // The whole page is searched, so the page's own markup may not hold a bare script tag or
        // an img tag either; either one would fail the test.
        Assert.DoesNotContain("<script>", page);
        Assert.DoesNotContain("<img", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        Assert.Contains("2019-11-05 14:00", page);
        Assert.Contains("2019-11-05 15:00", page);
        foreach (string chart in new[] { "chart-starts-hour", "chart-starts-hourofday", "chart-playtime-hourofday", "chart-starts-game", "chart-playtime-game" })
            Assert.Contains($"<svg class=\"chart\" id=\"{chart}\"", page);
        // Fields are labelled with their values' range; count charts have whole ticks only.
        Assert.Contains(">Kinect controller</label>", page);
        Assert.Contains("0 to 10, 5 is half volume", page);
        Assert.Contains("1 to 65535", page);
        // Cuts out one chart so that the ticks of the others do not mix in. The dot does not match
        // a line break, so the svg has to be on a single line; otherwise the match is empty and no
        // ticks are found.
        string startsChart = Regex.Match(page, "<svg class=\"chart\" id=\"chart-starts-hour\".*?</svg>").Value;
        string[] ticks = Regex.Matches(startsChart, "class=\"tick\">([^<]*)<").Select(m => m.Groups[1].Value).ToArray();
        // The busiest hour has 5 starts, so the axis runs from 0 to 5 in steps of one.
        Assert.Equal(["0", "1", "2", "3", "4", "5"], ticks);
        // Starts per hour 5 and 4; Puzzle plays 61.5 s on average.
        Assert.Contains("<title>2019-11-05 14:00: 5 starts</title>", page);
        Assert.Contains("<title>2019-11-05 15:00: 4 starts</title>", page);
        Assert.Contains("<title>Puzzle: 61.5 seconds</title>", page);
    }
}
