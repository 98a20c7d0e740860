using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration.Memory;
using PlaySurface.ConsoleServer.Dashboard;
using PlaySurface.ConsoleServer.Fleet;
using PlaySurface.ConsoleServer.Shared;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer;

/// <summary>Builds the console server: settings, storage, the installation API and the dashboard.</summary>
public static class ConsoleServerApp
{
    /// <summary>
    /// Builds the server from the command line ("--urls", "--data-dir") and the environment
    /// (<paramref name="getEnv"/>, the process environment unless a test passes its own),
    /// creates the data folder and the tables. The caller starts it. <paramref name="configure"/>
    /// lets a test add to the builder, for example a log sink.
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Func<string, string?>? getEnv = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        // The framework's information lines come to several per request (request start and end,
        // endpoint, result); by default only its warnings are written. Placed first, so a
        // "Logging" section in the settings file or on the command line still overrides it.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?> { ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning" },
        });

        string dataDir = Path.GetFullPath(builder.Configuration["data-dir"]
            ?? getEnv(ServerSettings.DataDirVariable)
            ?? ServerSettings.DefaultDataDir());
        Directory.CreateDirectory(dataDir);
        // The settings file sits under the command line, so a flag still wins over the file.
        builder.Configuration.AddJsonFile(Path.Combine(dataDir, ServerSettings.SettingsFileName), optional: true, reloadOnChange: false);
        builder.Configuration.AddCommandLine(args);
        ServerSettings settings = ServerSettings.Load(builder.Configuration, dataDir, getEnv);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new Throttles(sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(new ApiKeyCheck(settings.ApiKeys));
        SqlConsoleStore store = settings.PostgresConnection is { } pg
            ? new PostgresConsoleStore(pg)
            : new SqliteConsoleStore(settings.SqlitePath);
        builder.Services.AddSingleton<IConsoleStore>(store);
        builder.Services.AddSingleton<IFleetStore>(store);
        builder.Services.AddSingleton<ISharedStateStore>(store);
        // On PostgreSQL several instances may serve one fleet, so what a login leaves behind (keys,
        // sessions, failure counts) lives in the database; SQLite serves one instance from memory.
        bool shared = settings.PostgresConnection is not null;

        builder.Services.AddDataProtection().SetApplicationName("PlaySurface.ConsoleServer");
        if (shared)
        {
            builder.Services.AddOptions<KeyManagementOptions>().Configure<ServerSettings>((o, s) =>
            {
                o.XmlRepository = new DbXmlRepository(store);
                o.XmlEncryptor = new KeyRingEncryptor(s);
            });
            builder.Services.AddSingleton<ILoginThrottle, DbLoginThrottle>();
        }
        else
        {
            builder.Services.Configure<KeyManagementOptions>(o => o.XmlRepository = new MemoryKeyRepository());
            builder.Services.AddSingleton<ILoginThrottle, MemoryLoginThrottle>();
        }
        // Its warning about keys stored unencrypted is about disk storage, which is not used.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        builder.Services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme)
            .AddCookie(o =>
            {
                o.Cookie.Name = DashboardEndpoints.CookieName;
                o.Cookie.HttpOnly = true;
                o.Cookie.SameSite = SameSiteMode.Strict;
                o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
                o.Cookie.Path = "/dashboard";
                o.LoginPath = "/dashboard/login";
                o.ExpireTimeSpan = TimeSpan.FromHours(12);
                o.SlidingExpiration = true;
                // Sessions are held by the server, so logging out ends them.
                if (!shared)
                    o.SessionStore = new MemoryTicketStore();
            });
        if (shared)
        {
            builder.Services.AddOptions<CookieAuthenticationOptions>(CookieAuthenticationDefaults.AuthenticationScheme)
                .Configure<IServiceProvider>((o, sp) => o.SessionStore = ActivatorUtilities.CreateInstance<DbTicketStore>(sp));
        }
        builder.Services.AddAuthorization();
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = DashboardEndpoints.AntiforgeryCookieName;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.Path = "/dashboard";
            o.FormFieldName = DashboardEndpoints.AntiforgeryField;
        });

        configure?.Invoke(builder);
        WebApplication app = builder.Build();
        await app.Services.GetRequiredService<IConsoleStore>().InitializeAsync();
        if (shared && settings.OperatorKey is not null)
        {
            // The first key is made under a lock, so instances started together share it from the start.
            var keys = app.Services.GetRequiredService<IKeyManager>();
            DateTimeOffset now = DateTimeOffset.UtcNow;
            await store.EnsureKeyRingAsync(() => keys.CreateNewKey(now, now.AddDays(90)));
        }

        ILogger log = app.Logger;
        log.LogInformation("Data folder {DataDir}; storage {Storage}", dataDir,
            settings.PostgresConnection is null ? "SQLite " + settings.SqlitePath : "PostgreSQL");
        if (settings.ApiKeys.Count == 0)
        {
            log.LogWarning("No upload key is set, so every upload is refused: set {Variable} (comma-separated) or \"ApiKeys\" in {File}.",
                ServerSettings.ApiKeysVariable, settings.SettingsFilePath);
        }

        if (settings.OperatorKey is null)
        {
            log.LogWarning("No operator key is set, so the dashboard is closed: set {Variable} or \"OperatorKey\" in {File}.",
                ServerSettings.OperatorKeyVariable, settings.SettingsFilePath);
        }

        if (settings.TrustedProxies.Count > 0)
            app.UseForwardedHeaders(ForwardedHeadersFor(settings));
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGet("/", () => Results.Redirect("/dashboard"));
        ApiEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        ScreenshotEndpoint.Map(app);
        return app;
    }

    /// <summary>
    /// Behind a reverse proxy the client's address (for the login lock-outs) and scheme (for the
    /// cookie's Secure flag) come from its headers, believed only from the configured proxies.
    /// </summary>
    static ForwardedHeadersOptions ForwardedHeadersFor(ServerSettings settings)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string proxy in settings.TrustedProxies)
        {
            if (System.Net.IPAddress.TryParse(proxy, out var address))
                options.KnownProxies.Add(address);
            else
                options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return options;
    }
}
