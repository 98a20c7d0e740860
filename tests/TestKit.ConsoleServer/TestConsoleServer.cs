using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlaySurface.ConsoleServer;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.TestKit;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The real console server in this process, on a free loopback port, with a data folder of its own (and a
/// PostgreSQL database of its own for <see cref="StoreKind.Postgres"/>), configured through its settings
/// file. It can be taken down and brought up again on the same port and folder. Disposing it stops it and
/// removes its folder and database.
/// </summary>
public sealed class TestConsoleServer : IAsyncDisposable
{
    /// <summary>The upload key of <see cref="DefaultSettings"/> (23 letters and digits, not the built-in one).</summary>
    public const string UploadKey = "Tq4mZ8rW2xKp7nVb3cYh6Ld";
    public const string OperatorKey = "operator-key-for-tests-91";

    private readonly Action<WebApplicationBuilder>? _configure;
    private readonly TimeProvider? _time;
    private readonly LogLevel _minimumLevel;
    private readonly PgDatabase? _db;
    private WebApplication? _app;
    private HttpClient? _http;

    public TempFolder Data { get; }
    public string DataDir => Data.Path;
    /// <summary>The port, chosen by the system on the first start and kept afterwards.</summary>
    public int Port { get; private set; }
    public Uri BaseAddress => new("http://127.0.0.1:" + Port);
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string UploadUrl => BaseUrl + "/api/analytics/";
    public bool IsUp => _app is not null;
    /// <summary>The server's log lines at <c>minimumLevel</c> and above, as "Level category: message exception".</summary>
    public ConcurrentQueue<string> LogLines { get; } = new();

    /// <summary>A client of this server that does not follow redirects.</summary>
    public HttpClient Http => _http ??= new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = BaseAddress };

    public IConsoleStore Store => (_app ?? throw new InvalidOperationException("the server is down")).Services.GetRequiredService<IConsoleStore>();

    private TestConsoleServer(TempFolder data, PgDatabase? db, TimeProvider? time, LogLevel minimumLevel, Action<WebApplicationBuilder>? configure)
    {
        Data = data;
        _db = db;
        _time = time;
        _minimumLevel = minimumLevel;
        _configure = configure;
    }

    /// <summary>One upload key, the operator key, a 1 s sleep for the debug form of the configuration request.</summary>
    public static Dictionary<string, object?> DefaultSettings() => new()
    {
        ["ApiKeys"] = new[] { UploadKey },
        ["OperatorKey"] = OperatorKey,
        ["GoToSleepSeconds"] = "1",
    };

    /// <summary>
    /// Starts a server. <paramref name="time"/> replaces its clock; <paramref name="sharedDatabase"/> is a
    /// PostgreSQL database that another instance uses too (not dropped here); <paramref name="minimumLevel"/>
    /// is the lowest log level kept in <see cref="LogLines"/> (None: no logging at all);
    /// <paramref name="configure"/> adds to the server's builder (a filter in front of its endpoints).
    /// </summary>
    public static async Task<TestConsoleServer> StartAsync(StoreKind kind = StoreKind.Sqlite, Dictionary<string, object?>? settings = null,
        TimeProvider? time = null, LogLevel minimumLevel = LogLevel.Trace, string? sharedDatabase = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        settings ??= DefaultSettings();
        var data = new TempFolder("console");
        PgDatabase? db = null;
        try
        {
            if (sharedDatabase is not null)
            {
                settings["Database"] = sharedDatabase;
            }
            else if (kind == StoreKind.Postgres)
            {
                db = await PgDatabase.CreateAsync();
                settings["Database"] = db.ConnectionString;
            }
            data.Write(ServerSettings.SettingsFileName, JsonSerializer.Serialize(settings));
            var server = new TestConsoleServer(data, db, time, minimumLevel, configure);
            await server.UpAsync();
            return server;
        }
        catch
        {
            if (db is not null) await db.DisposeAsync();
            data.Dispose();
            throw;
        }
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
                b.Logging.SetMinimumLevel(_minimumLevel);
                if (_minimumLevel != LogLevel.None) b.Logging.AddProvider(new QueueLoggerProvider(LogLines));
                if (_time is not null) b.Services.AddSingleton(_time);
                _configure?.Invoke(b);
            });
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        // Test traffic never leaves this machine.
        if (!IPAddress.IsLoopback(IPAddress.Parse(address.Host)))
        {
            await app.StopAsync();
            await app.DisposeAsync();
            throw new InvalidOperationException("the test console server must listen on loopback, not " + address);
        }
        Port = address.Port;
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

    /// <summary>Posts a report as an installation does: form fields "api_key" and "inline_xml".</summary>
    public Task<HttpResponseMessage> UploadAsync(string xml, string key = UploadKey) =>
        Http.PostAsync("/api/analytics/", new FormUrlEncodedContent([new("api_key", key), new("inline_xml", xml)]));

    public async ValueTask DisposeAsync()
    {
        _http?.Dispose();
        await DownAsync();
        if (_db is not null) await _db.DisposeAsync();
        Data.Dispose();
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);
        public void Dispose() { }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
