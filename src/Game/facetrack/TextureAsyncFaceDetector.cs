using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace FaceTracker;

/// <summary>Raised once per processed frame with the RGBA frame and the published faces.</summary>
public class TrackerEvent : GameEvent<Mat, FaceRect[]> { }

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

    protected IFrameSource? frameSource;
    protected string? cascadePath;
    protected string? cascade4ThreadPath;
    protected CascadeClassifier? cascade;
    protected Mat? grayMat;
    protected readonly RegionTracker tracker;
    protected readonly List<Rect> rectsWhereRegions = new();
    protected readonly List<Rect> detectedObjectsInRegions = new();
    protected readonly List<Rect> resultObjects = new();
    private readonly Worker _worker = new();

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
    /// <summary>Full-frame searches the worker has finished (for tests and the benchmark).</summary>
    public int workerSearches => Volatile.Read(ref _worker.searches);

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

        grayMat?.Dispose();
        grayMat = new Mat(rgbaMat.Rows, rgbaMat.Cols, MatType.CV_8UC1);
        cascade?.Dispose();
        cascade = LoadCascade(cascadePath, WindowCascadeFile);

        InitThread();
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

    public FaceRect[] GetFaceObjects() => tracker.GetFaceObjects();
    public void GetObjects(List<Rect> result) => tracker.GetObjects(result);

    protected override void Update()
    {
        if (frameSource is null || grayMat is null || !frameSource.IsPlaying() || !frameSource.DidUpdateThisFrame()) return;
        var rgbaMat = frameSource.GetMat();
        if (rgbaMat is null || rgbaMat.Rows != grayMat.Rows || rgbaMat.Cols != grayMat.Cols) return;

        Cv2.CvtColor(rgbaMat, grayMat, ColorConversionCodes.RGBA2GRAY);
        Cv2.EqualizeHist(grayMat, grayMat);

        // Hand a frame over only when the worker is idle; frames in between are not queued.
        bool idle;
        lock (_worker.sync) idle = !_worker.shouldDetectInMultiThread && _worker.isThreadRunning;
        if (idle)
        {
            grayMat.CopyTo(_worker.grayMat4Thread!);
            lock (_worker.sync)
            {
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
                fresh = _worker.detectionResult;
            }
        }

        if (fresh is not null)
        {
            rectsWhereRegions.Clear();
            rectsWhereRegions.AddRange(fresh);
            if (debug) foreach (var r in rectsWhereRegions) Cv2.Rectangle(rgbaMat, r, WorkerColor, 2);
        }
        else
        {
            tracker.GetSearchWindows(rectsWhereRegions);
            if (debug) foreach (var r in rectsWhereRegions) Cv2.Rectangle(rgbaMat, r, WindowColor, 2);
        }

        detectedObjectsInRegions.Clear();
        foreach (var r in rectsWhereRegions) DetectInRegion(grayMat, r, detectedObjectsInRegions);

        tracker.UpdateTrackedObjects(detectedObjectsInRegions);

        GetObjects(resultObjects);
        OnTrackerEvent.Invoke(rgbaMat, GetFaceObjects());
        if (debug) foreach (var r in resultObjects) Cv2.Rectangle(rgbaMat, r, ResultColor, 2);

        if (texture is not null && texture.width == rgbaMat.Cols && texture.height == rgbaMat.Rows)
            FaceTextures.MatToTexture(rgbaMat, texture);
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
    }

    protected override void OnDisable() => frameSource?.Dispose();

    /// <summary>Whatever the frame source did, no worker or native matrix outlives the detector.</summary>
    protected override void OnDestroy() => ReleaseAll();

    /// <summary>
    /// What the main thread and the worker share. Every flag is read and written under <see cref="sync"/>;
    /// the flags alone say who may touch <see cref="grayMat4Thread"/> and <see cref="detectionResult"/>.
    /// </summary>
    private sealed class Worker
    {
        public readonly object sync = new();
        public bool isThreadRunning;
        public bool shouldStopThread;
        public bool shouldDetectInMultiThread;
        public bool didUpdateTheDetectionResult;
        public Mat? grayMat4Thread;
        public CascadeClassifier? cascade4Thread;
        /// <summary>Replaced as a whole before <see cref="didUpdateTheDetectionResult"/> is set.</summary>
        public Rect[] detectionResult = Array.Empty<Rect>();
        public int searches;
        public LogHub? log;

        public void ThreadWorker()
        {
            lock (sync) isThreadRunning = true;
            try
            {
                while (true)
                {
                    lock (sync)
                    {
                        while (!shouldStopThread && !shouldDetectInMultiThread) Monitor.Wait(sync);
                        if (shouldStopThread) break;
                    }
                    Detect();
                    lock (sync)
                    {
                        shouldDetectInMultiThread = false;
                        didUpdateTheDetectionResult = true;
                    }
                }
            }
            finally
            {
                lock (sync)
                {
                    isThreadRunning = false;
                    Monitor.PulseAll(sync);
                }
            }
        }

        private void Detect()
        {
            var gray = grayMat4Thread;
            var c = cascade4Thread;
            if (gray is null || gray.Empty() || c is null || c.Empty())
            {
                detectionResult = Array.Empty<Rect>();
            }
            else
            {
                try
                {
                    int s = (int)(gray.Rows * 0.2);
                    detectionResult = c.DetectMultiScale(gray, 1.1, 2, HaarDetectionTypes.ScaleImage, new Size(s, s), new Size());
                }
                catch (OpenCVException e)
                {
                    log?.Write(PlaySurface.Engine.LogLevel.Error, "Full-frame face search failed: " + e.Message);
                    detectionResult = Array.Empty<Rect>();
                }
            }
            Interlocked.Increment(ref searches);
        }
    }
}
