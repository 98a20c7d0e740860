using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Input;

/// <summary>How the TUIO receiver listens and maps its cursors.</summary>
public sealed record TuioSettings
{
    public const int DefaultPort = 3333;

    /// <summary>UDP port to listen on; 0 picks a free one (tests).</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>
    /// Address to bind: this machine only by default, so nobody on the network can press buttons; an
    /// installation whose tracker runs on another machine names the address to listen on.
    /// </summary>
    public string BindAddress { get; init; } = "127.0.0.1";
    /// <summary>
    /// IP addresses whose packets are accepted; empty accepts every sender that can reach the address.
    /// Anyone on the network can send UDP to an open port, so a listening address other than loopback
    /// should come with the trackers named here.
    /// </summary>
    public IReadOnlyList<string> AllowedSenders { get; init; } = Array.Empty<string>();
    /// <summary>Unscaled seconds without a packet after which a sender's fingers are released.</summary>
    public double SilentTimeout { get; init; } = 1.0;
    public TuioCalibration Calibration { get; init; } = new();
    /// <summary>Most fingers one sender may hold; a frame that names more is dropped as malformed.</summary>
    public int MaxFingersPerSender { get; init; } = 64;
    /// <summary>Most senders tracked at once; beyond that the longest-silent one without fingers is forgotten.</summary>
    public int MaxSenders { get; init; } = 16;
    /// <summary>Packets waiting for the main thread; more are dropped (and counted) until it catches up.</summary>
    public int QueueCapacity { get; init; } = 128;

    /// <summary>The receiver the operator settings ask for ("tuio.*"), or null when TUIO is switched off.</summary>
    public static TuioSettings? FromOperatorSettings(OperatorSettings s)
    {
        if (!s.Get(EngineSettings.TuioEnabled)) return null;
        return new TuioSettings
        {
            Port = s.Get(EngineSettings.TuioPort),
            BindAddress = s.Get(EngineSettings.TuioAddress).Trim(),
            AllowedSenders = s.Get(EngineSettings.TuioTrackers),
            SilentTimeout = s.Get(EngineSettings.TuioSilentTimeout),
            Calibration = new TuioCalibration
            {
                FlipX = s.Get(EngineSettings.TuioFlipX),
                FlipY = s.Get(EngineSettings.TuioFlipY),
                SwapAxes = s.Get(EngineSettings.TuioSwapAxes),
                Area = new Rect(s.Get(EngineSettings.TuioAreaX), s.Get(EngineSettings.TuioAreaY), s.Get(EngineSettings.TuioAreaWidth), s.Get(EngineSettings.TuioAreaHeight)),
                Perspective = PerspectiveFrom(s),
            },
        };
    }

    /// <summary>The stored perspective calibration ("tuio.homography"), or null when none is set or it is not an invertible map.</summary>
    public static Homography? PerspectiveFrom(OperatorSettings s)
    {
        var m = s.Get(EngineSettings.TuioHomography);
        if (m.Count == 0) return null;
        var h = Homography.FromCoefficients(m);
        if (h is null) Log.Warning("Setting 'tuio.homography' is not an invertible mapping; the flips, swap and area are used.");
        return h;
    }
}
