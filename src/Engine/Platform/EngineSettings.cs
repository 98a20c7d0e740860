namespace PlaySurface.Engine.Platform;

/// <summary>The operator settings the engine's hosts read; one line per key: type, accepted values, default.</summary>
[SettingsCatalog]
public static class EngineSettings
{
    public static readonly Setting<bool> Fullscreen = Setting.Flag("fullscreen", false);
    /// <summary>The window host's frame cap: the display's refresh rate; 0 lifts it.</summary>
    public static readonly Setting<int> WindowMaxFps = Setting.Whole("window.maxFps", 60, 0, 1000);

    public static readonly Setting<bool> TuioEnabled = Setting.Flag("tuio.enabled", true);
    public static readonly Setting<int> TuioPort = Setting.Whole("tuio.port", 3333, 0, 65535);
    /// <summary>Where the receiver listens: this machine only unless the operator opens it to a network.</summary>
    public static readonly Setting<string> TuioAddress = Setting.Text("tuio.address", "127.0.0.1", Setting.IsIpAddress, "an IP address");
    /// <summary>Tracker addresses whose packets are taken; empty takes every sender that can reach the address.</summary>
    public static readonly Setting<IReadOnlyList<string>> TuioTrackers = Setting.List("tuio.trackers", Array.Empty<string>(), Setting.IsIpAddress, "a list of IP addresses");
    public static readonly Setting<float> TuioSilentTimeout = Setting.Number("tuio.silentTimeout", 1, 0.05f, 60);
    public static readonly Setting<bool> TuioFlipX = Setting.Flag("tuio.flipX", false);
    public static readonly Setting<bool> TuioFlipY = Setting.Flag("tuio.flipY", false);
    public static readonly Setting<bool> TuioSwapAxes = Setting.Flag("tuio.swapAxes", false);
    public static readonly Setting<float> TuioAreaX = Setting.Number("tuio.areaX", 0, 0, 1);
    public static readonly Setting<float> TuioAreaY = Setting.Number("tuio.areaY", 0, 0, 1);
    public static readonly Setting<float> TuioAreaWidth = Setting.Number("tuio.areaWidth", 1, 0.01f, 1);
    public static readonly Setting<float> TuioAreaHeight = Setting.Number("tuio.areaHeight", 1, 0.01f, 1);
}
