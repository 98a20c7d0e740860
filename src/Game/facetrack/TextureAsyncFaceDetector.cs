using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace FaceTracker;

/// <summary>
/// Finds and follows faces in the camera picture. A thread-pool worker runs the slow full-frame search
/// whenever it is free; on every new frame the main thread searches only small windows around the known
/// faces (or the worker's latest finds) with a faster cascade, keeps the tracked faces with stable ids, and
/// publishes the confirmed ones through <see cref="OnTrackerEvent"/>. Works with any <see cref="IFrameSource"/>
/// on the same object.
/// </summary>
public class TextureAsyncFaceDetector : Behaviour
{
    public const string WindowCascadeFile = "lbpcascade_frontalface.xml";
    public const string FullFrameCascadeFile = "haarcascade_frontalface_alt.xml";

    private static readonly Scalar WorkerColor = new(0, 0, 255, 255);
    private static readonly Scalar WindowColor = new(0, 255, 0, 255);
    private static readonly Scalar ResultColor = new(255, 0, 0, 255);

    // Settings
    public bool debug;
    public bool resize;
    public Texture2D? texture;
    public TrackerEvent OnTrackerEvent = new();
    /// <summary>Folders searched for the cascade files; null: the application's data files, then the system's OpenCV folders.</summary>
    public IReadOnlyList<string>? cascadeSearchPath;
    /// <summary>Wider frames are searched in a copy scaled down to this width (rectangles stay in frame pixels); 0: full size.</summary>
    public int workingWidth = DefaultWorkingWidth;
    /// <summary>Smallest face the full-frame search looks for, in pixels of the searched picture; 0: a fifth of its height.</summary>
    public int minFaceSize;
    /// <summary>Seconds between full-frame searches while no face is tracked (a face is found this soon after it comes); 0: every frame.</summary>
    public float idleSearchInterval = DefaultIdleSearchInterval;

    /// <summary>
    /// Seconds between full-frame searches while faces are tracked: the windows follow the known faces every
    /// frame meanwhile, so the search only has to find newcomers; 0: whenever the worker is free.
    /// </summary>
    public float trackingSearchInterval = DefaultTrackingSearchInterval;
    /// <summary>
    /// OpenCV's own worker threads for one search (0: its default, one per core). One is best here: the
    /// searches run on a worker of ours beside the main thread, and OpenCV's pool spins on every small
    /// window search, which costs far more processor time than it saves.
    /// </summary>
    public static int openCvThreads = 1;

    /// <summary>
    /// Widest display picture: a wider frame is shown scaled down to it (the faces are still cut from the
    /// full frame, the rectangles are drawn into the preview), so a 4K camera does not copy and upload 33 MB a
    /// frame to be seen 1,200 pixels wide; 0: full size.
    /// </summary>
    public int displayWidth = 1280;

    public const int DefaultWorkingWidth = 640;
    public const float DefaultIdleSearchInterval = 0.1f;
    public const float DefaultTrackingSearchInterval = 0.1f;

    protected IFrameSource? frameSource;
    protected string? cascadePath;
    protected string? cascade4ThreadPath;
    protected CascadeClassifier? cascade;
    protected Mat? grayMat;
    protected readonly RegionTracker tracker;
    protected readonly List<Rect> rectsWhereRegions = new();
    protected readonly List<Rect> detectedObjectsInRegions = new();
    protected readonly List<Rect> resultObjects = new();
    private readonly FaceSearchWorker _worker = new();
    /// <summary>The frame size the matrices and tracks belong to.</summary>
    private Size _frameSize;
    /// <summary>Frames of other formats turned RGBA, so everything downstream sees one format.</summary>
    private Mat? _rgba;
    private Mat? _small;
    private Mat? _display;
    private double _scale = 1;
    private float _lastHandOver = float.NegativeInfinity;
    private int _skippedFrames;

