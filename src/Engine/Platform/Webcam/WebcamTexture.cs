using System.Diagnostics;
using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// A running camera capture, opened by device name with a requested size and rate (requests only: the
/// device's real size decides <see cref="width"/> and <see cref="height"/>). Frames are read on a background
/// thread that keeps only the newest one, so the game never waits for the camera; each engine frame sees at
/// most one new frame (<see cref="didUpdateThisFrame"/>), never in the frame <see cref="Play"/> was called.
/// Main thread only, apart from the capture thread it owns.
/// </summary>
public sealed partial class WebcamTexture : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly WebcamService _service;
    private CaptureSession? _session;
    private DirectCapture? _direct;
    private Mat? _front;
    private long _frontNumber = -1;
    private int _latchedFrame = -1;
    private bool _updated;
    private int _playFrame = -1;
    private bool _playing;
    private bool _disposed;
    private string? _failure;

    public string deviceName { get; }
    public int requestedWidth { get; }
    public int requestedHeight { get; }
    public float requestedFPS { get; }

    /// <summary>Opens nothing yet: <see cref="Play"/> starts the capture.</summary>
    public WebcamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
        : this(EngineContext.Current, deviceName, requestedWidth, requestedHeight, requestedFPS) { }

    public WebcamTexture(EngineContext context, string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        _ctx = context;
        _service = WebcamService.Of(context);
        this.deviceName = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
    }

    /// <summary>The cameras of the current host, stand-ins first.</summary>
    public static WebcamDevice[] devices => WebcamService.Of(EngineContext.Current).devices;

    /// <summary>Real frame width: of the newest frame, else of the opened device, else 0.</summary>
    public int width => _front?.Cols ?? _session?.width ?? _direct?.source.width ?? 0;
    public int height => _front?.Rows ?? _session?.height ?? _direct?.source.height ?? 0;
    public bool isPlaying => _playing;
    public int videoRotationAngle => _session?.rotationAngle ?? _direct?.source.videoRotationAngle ?? 0;
    public bool videoVerticallyMirrored => _session?.verticallyMirrored ?? _direct?.source.videoVerticallyMirrored ?? false;

    /// <summary>A new frame arrived since the previous engine frame.</summary>
    public bool didUpdateThisFrame { get { Latch(); return _updated; } }

    /// <summary>The source's number of the frame now shown (stand-ins count from 0), -1 before the first.</summary>
    public long frameNumber { get { Latch(); return _frontNumber; } }

    /// <summary>
    /// Why this capture will never deliver a picture (no such device, a file that is no video, a source that
    /// failed before its first frame), or null while it may still come.
    /// </summary>
    public string? failure => _failure ?? _session?.failure ?? _direct?.failure;

    /// <summary>Whether the background capture thread is still alive (it ends soon after <see cref="Stop"/>).</summary>
    public bool captureThreadAlive => _session?.alive ?? false;

    /// <summary>Starts (or resumes) capturing.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_playing) return;
        _playing = true;
        _playFrame = _ctx.Time.frameCount;
        if (_session is { } s && !s.stopping) { s.Resume(); return; }
        if (_direct is { } d) { d.Resume(_ctx.Time.unscaledTime); return; }

        var opened = _service.CreateSource(deviceName, _ctx.Log);
        if (opened is null) { _failure = "no camera named " + deviceName; return; }
        _service.Track(this, _ctx);
        var (source, clock) = opened.Value;
        if (clock == WebcamClock.GameTime)
        {
            _direct = DirectCapture.Open(source, this, _ctx.Time.unscaledTime, _ctx.Log, deviceName);
            if (_direct is null) _failure = source.failure ?? "cannot open " + deviceName;
        }
        else
        {
            _session = CaptureSession.Start(source, this, _ctx.Log, deviceName);
        }
    }

    /// <summary>Stops delivering frames but keeps the device open.</summary>
    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _session?.Pause();
        _direct?.Pause(_ctx.Time.unscaledTime);
    }

    /// <summary>Stops capturing and releases the device (the capture thread ends on its own, without blocking the game).</summary>
    public void Stop()
    {
        _playing = false;
        _session?.RequestStop();
        _session = null;
        _direct?.Dispose();
        _direct = null;
    }

    /// <summary>
    /// Copies the newest frame as 32-bit RGBA into <paramref name="destination"/> (width × height × 4 bytes),
    /// bottom row first as engine textures are unless <paramref name="topRowFirst"/>. False before the first frame.
    /// </summary>
    public unsafe bool CopyPixels32(Span<byte> destination, bool topRowFirst = false)
    {
        Latch();
        var m = _front;
        if (m is null || m.Empty()) return false;
        int rowBytes = m.Cols * 4, rows = m.Rows;
        if (destination.Length < rowBytes * rows) throw new ArgumentException("destination holds fewer than width × height × 4 bytes");
        for (int y = 0; y < rows; y++)
        {
            var src = new ReadOnlySpan<byte>((void*)m.Ptr(y), rowBytes);
            src.CopyTo(destination.Slice((topRowFirst ? y : rows - 1 - y) * rowBytes, rowBytes));
        }
        return true;
    }

    /// <summary>Copies the newest frame (RGBA, top row first) into <paramref name="rgba"/>. False before the first frame.</summary>
    public bool CopyTo(Mat rgba)
    {
        Latch();
        if (_front is null || _front.Empty()) return false;
        _front.CopyTo(rgba);
        return true;
    }

    /// <summary>Stops the capture and waits (briefly) for its thread; frees the frame buffers.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        var s = _session;
        Stop();
        s?.Join(TimeSpan.FromSeconds(2));
        _front?.Dispose();
        _front = null;
        _disposed = true;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a stopped capture's thread to end (tests, shutdown).</summary>
    public static bool WaitForThreads(IEnumerable<WebcamTexture> textures, TimeSpan timeout)
    {
        var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        foreach (var t in textures)
        {
            var left = TimeSpan.FromSeconds(Math.Max(0, (end - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
            if (t._lastSession is { } s && !s.Join(left)) return false;
        }
        return true;
    }

    private CaptureSession? _lastSession;
    internal void Remember(CaptureSession s) => _lastSession = s;

    // Takes the newest frame once per engine frame, so every caller in one frame sees the same picture.
    private void Latch()
    {
        int f = _ctx.Time.frameCount;
        if (f == _latchedFrame) return;
        _latchedFrame = f;
        _updated = false;
        if (!_playing || f == _playFrame) return;
        if (_session is { } s) _updated = s.TryTake(ref _front, ref _frontNumber);
        else if (_direct is { } d) _updated = d.TryRead(_ctx.Time.unscaledTime, ref _front, ref _frontNumber);
    }
}
