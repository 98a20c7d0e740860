/*
 * Feeds the detector under test and times it. RecordedFrames holds one RGBA Mat that Next
 * overwrites on each Update, either from a raw file or from a still picture, and it tells by a
 * flag whether that update brought a new frame. TimedDetector asks for that flag before running
 * the real detector's Update, and keeps a time only for updates that had a frame to process.
 */
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.FaceTrack.Bench;

/// <summary>
/// A frame source for the benchmark: one new RGBA frame each engine frame, from a recorded raw file or a
/// fixed picture. Its Update runs before the detector's (it is added first), so the detector's timed work
/// does not include reading the file.
/// </summary>
public sealed class RecordedFrames : Behaviour, IFrameSource
{
    public string? path;
    public Mat? still;
    public int width = 640, height = 480;

    private FileStream? _file;
    private byte[]? _buffer;
    private Mat? _frame;
    private bool _fresh;
    /// <summary>
    /// Number of the frame now in the Mat, from 0, or -1 before the first. It advances only with a
    /// fresh frame, so results can be matched to the marked boxes of the same frame.
    /// </summary>
    public int frameIndex { get; private set; } = -1;

    public GameEvent onInitialized { get; } = new();
    public GameEvent onDisposed { get; } = new();
    public WebcamToMat.ErrorEvent onErrorOccurred { get; } = new();
    public int RequestedWidth => width;
    public int RequestedHeight => height;
    public bool RequestedIsFrontFacing => false;

    public void Initialize()
    {
        // A second call does nothing, so the recording is not rewound and listeners are not told
        // twice.
        if (_frame is not null) return;
        _frame = new Mat(height, width, MatType.CV_8UC4, Scalar.All(0));
        if (path is not null) { _file = File.OpenRead(path); _buffer = new byte[width * height * 4]; }
        // Loads frame 0 before the event, so listeners already find a picture in GetMat.
        Next();
        onInitialized.Invoke();
    }

    public void Initialize(string? deviceName, int w, int h, bool front, int fps) => Initialize();

    protected override void Update() { if (_frame is not null) Next(); }

    private unsafe void Next()
    {
        _fresh = false;
        if (still is not null) { still.CopyTo(_frame!); _fresh = true; frameIndex++; return; }
        // Anything but a full frame, as at the end of the recording, leaves the last picture and
        // its index in place and reports no update.
        if (_file is null || _file.Read(_buffer!, 0, _buffer!.Length) != _buffer.Length) return;
        _buffer.AsSpan().CopyTo(new Span<byte>((void*)_frame!.Data, _buffer.Length));
        _fresh = true;
        frameIndex++;
    }

    public bool IsInitialized() => _frame is not null;
    public void Play() { }
    public void Pause() { }
    public void Stop() { }
    public bool IsPlaying() => _frame is not null;
    public bool DidUpdateThisFrame() => _fresh;
    public WebcamTexture? GetCameraTexture() => null;
    public WebcamDevice GetCameraDevice() => new("recorded", false);
    public Mat? GetMat() => _frame;
    public Color32[]? GetBufferColors() => null;

    public void Dispose()
    {
        // The Mat doubles as the initialized flag, so OnDestroy after an explicit Dispose raises
        // no second event.
        if (_frame is null) return;
        _file?.Dispose();
        _frame.Dispose();
        _frame = null;
        onDisposed.Invoke();
    }

    protected override void OnDestroy() => Dispose();
}

/// <summary>The detector with its main-thread frame work timed.</summary>
public sealed class TimedDetector : TextureAsyncFaceDetector
{
    public readonly List<double> frameMilliseconds = new();
    private readonly System.Diagnostics.Stopwatch _watch = new();
    public bool timing = true;

    protected override void Update()
    {
        var src = GetComponent<IFrameSource>();
        // Read before the watch starts, so the lookup is not timed. Idle updates are left out
        // because their near-zero times would pull the mean down.
        bool processes = src is not null && src.IsPlaying() && src.DidUpdateThisFrame();
        _watch.Restart();
        base.Update();
        _watch.Stop();
        if (timing && processes) frameMilliseconds.Add(_watch.Elapsed.TotalMilliseconds);
    }
}