    public TextureAsyncFaceDetector()
    {
        // Ids are class-wide: one counter per host, captured here so no other thread reads ambient state.
        tracker = new RegionTracker(EngineContext.TryCurrent?.ClassWide<TrackedObjectIds>() ?? new TrackedObjectIds());
    }

    public List<TrackedObject> trackedObjects => tracker.trackedObjects;
    public Parameters parameters => tracker.parameters;
    public InnerParameters innerParameters => tracker.innerParameters;
    public RegionTracker regionTracker => tracker;
    /// <summary>Whether the worker is marked running (it is from <c>InitThread</c> until it has left its loop).</summary>
    public bool isThreadRunning { get { lock (_worker.sync) return _worker.isThreadRunning; } }
    /// <summary>Whether the worker has a frame to search or is searching it.</summary>
    public bool isSearching { get { lock (_worker.sync) return _worker.shouldDetectInMultiThread; } }
    /// <summary>Full-frame searches the worker has finished (for tests and the benchmark).</summary>
    public int workerSearches => Volatile.Read(ref _worker.searches);
    /// <summary>The size of the picture searched (the frame, or its copy scaled to <see cref="workingWidth"/>); empty before the first frame.</summary>
    public Size workingSize => grayMat is { } g ? new Size(g.Cols, g.Rows) : default;
    /// <summary>The size of the frames being processed.</summary>
    public Size frameSize => _frameSize;
    /// <summary>Frames skipped because they were empty or of a format that holds no picture.</summary>
    public int skippedFrames => _skippedFrames;

    protected override void Start()
    {
        frameSource = GetComponent<IFrameSource>();
        cascadePath = OpenCvDataFiles.Find(WindowCascadeFile, cascadeSearchPath);
        cascade4ThreadPath = OpenCvDataFiles.Find(FullFrameCascadeFile, cascadeSearchPath);
        tracker.UseDefaultSettings();
        frameSource?.Initialize();
    }

    /// <summary>Takes <paramref name="text"/> as the display picture, then sets up as on readiness.</summary>
    public virtual void OnSetTexture(Texture2D text)
    {
        texture = text;
        OnFrameSourceInitialized();
    }

    public virtual void OnFrameSourceInitialized()
    {
        Log.Info("OnFrameSourceInitialized");
        frameSource ??= GetComponent<IFrameSource>();
        var rgbaMat = frameSource?.GetMat();
        if (rgbaMat is null) return;

        if (texture is null)
        {
            texture = FaceTextures.Create(rgbaMat.Cols, rgbaMat.Rows);
            FaceTextures.Show(gameObject, texture);
        }

        if (resize)
        {
            transform.localScale = new System.Numerics.Vector3(rgbaMat.Cols, rgbaMat.Rows, 1);
            Log.Info("Screen.width " + Screen.width + " Screen.height " + Screen.height + " Screen.orientation "
                + (Screen.height > Screen.width ? "Portrait" : "LandscapeLeft"));
            float width = rgbaMat.Cols, height = rgbaMat.Rows;
            float widthScale = Screen.width / width, heightScale = Screen.height / height;
            float size = widthScale < heightScale ? width * Screen.height / (float)Screen.width / 2 : height / 2;
            if (Camera.main is { } main) main.orthographicSize = size;
        }

        if (openCvThreads > 0 && Cv2.GetNumThreads() != openCvThreads) Cv2.SetNumThreads(openCvThreads);
        SetUpFor(new Size(rgbaMat.Cols, rgbaMat.Rows));
        cascade?.Dispose();
        cascade = LoadCascade(cascadePath, WindowCascadeFile);

        InitThread();
    }

    // The searched picture: the frame, or a copy scaled to the working width (never wider than the frame).
    private void SetUpFor(Size frame)
    {
        _frameSize = frame;
        int w = frame.Width, h = frame.Height;
        if (workingWidth > 0 && w > workingWidth)
        {
            _scale = w / (double)workingWidth;
            w = workingWidth;
            h = Math.Max(1, (int)Math.Round(frame.Height / _scale));
        }
        else
        {
            _scale = 1;
        }

        grayMat?.Dispose();
        grayMat = new Mat(Math.Max(1, h), Math.Max(1, w), MatType.CV_8UC1);
        tracker.imageSize = new Size(grayMat.Cols, grayMat.Rows);
    }

