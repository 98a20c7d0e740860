/*
 * Runs the console server in process on a real loopback socket, so that tests reach it over HTTP
 * and then look at its store and log directly. StartAsync prepares a temporary folder and, when
 * asked, a PostgreSQL database, writes the settings file into the folder, and only then builds and
 * starts the app. Disposal takes the same pieces down in reverse. Reports builds the XML that
 * UploadAsync posts, and ReadAsync reduces the answer to a status and a body. The attribute adds a
 * PostgreSQL row to theories that run against both stores.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The real console server on a loopback port, with its own data folder (and its own
/// PostgreSQL database for the PostgreSQL variant), configured through its settings file.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string UploadKey = "Tq4mZ8rW2xKp7nVb3cYh6Ld";
    public const string OperatorKey = "operator-key-for-tests-91";

    /// <summary>
    /// Owned by this object, like the folder and the database below; DisposeAsync releases them.
    /// </summary>
    readonly WebApplication _app;
    readonly TempDir _dir;
    /// <summary>
    /// Null for SQLite and for a shared database, which tells DisposeAsync that there is nothing to
    /// drop.
    /// </summary>
    readonly PgDatabase? _db;

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// Resolved from the app's own services, so a test checks what was stored without going through
    /// an HTTP endpoint.
    /// </summary>
    public IConsoleStore Store => _app.Services.GetRequiredService<IConsoleStore>();
    /// <summary>
    /// Request threads add lines while the test reads them, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> LogLines { get; }

    /// <summary>
    /// Call only after the app has started: the address read here holds the real port only once the
    /// server listens.
    /// </summary>
    TestServer(WebApplication app, TempDir dir, PgDatabase? db, ConcurrentQueue<string> logLines)
    {
        _app = app;
        _dir = dir;
        _db = db;
        LogLines = logLines;
        // Single throws unless exactly one address is bound, which the one --urls value in
        // StartAsync gives.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        BaseAddress = new Uri(address);
        // With redirects off, a test sees the 3xx answer itself and not the page it leads to.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = BaseAddress };
    }

    /// <summary>Default settings: one upload key, an operator key, a 1 s sleep.</summary>
    public static Dictionary<string, object?> DefaultSettings() => new()
    {
        ["ApiKeys"] = new[] { UploadKey },
        ["OperatorKey"] = OperatorKey,
        ["GoToSleepSeconds"] = "1",
    };

    /// <summary>
    /// Starts a server. <paramref name="time"/> replaces its clock (for lock-outs);
    /// <paramref name="sharedDatabase"/> is a PostgreSQL database that another instance uses too (not dropped here);
    /// <paramref name="minimumLevel"/> is the lowest log level captured (Trace: everything).
    /// </summary>
    public static async Task<TestServer> StartAsync(StoreKind kind = StoreKind.Sqlite, Dictionary<string, object?>? settings = null,
        TimeProvider? time = null, LogLevel minimumLevel = LogLevel.Trace, string? sharedDatabase = null)
    {
        // A dictionary passed in is used directly, so the Database entry set below also appears in
        // the caller's copy.
        settings ??= DefaultSettings();
        var dir = new TempDir();
        PgDatabase? db = null;
        // A shared database takes precedence over kind, and db stays null so that the instance
        // that made it can drop it.
        if (sharedDatabase is not null)
        {
            settings["Database"] = sharedDatabase;
        }
        else if (kind == StoreKind.Postgres)
        {
            db = await PgDatabase.CreateAsync();
            settings["Database"] = db.ConnectionString;
        }
        // Must be written before CreateAsync, which gets this folder as its data directory.
        File.WriteAllText(Path.Combine(dir.Path, ServerSettings.SettingsFileName), JsonSerializer.Serialize(settings));

        var lines = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        // The getEnv callback answers null for every name, which keeps variables of the
        // developer's machine out of the settings looked up through it.
        WebApplication app = await ConsoleServerApp.CreateAsync(
            ["--urls", "http://127.0.0.1:0", "--data-dir", dir.Path],
            getEnv: _ => null,
            configure: b =>
            {
                // Without the default providers the log goes only to the list that the tests read.
                b.Logging.ClearProviders();
                b.Logging.SetMinimumLevel(minimumLevel);
                b.Logging.AddProvider(new ListLoggerProvider(lines));
                if (time is not null)
                    b.Services.AddSingleton(time);
            });
        await app.StartAsync();
        return new TestServer(app, dir, db, lines);
    }

    public Task<HttpResponseMessage> UploadAsync(string xml, string key = UploadKey) =>
        Http.PostAsync("/api/analytics/", new FormUrlEncodedContent([new("api_key", key), new("inline_xml", xml)]));

    /// <summary>
    /// The order matters: the app stops before its database is dropped and its folder deleted,
    /// since it may hold connections and files open until then.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_db is not null)
            await _db.DisposeAsync();
        _dir.Dispose();
    }

    sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(categoryName, lines);
        public void Dispose() { }
    }

    sealed class ListLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Level filtering is left to SetMinimumLevel in StartAsync; the logger itself takes
        /// whatever reaches it.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// A line reads "Warning Some.Category: message" followed by the exception text, or by
        /// nothing when there is none, so a search through the lines covers exceptions too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("playsurface-console-").FullName;

    public void Dispose()
    {
        // A file still in use does not fail a test that has passed; the folder is then left
        // behind. Exceptions other than IOException still surface.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A database of its own on the test PostgreSQL cluster, dropped afterwards.</summary>
public sealed class PgDatabase : IAsyncDisposable
{
    public const string Variable = "PLAYSURFACE_TEST_PG";

    readonly string _admin;
    readonly string _name;
    public string ConnectionString { get; }

    PgDatabase(string admin, string name)
    {
        _admin = admin;
        _name = name;
        // Only the database name changes; host, user and other options come from the admin string.
        ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <summary>
    /// Creates the database over the admin connection. The name is "ps_test_" plus 32 lower-case
    /// hex digits, 40 characters, so it fits PostgreSQL's 63-byte limit and needs no quotes.
    /// </summary>
    public static async Task<PgDatabase> CreateAsync()
    {
        string admin = Environment.GetEnvironmentVariable(Variable)
            ?? throw new InvalidOperationException($"{Variable} is not set.");
        // The name is made here from a GUID, never from input, so it can go into the statement.
        var db = new PgDatabase(admin, "ps_test_" + Guid.NewGuid().ToString("N"));
        await using var conn = new Npgsql.NpgsqlConnection(admin);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {db._name}", conn);
        await cmd.ExecuteNonQueryAsync();
        return db;
    }

    /// <summary>
    /// Connects through the admin string because PostgreSQL will not drop the database a session is
    /// connected to. FORCE ends sessions still open on it, such as pooled ones, which would
    /// otherwise block the drop.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await using var conn = new Npgsql.NpgsqlConnection(_admin);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>Supplies the PostgreSQL case of a store theory, skipped with its reason when no cluster is given.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PgDatabase.Variable)))
            Skip = $"{PgDatabase.Variable} is not set: start a cluster with scripts/start-postgres.sh and export its connection string.";
    }

    /// <summary>
    /// One row with one argument, so the theory must take a single StoreKind.
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Postgres]];
}

public static class Reports
{
    /// <summary>A final report as an installation writes it: one line, records in order.</summary>
    public static string Final(string machine = "113", string app = "92", string from = "2019-11-05 14:01:00",
        string to = "2019-11-05 15:01:00", params (string Action, string Value)[] records)
    {
        // Timestamps and values go in unescaped, so a test can pass malformed ones; they must not
        // contain markup characters if the XML is to stay well-formed. With no records the report
        // is an empty but complete element.
        var sb = new System.Text.StringBuilder();
        sb.Append($"<report timestamp_from=\"{from}\" timestamp_to=\"{to}\" machine_id=\"{Esc(machine)}\" app_id=\"{Esc(app)}\">");
        foreach (var (action, value) in records)
            sb.Append($"<data><action>{Esc(action)}</action><attribute>n/a</attribute><value>{value}</value></data>");
        sb.Append("</report>");
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the five XML special characters, so quotes and angle brackets in a name survive the
    /// round trip.
    /// </summary>
    static string Esc(string text) => System.Security.SecurityElement.Escape(text);
}

public static class HttpExtensions
{
    /// <summary>
    /// Disposes the response once the body is read, so headers are lost; a test that needs them
    /// must await the response itself.
    /// </summary>
    public static async Task<(HttpStatusCode Status, string Body)> ReadAsync(this Task<HttpResponseMessage> request)
    {
        using HttpResponseMessage response = await request;
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
