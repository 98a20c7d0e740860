namespace PlaySurface.Engine.Platform;

/// <summary>The host's ties to the operating system: the data folder, preferences, settings and processes.</summary>
public sealed class PlatformServices
{
    private readonly EngineContext _ctx;
    public string DataPath { get; }

    public PlatformServices(EngineContext ctx, string? dataDirectory)
    {
        _ctx = ctx;
        DataPath = dataDirectory ?? DefaultDataPath();
        Directory.CreateDirectory(DataPath);
    }

    /// <summary>$XDG_DATA_HOME/PlaySurface, else ~/.local/share/PlaySurface; %APPDATA%/PlaySurface on Windows.</summary>
    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "PlaySurface");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "PlaySurface");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "PlaySurface");
    }

    public void OpenUrl(string url) => Log.Info("OpenURL: " + url);
}