    // A camera that changes its size mid-run: the old tracks and any search in flight belong to the old picture.
    private void Restart(Size frame)
    {
        Log.Info("Camera frame size changed from " + _frameSize.Width + " x " + _frameSize.Height + " to " + frame.Width + " x " + frame.Height + ": tracking starts again");
        SetUpFor(frame);
        tracker.trackedObjects.Clear();
        rectsWhereRegions.Clear();
        _lastHandOver = float.NegativeInfinity;
        lock (_worker.sync)
        {
            _worker.generation++;
            _worker.didUpdateTheDetectionResult = false;
        }
    }

    public virtual void OnFrameSourceDisposed()
    {
        Log.Info("OnFrameSourceDisposed");
        ReleaseAll();
        tracker.trackedObjects.Clear();
    }

    public virtual void OnFrameSourceErrorOccurred(WebcamToMat.ErrorCode errorCode)
        => Log.Info("OnFrameSourceErrorOccurred " + errorCode);

    public virtual void OnPlayButtonClick() => frameSource?.Play();
    public virtual void OnPauseButtonClick() => frameSource?.Pause();
    public virtual void OnStopButtonClick() => frameSource?.Stop();

    public virtual void OnChangeCameraButtonClick()
    {
        if (frameSource is { } s) s.Initialize(null, s.RequestedWidth, s.RequestedHeight, !s.RequestedIsFrontFacing, 30);
    }

    /// <summary>The published faces in frame pixels, each cut to the frame.</summary>
    public FaceRect[] GetFaceObjects()
    {
        var faces = tracker.GetFaceObjects();
        if (_scale != 1)
            for (int i = 0; i < faces.Length; i++) faces[i].rect = ToFrame(faces[i].rect);
        return faces;
    }

    public void GetObjects(List<Rect> result)
    {
        tracker.GetObjects(result);
        if (_scale != 1)
            for (int i = 0; i < result.Count; i++) result[i] = ToFrame(result[i]);
    }

    // From the searched picture to frame pixels, never past the frame's edge.
    private Rect ToFrame(Rect r)
    {
        int x0 = (int)Math.Floor(r.X * _scale), y0 = (int)Math.Floor(r.Y * _scale);
        int x1 = (int)Math.Ceiling((r.X + r.Width) * _scale), y1 = (int)Math.Ceiling((r.Y + r.Height) * _scale);
        return Rect.FromLTRB(x0, y0, x1, y1) & new Rect(0, 0, _frameSize.Width, _frameSize.Height);
    }

