using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlaySurface.ConsoleServer;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>
/// The real console server, in this process, on a loopback port, with SQLite in a folder of its own.
/// It can be stopped and started again on the same port and folder (a server that goes down and
/// comes back), and <see cref="Shaping"/> can slow or replace its answers in front of it.
/// </summary>
internal sealed class LiveConsole : IAsyncDisposable
{
    /// <summary>The upload key this server accepts (23 letters and digits, not the built-in one).</summary>
    public const string UploadKey = "Wq4Lm9Xz2Rb7Tc5Np8Hv3Kd";

    private WebApplication? _app;
    private readonly Dictionary<string, object?> _settings;

    public string DataDir { get; }
    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string UploadUrl => BaseUrl + "/api/analytics/";
    public AnswerShaping Shaping { get; } = new();

    public IConsoleStore Store => (_app ?? throw new InvalidOperationException("the server is down")).Services.GetRequiredService<IConsoleStore>();

    private LiveConsole(string dataDir, Dictionary<string, object?> settings)
    {
        DataDir = dataDir;
        _settings = settings;
    }

    /// <param name="sleepSeconds">How long the debug form of the configuration request is kept waiting.</param>
    public static async Task<LiveConsole> StartAsync(double sleepSeconds = 30)
    {
        var settings = new Dictionary<string, object?>
        {
            ["ApiKeys"] = new[] { UploadKey },
            ["GoToSleepSeconds"] = sleepSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var console = new LiveConsole(Directory.CreateTempSubdirectory("ps-console-").FullName, settings);
        File.WriteAllText(Path.Combine(console.DataDir, ServerSettings.SettingsFileName), JsonSerializer.Serialize(settings));
        await console.UpAsync();
        return console;
    }

    /// <summary>Starts the server (again): on a free port the first time, on the same port afterwards.</summary>
    public async Task UpAsync()
    {
        if (_app is not null) return;
        var app = await ConsoleServerApp.CreateAsync(
            ["--urls", "http://127.0.0.1:" + Port, "--data-dir", DataDir],
            getEnv: _ => null,
            configure: b =>
            {
                b.Logging.ClearProviders();
                b.Services.AddSingleton(Shaping);
                b.Services.AddSingleton<IStartupFilter, ShapingFilter>();
            });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Port = new Uri(address).Port;
        _app = app;
    }

    /// <summary>Takes the server down: connections to its port are refused until <see cref="UpAsync"/>.</summary>
    public async Task DownAsync()
    {
        if (_app is null) return;
        var app = _app;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>Every report the server holds for <paramref name="machineId"/>, oldest first.</summary>
    public async Task<IReadOnlyList<StoredReport>> ReportsAsync(string machineId) => await Store.GetReportsAsync(machineId, 1000);

    public async ValueTask DisposeAsync()
    {
        await DownAsync();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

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
