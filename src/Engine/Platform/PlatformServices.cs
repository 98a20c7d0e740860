using System.Diagnostics;
using System.Net.Http;

namespace PlaySurface.Engine.Platform;

/// <summary>The host's ties to the operating system: the data folder, preferences, settings, HTTP and processes.</summary>
public sealed class PlatformServices
{
    /// <summary>Largest response body a request reads, so a hostile or broken server can't fill memory.</summary>
    public const long MaxResponseBytes = 16 * 1024 * 1024;

    private readonly EngineContext _ctx;
    private readonly object _lock = new();
    private PreferenceStore? _prefs;
    private OperatorSettings? _settings;
    private HttpClient? _http;
    private bool _quit;
    private bool _settingsChecked;

    public string DataPath { get; }

    /// <summary>
    /// When false, <see cref="OpenUrl"/> checks and logs the address but starts no browser; for hosts that
    /// run without a person in front of them (tests, headless runs).
    /// </summary>
    public bool UseSystemUrlHandler { get; set; } = true;

    /// <summary>Time limit of a request whose own <see cref="WebRequest.timeout"/> is 0.</summary>
    public TimeSpan DefaultHttpTimeout { get; set; } = TimeSpan.FromSeconds(100);

    public PlatformServices(EngineContext ctx, string? dataDirectory)
    {
        _ctx = ctx;
        DataPath = dataDirectory ?? DefaultDataPath();
        Directory.CreateDirectory(DataPath);
        _ctx.quitting.AddListener(OnQuit);
    }

    /// <summary>The environment variable that names the data folder (as the run script and the service use it).</summary>
    public const string DataDirVariable = "PLAYSURFACE_DATA_DIR";

    /// <summary>
    /// $PLAYSURFACE_DATA_DIR when it is an absolute path, else $XDG_DATA_HOME/PlaySurface, else
    /// ~/.local/share/PlaySurface; %APPDATA%/PlaySurface on Windows.
    /// </summary>
    public static string DefaultDataPath()
    {
        var own = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(own) && Path.IsPathRooted(own)) return own;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "PlaySurface");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "PlaySurface");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "PlaySurface");
    }

    // The stores are read on first use rather than in the constructor, so a warning about a corrupt
    // file reaches every log sink, "output_log.txt" included (it is attached after this object is made).

    /// <summary>The persistent preferences ("prefs.json" in the data folder).</summary>
    public PreferenceStore Prefs
    {
        get
        {
            var p = Volatile.Read(ref _prefs);
            if (p is not null) return p;
            lock (_lock) return _prefs ??= new PreferenceStore(_ctx, DataPath);
        }
    }

    /// <summary>The operator settings ("settings.json" in the data folder).</summary>
    public OperatorSettings Settings
    {
        get
        {
            var s = Volatile.Read(ref _settings);
            if (s is not null) return s;
            lock (_lock) return _settings ??= new OperatorSettings(_ctx, DataPath);
        }
    }

    /// <summary>The host's one HttpClient (sockets are pooled across requests); disposed when the host quits.</summary>
    internal HttpClient Http
    {
        get
        {
            lock (_lock)
            {
                ObjectDisposedException.ThrowIf(_quit, this);
                return _http ??= new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(30) })
                {
                    // Each request carries its own limit (WebRequest.timeout), so the client's stays out of the way.
                    Timeout = Timeout.InfiniteTimeSpan,
                    MaxResponseContentBufferSize = MaxResponseBytes,
                };
            }
        }
    }

    /// <summary>End of every frame: writes preferences changed this frame (throttled). Allocates nothing when nothing changed.</summary>
    internal void EndFrame()
    {
        // After the first frame every scene's settings catalog is loaded: the file's keys are checked once.
        if (!_settingsChecked)
        {
            _settingsChecked = true;
            if (Volatile.Read(ref _settings) is not null || File.Exists(Path.Combine(DataPath, OperatorSettings.FileName))) Settings.CheckKeys();
        }
        Volatile.Read(ref _prefs)?.AutoSave(_ctx.Time.unscaledTime);
    }

    private void OnQuit()
    {
        Volatile.Read(ref _prefs)?.Save();
        HttpClient? http;
        lock (_lock)
        {
            _quit = true;
            http = _http;
            _http = null;
        }
        http?.Dispose();
    }

    /// <summary>
    /// Opens a web address with the system's handler (xdg-open, open, or the Windows shell). Only http and
    /// https addresses are opened; anything else is refused with a warning. Returns whether a handler was started.
    /// </summary>
    public bool OpenUrl(string url)
    {
        var psi = BuildOpenUrlStartInfo(url);
        if (psi is null)
        {
            _ctx.Log.Write(LogLevel.Warning, "OpenURL refused, not an http or https address: " + url);
            return false;
        }
        _ctx.Log.Write(LogLevel.Info, "OpenURL: " + url);
        if (!UseSystemUrlHandler) return false;
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _ctx.Log.Write(LogLevel.Warning, "OpenURL could not start the system's handler for " + url + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// How the system's handler is started for <paramref name="url"/>, or null when the address is refused.
    /// The address is passed as one argument, never through a shell command line.
    /// </summary>
    internal static ProcessStartInfo? BuildOpenUrlStartInfo(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        var address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }
}