    protected override void Update()
    {
        if (frameSource is null || grayMat is null || !frameSource.IsPlaying() || !frameSource.DidUpdateThisFrame()) return;
        var frame = frameSource.GetMat();
        var rgbaMat = frame is null ? null : AsRgba(frame);
        if (rgbaMat is null)
        {
            // An empty frame (or one with no picture in it) is skipped, counted, and told once.
            if (_skippedFrames++ == 0) Log.Warning("Camera frame skipped: " + (frame is null || frame.Empty() ? "empty" : frame.Channels() + " channels"));
            return;
        }
        if (rgbaMat.Cols != _frameSize.Width || rgbaMat.Rows != _frameSize.Height) Restart(new Size(rgbaMat.Cols, rgbaMat.Rows));

        // A frame wider than the display is shown as a preview; made first, it is also the cheaper start for
        // the searched picture (a 4K frame is read once, not twice).
        Mat? preview = null;
        if (texture is not null && displayWidth > 0 && rgbaMat.Cols > displayWidth)
        {
            _display ??= new Mat();
            Cv2.Resize(rgbaMat, _display, new Size(displayWidth, Math.Max(1, (int)Math.Round(rgbaMat.Rows * (double)displayWidth / rgbaMat.Cols))), 0, 0, InterpolationFlags.Linear);
            preview = _display;
        }
        var graySource = preview is not null && preview.Cols >= grayMat.Cols ? preview : rgbaMat;
        if (graySource.Cols == grayMat.Cols && graySource.Rows == grayMat.Rows)
        {
            Cv2.CvtColor(graySource, grayMat, ColorConversionCodes.RGBA2GRAY);
        }
        else
        {
            // Gray first: averaging one channel down costs a quarter of averaging four.
            _small ??= new Mat();
            Cv2.CvtColor(graySource, _small, ColorConversionCodes.RGBA2GRAY);
            Cv2.Resize(_small, grayMat, new Size(grayMat.Cols, grayMat.Rows), 0, 0, InterpolationFlags.Area);
        }
        Cv2.EqualizeHist(grayMat, grayMat);

        // Hand a frame over only when the worker is idle; frames in between are not queued. With no face
        // tracked, only every idleSearchInterval: an empty room needs no search thirty times a second.
        float now = Time.unscaledTime;
        float interval = tracker.trackedObjects.Count > 0 ? trackingSearchInterval : idleSearchInterval;
        bool due = interval <= 0 || now - _lastHandOver >= interval;
        bool idle;
        lock (_worker.sync) idle = due && !_worker.shouldDetectInMultiThread && _worker.isThreadRunning;
        if (idle)
        {
            grayMat.CopyTo(_worker.grayMat4Thread!);
            _lastHandOver = now;
            lock (_worker.sync)
            {
                _worker.frameGeneration = _worker.generation;
                _worker.shouldDetectInMultiThread = true;
                Monitor.PulseAll(_worker.sync);
            }
        }

        Rect[]? fresh = null;
        lock (_worker.sync)
        {
            if (_worker.didUpdateTheDetectionResult)
            {
                _worker.didUpdateTheDetectionResult = false;
                // A search of a picture from before a size change is of no use.
                if (_worker.resultGeneration == _worker.generation) fresh = _worker.detectionResult;
            }
        }

        if (fresh is not null)
        {
            rectsWhereRegions.Clear();
            rectsWhereRegions.AddRange(fresh);
        }
        else
        {
            tracker.GetSearchWindows(rectsWhereRegions);
        }

        detectedObjectsInRegions.Clear();
        foreach (var r in rectsWhereRegions) DetectInRegion(grayMat, r, detectedObjectsInRegions);

        tracker.UpdateTrackedObjects(detectedObjectsInRegions);

        GetObjects(resultObjects);
        OnTrackerEvent.Invoke(rgbaMat, GetFaceObjects());
        // Drawn after the faces went out, so the slots' face pictures carry no lines; into the picture shown.
        var shown = preview ?? rgbaMat;
        if (debug)
        {
            double k = shown.Cols / (double)rgbaMat.Cols;
            var windowColour = fresh is not null ? WorkerColor : WindowColor;
            foreach (var r in rectsWhereRegions) Cv2.Rectangle(shown, Scaled(ToFrame(r), k), windowColour, 2);
            foreach (var r in resultObjects) Cv2.Rectangle(shown, Scaled(r, k), ResultColor, 2);
        }

        if (texture is not null)
        {
            // The display picture follows the shown size, in place, so whoever shows it keeps showing it.
            if (texture.width != shown.Cols || texture.height != shown.Rows) texture.Reinitialize(shown.Cols, shown.Rows);
            FaceTextures.MatToTexture(shown, texture);
        }
    }

    private static Rect Scaled(Rect r, double k)
        => k == 1 ? r : new Rect((int)Math.Round(r.X * k), (int)Math.Round(r.Y * k), (int)Math.Round(r.Width * k), (int)Math.Round(r.Height * k));

