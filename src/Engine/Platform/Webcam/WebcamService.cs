using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// The cameras one host can open: stand-ins registered for this run (a video file, the synthetic camera)
/// first, then the system's devices. Stand-ins exist only when asked for, so a real camera stays the
/// default otherwise.
/// </summary>
public sealed class WebcamService
{
    private readonly object _lock = new();
    private readonly List<StandIn> _standIns = new();
    private WebcamDevice[]? _indexDevices;
    private readonly List<WeakReference<WebcamTexture>> _open = new();
    private bool _quitHooked;

    /// <summary>Where Linux lists its video devices; tests point it at a folder of their own.</summary>
    public string sysfsRoot { get; set; } = "/sys/class/video4linux";
    /// <summary>Where the device nodes are ("/dev").</summary>
    public string deviceRoot { get; set; } = "/dev";
    /// <summary>Whether the system's own cameras are listed (tests turn it off to see only their stand-ins).</summary>
    public bool includeSystemDevices { get; set; } = true;

    /// <summary>The service of a host (one per host, like every other class-wide state).</summary>
    public static WebcamService Of(EngineContext context) => context.ClassWide<WebcamService>();

    private sealed record StandIn(WebcamDevice device, Func<WebcamSource> create, WebcamClock clock);

    /// <summary>Adds a camera that is not a device (listed before the system's, in the order added).</summary>
    public void AddStandIn(string name, Func<WebcamSource> create, bool isFrontFacing = false, WebcamClock clock = WebcamClock.RealTime)
    {
        lock (_lock)
        {
            _standIns.RemoveAll(s => s.device.name == name);
            _standIns.Add(new StandIn(new WebcamDevice(name, isFrontFacing), create, clock));
        }
    }

    public void RemoveStandIns() { lock (_lock) _standIns.Clear(); }

    // Captures still open when the host quits are released with it, so no capture thread outlives its host.
    internal void Track(WebcamTexture texture, EngineContext context)
    {
        lock (_lock)
        {
            _open.RemoveAll(w => !w.TryGetTarget(out _));
            _open.Add(new WeakReference<WebcamTexture>(texture));
            if (_quitHooked) return;
            _quitHooked = true;
        }
        context.quitting.AddListener(DisposeOpenCaptures);
    }

    private void DisposeOpenCaptures()
    {
        WeakReference<WebcamTexture>[] open;
        lock (_lock) { open = _open.ToArray(); _open.Clear(); }
        foreach (var w in open)
            if (w.TryGetTarget(out var t)) t.Dispose();
    }

    /// <summary>
    /// Applies a "--camera" value: "synthetic" (optionally "synthetic:PHOTO_OR_FOLDER,…") adds the
    /// synthetic camera, an existing file or a name with a video extension adds that video file; anything
    /// else names a system device. Returns the device name to open.
    /// </summary>
    public string UseCameraArgument(string value, WebcamClock clock = WebcamClock.RealTime)
    {
        if (value == SyntheticCamera.DeviceName || value.StartsWith(SyntheticCamera.DeviceName + ":", StringComparison.Ordinal))
        {
            var photos = value.Length > SyntheticCamera.DeviceName.Length
                ? value[(SyntheticCamera.DeviceName.Length + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : null;
            var paths = SyntheticCamera.FindPhotos(photos);
            // Two faces at least: the installed portrait and a variation of it.
            AddStandIn(SyntheticCamera.DeviceName, () => new SyntheticCamera(SyntheticScenario.Default(paths, faces: Math.Max(2, paths.Count))), false, clock);
            return SyntheticCamera.DeviceName;
        }
        if (File.Exists(value) || IsVideoFileName(value))
        {
            AddStandIn(value, () => new VideoFileSource(value), false, clock);
            return value;
        }
        return value;
    }

    private static bool IsVideoFileName(string value)
    {
        var ext = Path.GetExtension(value).ToLowerInvariant();
        return ext is ".mp4" or ".avi" or ".mkv" or ".mov" or ".webm" or ".mpg" or ".mpeg" or ".m4v";
    }

    /// <summary>Stand-ins first, then the system's cameras in device order.</summary>
    public WebcamDevice[] devices
    {
        get
        {
            var list = new List<WebcamDevice>();
            lock (_lock) foreach (var s in _standIns) list.Add(s.device);
            if (includeSystemDevices)
            {
                if (OperatingSystem.IsLinux()) foreach (var d in V4L2Devices.List(sysfsRoot)) list.Add(d.device);
                else list.AddRange(IndexDevices());
            }
            return list.ToArray();
        }
    }

    /// <summary>
    /// The source for a device name, or null (logged) when there is no such device. A system camera may also
    /// be named by its node ("/dev/video0", "video0").
    /// </summary>
    internal (WebcamSource source, WebcamClock clock)? CreateSource(string name, LogHub log)
    {
        lock (_lock)
        {
            foreach (var s in _standIns)
                if (s.device.name == name) return (s.create(), s.clock);
        }
        if (includeSystemDevices)
        {
            if (OperatingSystem.IsLinux())
            {
                foreach (var d in V4L2Devices.List(sysfsRoot))
                {
                    if (d.device.name == name || d.node == name || "/dev/" + d.node == name)
                        return (new CameraDeviceSource(Path.Combine(deviceRoot, d.node)), WebcamClock.RealTime);
                }
            }
            else if (int.TryParse(name, out int index) && index >= 0)
            {
                return (new CameraDeviceSource(index), WebcamClock.RealTime);
            }
        }
        log.Write(LogLevel.Warning, "Webcam: no device named " + name);
        return null;
    }

    // Without a device list from the system, the cameras are the indices OpenCV can open; probed once.
    private WebcamDevice[] IndexDevices()
    {
        lock (_lock)
        {
            if (_indexDevices is not null) return _indexDevices;
            var found = new List<WebcamDevice>();
            for (int i = 0; i < 4; i++)
            {
                using var cap = new VideoCapture(i);
                if (cap.IsOpened()) found.Add(new WebcamDevice(i.ToString(System.Globalization.CultureInfo.InvariantCulture), false));
            }
            return _indexDevices = found.ToArray();
        }
    }
}
