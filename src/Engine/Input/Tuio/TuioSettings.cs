using System.Numerics;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Operator calibration of a TUIO tracker. TUIO positions are normalised with the origin at the top left;
/// they are swapped first (if <see cref="SwapAxes"/>), then flipped, then placed into <see cref="Area"/>.
/// </summary>
public sealed record TuioCalibration
{
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    /// <summary>Exchanges the tracker's x and y (a camera mounted on its side).</summary>
    public bool SwapAxes { get; init; }
    /// <summary>
    /// The part of the screen the tracker covers, as fractions of the screen with the origin at the bottom left
    /// (the whole screen is 0, 0, 1, 1). Fractions keep the calibration right when the window changes size.
    /// </summary>
    public Rect Area { get; init; } = new(0, 0, 1, 1);

    /// <summary>
    /// A measured perspective calibration: tracker positions (normalised, top-left origin) to screen fractions (origin
    /// bottom left). When set it takes the place of the swap, flips and area above.
    /// </summary>
    public Homography? Perspective { get; init; }

    /// <summary>A tracker position (normalised, top-left origin) as screen pixels with the origin at the bottom left.</summary>
    public Vector2 ToScreen(float x, float y, float screenWidth, float screenHeight)
    {
        if (Perspective is { } h)
        {
            var f = h.Apply(new Vector2(x, y));
            return new Vector2(Math.Clamp(f.X, 0f, 1f) * screenWidth, Math.Clamp(f.Y, 0f, 1f) * screenHeight);
        }
        float u = Math.Clamp(x, 0f, 1f), v = Math.Clamp(y, 0f, 1f);
        if (SwapAxes) (u, v) = (v, u);
        if (FlipX) u = 1f - u;
        if (FlipY) v = 1f - v;
        var a = Area;
        return new Vector2((a.x + u * a.width) * screenWidth, (a.y + (1f - v) * a.height) * screenHeight);
    }
}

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
