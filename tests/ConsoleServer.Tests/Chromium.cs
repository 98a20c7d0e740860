/*
 * Drives a headless Chromium for the browser tests and skips those tests where it is not
 * installed. StartAsync launches the process on a throwaway profile, then ConnectAsync waits for
 * the port file in that profile and opens one WebSocket to the page. From then on everything goes
 * through SendAsync, which the evaluate, navigate and screenshot methods wrap and WaitForAsync
 * polls. SendAsync reads the socket itself and drops replies that are not its own, so commands
 * must be awaited one at a time. DisposeAsync ends the process before it removes the profile.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PlaySurface.ConsoleServer.Tests;

/// <summary>
/// Headless Chromium driven over its DevTools protocol: one page, commands sent over a WebSocket,
/// answers matched by id. Events are not subscribed to; the tests poll the page instead.
/// </summary>
public sealed class Chromium : IAsyncDisposable
{
    readonly Process _process;
    readonly TempFolder _profile;
    readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Id of the last command sent. It is raised before use, so the first command carries 1.
    /// </summary>
    int _nextId;

    Chromium(Process process, TempFolder profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>
    /// Tries the PATH directories in order and returns the first that holds a file named chromium,
    /// else null. The split on ':' expects the Unix form; an unset PATH gives no directories and so
    /// null.
    /// </summary>
    public static string? FindExecutable()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, "chromium");
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>
    /// The caller owns the returned browser and must dispose it, or the process and its profile
    /// folder stay behind.
    /// </summary>
    public static async Task<Chromium> StartAsync()
    {
        string exe = FindExecutable() ?? throw new InvalidOperationException("chromium is not installed");
        var profile = new TempFolder();
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Debugging port 0 lets the system pick a free port, so browsers running side by side do
        // not compete for one number.
        foreach (string arg in new[]
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile.Path,
            "--remote-debugging-port=0", "--window-size=1280,1800",
        })
        {
            info.ArgumentList.Add(arg);
        }
        // Its own temporary files go with the profile, so a killed browser leaves nothing behind.
        info.Environment["TMPDIR"] = profile.Folder("tmp");
        // Chromium's sandbox cannot start as root; everywhere else it stays on.
        if (Environment.UserName == "root")
            info.ArgumentList.Add("--no-sandbox");
        info.ArgumentList.Add("about:blank");

        Process process = Process.Start(info)!;
        // Both streams are redirected, so they have to be drained: Chromium would block on a write
        // once a pipe was full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new Chromium(process, profile);
        try
        {
            await browser.ConnectAsync();
            return browser;
        }
        catch
        {
            // The caller gets no object to dispose when connecting fails, so the process and the
            // profile are cleaned up here.
            await browser.DisposeAsync();
            throw;
        }
    }

    async Task ConnectAsync()
    {
        // Chromium writes the port it picked into the profile once DevTools listens.
        string portFile = Path.Combine(_profile.Path, "DevToolsActivePort");
        var deadline = Stopwatch.StartNew();
        string? port = null;
        while (port is null)
        {
            // A browser that has exited will not write the file any more, so report its exit code
            // at once rather than wait out the 30 s.
            if (_process.HasExited)
                throw new InvalidOperationException($"chromium exited with {_process.ExitCode}");
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("chromium did not open its DevTools port");
            // The file can be seen before its text is there. No lines or an empty first line count
            // as not ready yet, and the file is read again 50 ms later.
            if (File.Exists(portFile) && File.ReadAllLines(portFile) is [var first, ..] && first.Length > 0)
                port = first;
            else
                await Task.Delay(50);
        }

        using var http = new HttpClient();
        JsonArray targets = (await http.GetFromJsonAsync<JsonArray>($"http://127.0.0.1:{port}/json/list"))!;
        // The list may hold targets that are not pages. The page's own WebSocket URL ties each
        // later command to that page, so no session id is needed.
        string pageUrl = targets.Select(t => t!.AsObject())
            .First(t => (string?)t["type"] == "page")["webSocketDebuggerUrl"]!.GetValue<string>();
        await _socket.ConnectAsync(new Uri(pageUrl), CancellationToken.None);
    }

    /// <summary>
    /// Sends one command and reads until the reply with the same id arrives, then returns its
    /// result member. The 30 s limit covers the send and all the reads together; an error reply
    /// becomes an exception that names the method.
    /// </summary>
    public async Task<JsonNode?> SendAsync(string method, object? parameters = null)
    {
        int id = ++_nextId;
        byte[] message = JsonSerializer.SerializeToUtf8Bytes(new { id, method, @params = parameters ?? new { } });
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _socket.SendAsync(message, WebSocketMessageType.Text, true, timeout.Token);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult result;
            // A message larger than the 64 KiB buffer, as a screenshot can be, arrives in several
            // reads. They must be joined before parsing, since a part alone is not valid JSON.
            do
            {
                result = await _socket.ReceiveAsync(buffer, timeout.Token);
                text.Write(buffer, 0, result.Count);
            } while (!result.EndOfMessage);
            JsonNode reply = JsonNode.Parse(text.ToArray())!;
            // An event has no id, and null is unequal to any number, so events are skipped here
            // along with replies to other commands.
            if ((int?)reply["id"] != id)
                continue;
            if (reply["error"] is { } error)
                throw new InvalidOperationException($"{method}: {error.ToJsonString()}");
            return reply["result"];
        }
    }

    /// <summary>Evaluates a script in the page and returns its value.</summary>
    public async Task<JsonNode?> EvalAsync(string script)
    {
        JsonNode? result = await SendAsync("Runtime.evaluate", new { expression = script, returnByValue = true });
        // A script that throws still gets a successful protocol reply; the failure shows only in
        // this member.
        if (result?["exceptionDetails"] is { } ex)
            throw new InvalidOperationException($"script failed: {ex.ToJsonString()}");
        return result?["result"]?["value"];
    }

    /// <summary>Polls a script until it is true, for page loads and navigation.</summary>
    public async Task WaitForAsync(string condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The double negation turns any truthy value, such as a found element, into a plain
            // boolean that can be returned by value. The element itself would not arrive as true.
            if (await EvalAsync($"document.readyState === 'complete' && !!({condition})") is JsonValue v && v.GetValue<bool>())
                return;
            await Task.Delay(50);
        }
        string where = (await EvalAsync("location.href + ' | ' + document.title"))?.ToString() ?? "";
        throw new TimeoutException($"page never met {condition}; at {where}");
    }

    public Task NavigateAsync(string url) => SendAsync("Page.navigate", new { url });

    public async Task<byte[]> ScreenshotAsync()
    {
        JsonNode? result = await SendAsync("Page.captureScreenshot", new { format = "png", captureBeyondViewport = true });
        return Convert.FromBase64String(result!["data"]!.GetValue<string>());
    }

    public async ValueTask DisposeAsync()
    {
        // Only the close frame is sent, without waiting for an answer. A connection that is
        // already broken may throw here, which must not keep the process and profile below from
        // being cleaned up.
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        }
        catch (WebSocketException) { }
        _socket.Dispose();
        // Chromium runs helper processes, so the whole tree is killed. The wait comes before the
        // profile is deleted because a live process could still be writing there.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        _profile.Dispose();
    }
}

/// <summary>A test that needs Chromium; skipped with its reason when it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // xUnit reports a test as skipped when Skip is set and runs it while Skip is null.
        if (Chromium.FindExecutable() is null)
            Skip = "chromium is not installed (Debian: apt-get install chromium)";
    }
}