    /// <summary>The frame as 8-bit RGBA: as it is, or turned from gray or RGB into a buffer of ours; null when it holds no picture.</summary>
    private Mat? AsRgba(Mat frame)
    {
        if (frame.Empty() || frame.Cols <= 0 || frame.Rows <= 0 || frame.Depth() != MatType.CV_8U) return null;
        int channels = frame.Channels();
        if (channels == 4) return frame;
        if (channels is not (1 or 3)) return null;
        _rgba ??= new Mat();
        Cv2.CvtColor(frame, _rgba, channels == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.RGB2RGBA);
        return _rgba;
    }

    /// <summary>Searches the grown window around <paramref name="r"/> with the window cascade, keeping only the biggest face.</summary>
    protected virtual void DetectInRegion(Mat img, Rect r, List<Rect> found)
    {
        var window = tracker.CalcSearchWindow(r, img.Size());
        if (window.Width <= 0 || window.Height <= 0)
        {
            Log.Info("DetectionBasedTracker::detectInRegion: Empty intersection");
            return;
        }
        if (cascade is null || cascade.Empty()) return;
        int d = tracker.MinObjectSize(r);
        // Nothing the cascade could find fits in the window.
        if (window.Width < Math.Max(d, 24) || window.Height < Math.Max(d, 24)) return;
        using var sub = new Mat(img, window);
        var faces = cascade.DetectMultiScale(sub, 1.1, 2,
            HaarDetectionTypes.DoCannyPruning | HaarDetectionTypes.ScaleImage | HaarDetectionTypes.FindBiggestObject,
            new Size(d, d));
        foreach (var f in faces) found.Add(new Rect(f.X + window.X, f.Y + window.Y, f.Width, f.Height));
    }

    private static CascadeClassifier? LoadCascade(string? path, string fileName)
    {
        var c = new CascadeClassifier();
        if (path is not null && c.Load(path)) return c;
        c.Dispose();
        // An empty classifier finds nothing; the game goes on without faces.
        Log.Error("Cascade file could not be loaded: " + fileName);
        return null;
    }

    /// <summary>Starts the full-frame search worker (stopping a running one first).</summary>
    protected void InitThread()
    {
        StopThread();
        _worker.grayMat4Thread?.Dispose();
        _worker.grayMat4Thread = new Mat();
        _worker.cascade4Thread?.Dispose();
        _worker.cascade4Thread = LoadCascade(cascade4ThreadPath, FullFrameCascadeFile);
        _worker.log = EngineContext.Current.Log;
        lock (_worker.sync)
        {
            _worker.minFaceSize = minFaceSize;
            _worker.shouldDetectInMultiThread = false;
            _worker.didUpdateTheDetectionResult = false;
            _worker.shouldStopThread = false;
            // Marked running before it is queued, so a stop that comes first still waits for it.
            _worker.isThreadRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.ThreadWorker(), _worker, preferLocal: false);
        Log.Info("Thread Start");
    }

    /// <summary>Stops the worker and waits until it has finished its current search and left its loop.</summary>
    protected void StopThread()
    {
        lock (_worker.sync)
        {
            if (!_worker.isThreadRunning) return;
            _worker.shouldStopThread = true;
            Monitor.PulseAll(_worker.sync);
            while (_worker.isThreadRunning) Monitor.Wait(_worker.sync);
        }
        Log.Info("Thread Stop");
    }

    private void ReleaseAll()
    {
        StopThread();
        _worker.grayMat4Thread?.Dispose();
        _worker.grayMat4Thread = null;
        _worker.cascade4Thread?.Dispose();
        _worker.cascade4Thread = null;
        grayMat?.Dispose();
        grayMat = null;
        cascade?.Dispose();
        cascade = null;
        _rgba?.Dispose();
        _rgba = null;
        _small?.Dispose();
        _small = null;
        _display?.Dispose();
        _display = null;
        _frameSize = default;
    }

    protected override void OnDisable() => frameSource?.Dispose();

    /// <summary>Whatever the frame source did, no worker or native matrix outlives the detector.</summary>
    protected override void OnDestroy() => ReleaseAll();
}
