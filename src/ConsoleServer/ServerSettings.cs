using System.Globalization;

namespace PlaySurface.ConsoleServer;

/// <summary>The console server's settings: data folder, upload keys, operator key, database, limits.</summary>
public sealed class ServerSettings
{
    public const string SettingsFileName = "settings.json";
    public const string ApiKeysVariable = "PLAYSURFACE_API_KEYS";
    public const string OperatorKeyVariable = "PLAYSURFACE_OPERATOR_KEY";
    public const string DatabaseVariable = "PLAYSURFACE_DB";
    public const string DataDirVariable = "PLAYSURFACE_DATA_DIR";

    /// <summary>Upper bound of the goToSleep delay, so a debug request can never park a connection for long.</summary>
    public static readonly TimeSpan MaxSleepDelay = TimeSpan.FromSeconds(30);

    public required string DataDir { get; init; }
    public IReadOnlyList<ApiKeyEntry> ApiKeys { get; init; } = [];
    public string? OperatorKey { get; init; }
    /// <summary>PostgreSQL connection string; null means the SQLite file in the data folder.</summary>
    public string? PostgresConnection { get; init; }
    public TimeSpan SleepDelay { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Largest request body accepted, in bytes (the URL-encoded upload form included).</summary>
    public long MaxRequestBytes { get; init; } = 1024 * 1024;

    /// <summary>Largest menu picture accepted from an installation, in bytes of PNG.</summary>
    public long MaxScreenshotBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>How long past its hourly contact a machine may stay silent before it is shown late.</summary>
    public TimeSpan LateGrace { get; init; } = TimeSpan.FromMinutes(15);
    /// <summary>Reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed (addresses or networks).</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    public string SettingsFilePath => Path.Combine(DataDir, SettingsFileName);
    public string SqlitePath => Path.Combine(DataDir, "console.db");

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "PlaySurfaceConsole");
    }

    /// <summary>
    /// Reads the settings from configuration (the settings file, then the command line) and the
    /// PLAYSURFACE_* environment variables, which win over the file.
    /// </summary>
    public static ServerSettings Load(IConfiguration config, string dataDir, Func<string, string?> getEnv)
    {
        string? keysText = NonEmpty(getEnv(ApiKeysVariable));
        IEnumerable<string> keyTexts = keysText is not null
            ? keysText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : ReadList(config.GetSection("ApiKeys"));

        double sleepSeconds = 5;
        if (config["GoToSleepSeconds"] is { } sleepText
            && !double.TryParse(sleepText, NumberStyles.Float, CultureInfo.InvariantCulture, out sleepSeconds))
        {
            throw new InvalidOperationException("GoToSleepSeconds is not a number.");
        }

        var sleep = TimeSpan.FromSeconds(Math.Clamp(sleepSeconds, 0, MaxSleepDelay.TotalSeconds));

        long maxBytes = 1024 * 1024;
        if (config["MaxRequestBytes"] is { } maxText
            && (!long.TryParse(maxText, NumberStyles.Integer, CultureInfo.InvariantCulture, out maxBytes) || maxBytes < 1024))
        {
            throw new InvalidOperationException("MaxRequestBytes must be a whole number of at least 1024.");
        }

        double graceMinutes = 15;
        if (config["LateGraceMinutes"] is { } graceText
            && (!double.TryParse(graceText, NumberStyles.Float, CultureInfo.InvariantCulture, out graceMinutes) || graceMinutes < 0 || graceMinutes > 24 * 60))
        {
            throw new InvalidOperationException("LateGraceMinutes must be a number of minutes from 0 to 1440.");
        }

        long maxShot = 4 * 1024 * 1024;
        if (config["MaxScreenshotBytes"] is { } shotText
            && (!long.TryParse(shotText, NumberStyles.Integer, CultureInfo.InvariantCulture, out maxShot) || maxShot < 1024 || maxShot > 64 * 1024 * 1024))
        {
            throw new InvalidOperationException("MaxScreenshotBytes must be a whole number from 1024 to 67108864.");
        }

        string[] proxies = ReadList(config.GetSection("TrustedProxies")).ToArray();
        foreach (string proxy in proxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _) && !System.Net.IPNetwork.TryParse(proxy, out _))
                throw new InvalidOperationException($"TrustedProxies: '{proxy}' is not an address or a network such as 10.0.0.0/8.");
        }

        return new ServerSettings
        {
            MaxScreenshotBytes = maxShot,
            LateGrace = TimeSpan.FromMinutes(graceMinutes),
            TrustedProxies = proxies,
            DataDir = dataDir,
            ApiKeys = keyTexts.Select(ApiKeyEntry.Parse).ToArray(),
            OperatorKey = NonEmpty(getEnv(OperatorKeyVariable)) ?? NonEmpty(config["OperatorKey"]),
            PostgresConnection = NonEmpty(getEnv(DatabaseVariable)) ?? NonEmpty(config["Database"]),
            SleepDelay = sleep,
            MaxRequestBytes = maxBytes,
        };
    }

    static IEnumerable<string> ReadList(IConfigurationSection section)
    {
        // Either a JSON array of keys or one comma-separated text.
        if (section.Value is { } single)
            return single.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return section.GetChildren().Select(c => c.Value?.Trim() ?? "").Where(v => v.Length > 0).ToArray();
    }

    static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
