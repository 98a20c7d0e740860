using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>
/// The real console server (the test kit's), with <see cref="Shaping"/> in front of its endpoints to slow or
/// replace its answers. It can be stopped and started again on the same port and folder (a server that goes
/// down and comes back).
/// </summary>
internal sealed class LiveConsole : IAsyncDisposable
{
    public const string UploadKey = TestConsoleServer.UploadKey;

    private readonly TestConsoleServer _server;

    public string DataDir => _server.DataDir;
    public int Port => _server.Port;
    public string BaseUrl => _server.BaseUrl;
    public string UploadUrl => _server.UploadUrl;
    public AnswerShaping Shaping { get; }
    public IConsoleStore Store => _server.Store;

    private LiveConsole(TestConsoleServer server, AnswerShaping shaping)
    {
        _server = server;
        Shaping = shaping;
    }

    /// <param name="sleepSeconds">How long the debug form of the configuration request is kept waiting.</param>
    public static async Task<LiveConsole> StartAsync(double sleepSeconds = 30)
    {
        var settings = new Dictionary<string, object?>
        {
            ["ApiKeys"] = new[] { UploadKey },
            ["GoToSleepSeconds"] = sleepSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var shaping = new AnswerShaping();
        var server = await TestConsoleServer.StartAsync(settings: settings, minimumLevel: LogLevel.None, configure: b =>
        {
            b.Services.AddSingleton(shaping);
            b.Services.AddSingleton<IStartupFilter, ShapingFilter>();
        });
        return new LiveConsole(server, shaping);
    }

    /// <summary>Starts the server again, on the same port and folder.</summary>
    public Task UpAsync() => _server.UpAsync();

    /// <summary>Takes the server down: connections to its port are refused until <see cref="UpAsync"/>.</summary>
    public Task DownAsync() => _server.DownAsync();

    /// <summary>Every report the server holds for <paramref name="machineId"/>, oldest first.</summary>
    public async Task<IReadOnlyList<StoredReport>> ReportsAsync(string machineId) => await Store.GetReportsAsync(machineId, 1000);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private sealed class ShapingFilter(AnswerShaping shaping) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(shaping.InvokeAsync);
            next(app);
        };
    }
}

/// <summary>
/// Sits in front of the real server's endpoints to make it slow, or to give configuration answers
/// the server itself never gives (an empty body, a record without a key, an error status).
/// </summary>
internal sealed class AnswerShaping
{
    private long _beforeMs, _afterMs;
    private int _uploads;
    private volatile string? _configBody;
    private volatile int _configStatus;

    /// <summary>Wait before the upload endpoint runs: a slow server that has not stored anything yet.</summary>
    public TimeSpan UploadDelayBefore { get => TimeSpan.FromMilliseconds(Volatile.Read(ref _beforeMs)); set => Volatile.Write(ref _beforeMs, (long)value.TotalMilliseconds); }
    /// <summary>Wait after the upload endpoint stored the report, before its answer leaves: a lost or late answer.</summary>
    public TimeSpan UploadDelayAfter { get => TimeSpan.FromMilliseconds(Volatile.Read(ref _afterMs)); set => Volatile.Write(ref _afterMs, (long)value.TotalMilliseconds); }
    /// <summary>Upload requests that reached the server.</summary>
    public int Uploads => Volatile.Read(ref _uploads);

    /// <summary>Answer every configuration request with this status and body instead of the server's record.</summary>
    public void ReplaceConfigAnswer(int status, string body) { _configStatus = status; _configBody = body; }

    public async Task InvokeAsync(HttpContext ctx, Func<Task> next)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith("/api/machine_config", StringComparison.Ordinal) && _configBody is { } body)
        {
            ctx.Response.StatusCode = _configStatus;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(body);
            return;
        }
        if (!path.StartsWith("/api/analytics", StringComparison.Ordinal))
        {
            await next();
            return;
        }
        Interlocked.Increment(ref _uploads);
        var before = UploadDelayBefore;
        if (before > TimeSpan.Zero) await Task.Delay(before, ctx.RequestAborted);
        var after = UploadDelayAfter;
        if (after <= TimeSpan.Zero)
        {
            await next();
            return;
        }
        var original = ctx.Response.Body;
        using var held = new MemoryStream();
        ctx.Response.Body = held;
        await next();
        await Task.Delay(after);
        ctx.Response.Body = original;
        held.Position = 0;
        try { await held.CopyToAsync(original, ctx.RequestAborted); }
        catch (OperationCanceledException) { } // the client gave up waiting; the report is stored all the same
        catch (IOException) { }
    }
}
