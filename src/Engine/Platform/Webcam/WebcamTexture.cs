using System.Diagnostics;
using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// A running camera capture, opened by device name with a requested size and rate (requests only: the
/// device's real size decides <see cref="width"/> and <see cref="height"/>). Frames are read on a background
/// thread that keeps only the newest one, so the game never waits for the camera; each engine frame sees at
/// most one new frame (<see cref="didUpdateThisFrame"/>), never in the frame <see cref="Play"/> was called.
/// Main thread only, apart from the capture thread it owns.
/// </summary>
public sealed class WebcamTexture : IDisposable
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

    // ---- the background capture ----

    internal sealed class CaptureSession
    {
        private readonly object _gate = new();
        private readonly WebcamSource _source;
        private readonly LogHub _log;
        private readonly string _name;
        private readonly int _reqW, _reqH, _reqFps;
        private readonly Thread _thread;
        private Mat? _back, _pending, _spare;
        private long _pendingNumber = -1;
        private bool _hasPending, _paused, _exited;
        internal volatile bool stopping;
        internal volatile int width, height, rotationAngle;
        internal volatile bool verticallyMirrored;
        internal volatile string? failure;
        private bool _delivered;

        private CaptureSession(WebcamSource source, WebcamTexture owner, LogHub log, string name)
        {
            _source = source;
            _log = log;
            _name = name;
            _reqW = owner.requestedWidth;
            _reqH = owner.requestedHeight;
            _reqFps = (int)MathF.Round(owner.requestedFPS);
            _thread = new Thread(Run) { IsBackground = true, Name = "webcam capture" };
        }

        public static CaptureSession Start(WebcamSource source, WebcamTexture owner, LogHub log, string name)
        {
            var s = new CaptureSession(source, owner, log, name);
            owner.Remember(s);
            s._thread.Start();
            return s;
        }

        public bool alive => _thread.IsAlive;

        public void Pause() { lock (_gate) _paused = true; }
        public void Resume() { lock (_gate) { _paused = false; Monitor.PulseAll(_gate); } }
        public void RequestStop() { lock (_gate) { stopping = true; Monitor.PulseAll(_gate); } }
        public bool Join(TimeSpan timeout) => !_thread.IsAlive || _thread.Join(timeout);

        // Main thread: swaps the newest frame in; the old front goes back to the capture as a spare buffer.
        public bool TryTake(ref Mat? front, ref long number)
        {
            lock (_gate)
            {
                if (!_hasPending || _exited) return false;
                if (front is null) { front = _pending; _pending = _spare; _spare = null; }
                else
                {
                    (front, _pending) = (_pending, front);
                }

                _hasPending = false;
                number = _pendingNumber;
                return true;
            }
        }

        private void Run()
        {
            try
            {
                if (!_source.Open(_reqW, _reqH, _reqFps))
                {
                    _log.Write(LogLevel.Error, "Webcam: cannot open " + _name);
                    failure = _source.failure ?? "cannot open " + _name;
                    return;
                }
                width = _source.width;
                height = _source.height;
                rotationAngle = _source.videoRotationAngle;
                verticallyMirrored = _source.videoVerticallyMirrored;
                lock (_gate)
                {
                    _back = new Mat(height, width, MatType.CV_8UC4);
                    _pending = new Mat(height, width, MatType.CV_8UC4);
                    _spare = new Mat(height, width, MatType.CV_8UC4);
                }
                Loop();
            }
            catch (Exception e)
            {
                _log.Write(LogLevel.Error, "Webcam: capture of " + _name + " failed: " + e.Message);
                failure = "capture of " + _name + " failed";
            }
            finally
            {
                _source.Close();
                lock (_gate)
                {
                    _exited = true;
                    _back?.Dispose();
                    _pending?.Dispose();
                    _spare?.Dispose();
                    _back = _pending = _spare = null;
                }
            }
        }

        private void Loop()
        {
            double fps = _source.frameRate > 0 ? _source.frameRate : (_reqFps > 0 ? _reqFps : 30);
            long next = 0;
            long t0 = Stopwatch.GetTimestamp();
            bool failing = false;
            while (true)
            {
                lock (_gate)
                {
                    if (_paused && !stopping)
                    {
                        while (_paused && !stopping) Monitor.Wait(_gate);
                        // Resume where we left off instead of racing to catch up with the paused time.
                        t0 = Stopwatch.GetTimestamp() - (long)(next / fps * Stopwatch.Frequency);
                    }
                    if (stopping) return;
                }

                long number = next;
                if (!_source.selfPaced)
                {
                    double elapsed = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
                    long due = (long)Math.Floor(elapsed * fps);
                    if (due < next)
                    {
                        int ms = (int)Math.Ceiling((next / fps - elapsed) * 1000);
                        lock (_gate) { if (!stopping) Monitor.Wait(_gate, Math.Max(1, ms)); }
                        continue;
                    }
                    number = due;
                }

                if (!_source.ReadFrame(number, _back!))
                {
                    if (!_delivered && _source.failure is { } why) failure = why;
                    if (!failing) _log.Write(LogLevel.Warning, "Webcam: " + _name + " stopped delivering frames");
                    failing = true;
                    lock (_gate) { if (!stopping) Monitor.Wait(_gate, 100); }
                    continue;
                }
                failing = false;
                _delivered = true;
                next = number + 1;
                lock (_gate)
                {
                    (_back, _pending) = (_pending, _back);
                    _pendingNumber = number;
                    _hasPending = true;
                }
            }
        }
    }

    // ---- stand-ins on the game clock ----

    internal sealed class DirectCapture : IDisposable
    {
        public readonly WebcamSource source;
        private readonly LogHub _log;
        private readonly string _name;
        private double _t0;
        private long _next;
        private bool _failing;
        private bool _delivered;
        public string? failure;

        private DirectCapture(WebcamSource source, LogHub log, string name, double now)
        {
            this.source = source; _log = log; _name = name; _t0 = now;
        }

        public static DirectCapture? Open(WebcamSource source, WebcamTexture owner, double now, LogHub log, string name)
        {
            if (!source.Open(owner.requestedWidth, owner.requestedHeight, (int)MathF.Round(owner.requestedFPS)))
            {
                log.Write(LogLevel.Error, "Webcam: cannot open " + name);
                source.Close();
                return null;
            }
            return new DirectCapture(source, log, name, now);
        }

        private double Fps => source.frameRate > 0 ? source.frameRate : 30;

        public void Pause(double now) => _t0 = double.NaN;
        public void Resume(double now) => _t0 = now - _next / Fps;

        public bool TryRead(double now, ref Mat? front, ref long number)
        {
            if (double.IsNaN(_t0)) return false;
            long due = (long)Math.Floor((now - _t0) * Fps + 1e-9);
            if (due < _next) return false;
            front ??= new Mat(source.height, source.width, MatType.CV_8UC4);
            if (!source.ReadFrame(due, front))
            {
                if (!_delivered && source.failure is { } why) failure = why;
                if (!_failing) _log.Write(LogLevel.Warning, "Webcam: " + _name + " stopped delivering frames");
                _failing = true;
                return false;
            }
            _failing = false;
            _delivered = true;
            _next = due + 1;
            number = due;
            return true;
        }

        public void Dispose() => source.Close();
    }
}
