/*
 * Runs WebRequest against a real loopback server while a headless host steps frames. Send starts
 * the transfer, and the tests then pump frames until isDone is set, because sockets work in real
 * time and not in game time. Between them the tests cover each kind of outcome: success, HTTP
 * error, time limit, abort, connection failure and a host that has quit. Each one checks that
 * error, responseCode and result agree.
 */
using System.Collections;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Platform;

public class WebRequestTests
{
    /// <summary>
    /// An upper bound in wall-clock time that only a failing test uses up; waits end as soon as
    /// their condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Any target starting with /slow yields null, which makes the stub hold the connection open;
    /// that arm must stand before the catch-all 404.
    /// </summary>
    private static LoopbackHttpStub Server() => new(r => r.Target switch
    {
        "/ok" => new StubResponse(200, "OK", "{\"sound_volume\":\"8\"}"),
        "/api/analytics/" => new StubResponse(409, "Conflict", "already there"),
        "/empty" => new StubResponse(200, "OK", ""),
        "/broken" => new StubResponse(500, "Internal Server Error", "oops"),
        _ when r.Target.StartsWith("/slow", StringComparison.Ordinal) => null,
        _ => new StubResponse(404, "Not Found", ""),
    });

    /// <summary>Steps frames in real time until the condition holds, as a running game would.</summary>
    private static void Pump(HeadlessHost host, Func<bool> done) => Assert.True(host.StepUntil(done, Patience), "gave up waiting");

    private static HeadlessHost Host() => HeadlessHost.Create(Array.Empty<SceneDescription>());

    /// <summary>Waits for a request the way game code does: a routine that yields it.</summary>
    private sealed class Fetcher : Behaviour
    {
        public WebRequest? request;
        public int framesWaited;
        public bool finished;
        public IEnumerator Fetch(string url)
        {
            // Send returns the request itself, so it can be stored and yielded in the same form
            // game code uses.
            request = WebRequest.Get(url).Send();
            yield return request;
            finished = true;
        }
        protected override void Update() { if (!finished) framesWaited++; }
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_with_the_body_once_it_is_done()
    {
        using var server = Server();
        // Assigned by the scene's factory, so it stays null until LoadScene has run.
        Fetcher? fetcher = null;
        using var host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("web", () => fetcher = new GameObject("fetcher").AddComponent<Fetcher>()),
        });
        host.LoadScene(0);
        fetcher!.StartRoutine(fetcher.Fetch(server.Url("/ok")));
        // No frame has been stepped since the routine started, so it must still be waiting at its
        // yield, however fast the server answers.
        Assert.False(fetcher.finished);

        Pump(host, () => fetcher.finished);

        var r = fetcher.request!;
        Assert.True(r.isDone);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("{\"sound_volume\":\"8\"}", r.text);
        Assert.Equal(WebRequest.Result.Success, r.result);
        Assert.Equal("GET", server.Received.Single().Method);
    }

    /// <summary>
    /// An HTTP error keeps its body: error carries the status line and text still holds what the
    /// server sent. An empty body with code 200 is a success.
    /// </summary>
    [Theory]
    [InlineData("/api/analytics/", 409, "HTTP/1.1 409 Conflict", "already there")]
    [InlineData("/broken", 500, "HTTP/1.1 500 Internal Server Error", "oops")]
    [InlineData("/empty", 200, null, "")]
    public void Http_answers_give_code_error_text_with_the_status_and_body(string path, int code, string? error, string body)
    {
        using var server = Server();
        using var host = Host();
        // The second value contains spaces, quotes, =, & and angle brackets, each of which must be
        // escaped in a form body.
        var form = new Dictionary<string, string> { ["api_key"] = "k", ["inline_xml"] = "<a b=\"1\">x & y</a>" };
        var r = WebRequest.PostForm(server.Url(path), form).Send();

        Pump(host, () => r.isDone);

        Assert.Equal(code, r.responseCode);
        Assert.Equal(error, r.error);
        Assert.Equal(body, r.text);
        Assert.Equal(error is null ? WebRequest.Result.Success : WebRequest.Result.ProtocolError, r.result);
        var sent = server.Received.Single();
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", sent.Headers["Content-Type"]);
        // A space becomes + and the & inside the value becomes %26; left bare, it would read as
        // the start of a third field.
        Assert.Equal("api_key=k&inline_xml=%3Ca+b%3D%221%22%3Ex+%26+y%3C%2Fa%3E", sent.Body);
    }

    [Fact]
    public void A_server_that_never_answers_runs_into_the_time_limit_as_a_failure()
    {
        using var server = Server();
        using var host = Host();
        var r = WebRequest.Get(server.Url("/slow"));
        // Set before Send and far below Patience, so the request's own limit ends the wait, not
        // the test's.
        r.timeout = 0.3f;
        r.Send();

        Pump(host, () => r.isDone);

        Assert.Equal(WebRequest.Result.TimedOut, r.result);
        Assert.Contains("timed out", r.error);
        // Zero means that no status line ever arrived.
        Assert.Equal(0, r.responseCode);
    }

    [Fact]
    public async Task Abort_abandons_at_once_and_a_late_outcome_changes_nothing()
    {
        using var server = Server();
        using var host = Host();
        var r = WebRequest.Get(server.Url("/slow")).Send();
        // Waits until the server has the request, so that Abort hits a transfer truly in flight
        // and not one still connecting.
        Pump(host, () => !server.Received.IsEmpty);

        r.Abort();

        // Checked without stepping a frame: the abort must take effect inside the call.
        Assert.True(r.isDone);
        Assert.Equal("aborted", r.error);
        // The cancelled transfer still ends and offers its own outcome (a time-out); wait until it has, then look again.
        await r.Transfer!.WaitAsync(Patience);
        // These frames give a late outcome its chance to be delivered; if it overwrote the abort,
        // the next two checks would show it.
        host.RunFrames(3);
        Assert.Equal("aborted", r.error);
        Assert.Equal(WebRequest.Result.Aborted, r.result);

        var never = WebRequest.Get(server.Url("/ok"));
        // Aborting before Send is final too: the later Send leaves the request aborted, although
        // /ok would have answered.
        never.Abort();
        never.Send();
        Assert.Equal("aborted", never.error);
    }

    [Theory]
    [InlineData("closed-port")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    public void Network_failures_report_the_failure_message(string url)
    {
        using var host = Host();
        // The port is known only at run time, so the test data carries a marker that is turned
        // into an address here.
        if (url == "closed-port") url = "http://127.0.0.1:" + LoopbackHttpStub.ClosedPort() + "/api/machine_config?machineID=113";
        var r = WebRequest.Get(url).Send();

        Pump(host, () => r.isDone);

        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Equal(0, r.responseCode);
        // Only the closed-port address has a colon after the host, so the ftp case skips this
        // check; its failure has another message.
        if (url.Contains("127.0.0.1:")) Assert.Contains("refused", r.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Requests_in_flight_at_quit_end_and_none_start_afterwards()
    {
        using var server = Server();
        using var host = Host();
        var pending = WebRequest.Get(server.Url("/slow")).Send();
        Pump(host, () => !server.Received.IsEmpty);

        host.Quit();
        // Polls instead of using Pump, because the host has quit and steps no more frames; the
        // pending request has to end without them.
        var until = DateTime.UtcNow + Patience;
        while (!pending.isDone && DateTime.UtcNow < until) Thread.Sleep(5);

        Assert.True(pending.isDone);
        Assert.Equal("aborted", pending.error);
        var late = WebRequest.Get(server.Url("/ok")).Send();
        // Nothing is stepped or awaited after this Send, so the refusal must already be in place
        // when the call returns.
        Assert.True(late.isDone);
        Assert.Equal("The host has quit; no more requests are sent.", late.error);
    }
}
