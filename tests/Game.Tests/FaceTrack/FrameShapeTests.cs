/*
 * Feeds the face detector frames of differing size, channel count and content, and checks what it
 * publishes, skips and logs. Most tests go through Rig, where QueuedFrames stands in for the
 * webcam component and a delegate supplies the matrix for each frame index; every published result
 * is recorded with the index it came from. That index lets OnTrueFace compare a published
 * rectangle with the scenario's true face positions at the same moment. The last test instead
 * sends a SwitchingCamera through the webcam service and the full tracking rig, so the capture and
 * the display texture are covered too.
 */
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using LogLevel = PlaySurface.Engine.LogLevel;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace PlaySurface.Game.Tests.FaceTrack;

/// <summary>A frame source that hands out whatever matrix the test gives for each engine frame (null: no new frame).</summary>
internal sealed class QueuedFrames : Behaviour, IFrameSource
{
    /// <summary>
    /// Ownership of the returned matrix passes to this source, which disposes it when a different
    /// one replaces it or on Dispose. A delegate must therefore not hand out a matrix that it
    /// disposes itself.
    /// </summary>
    public Func<int, Mat?> next = _ => null;
    private Mat? _frame;
    private bool _fresh, _ready;
    /// <summary>
    /// Stays at -1 until Initialize fetches frame 0, then rises by one per fetch, also when the
    /// delegate gives null.
    /// </summary>
    public int frameIndex { get; private set; } = -1;

    public GameEvent onInitialized { get; } = new();
    public GameEvent onDisposed { get; } = new();
    public WebcamToMat.ErrorEvent onErrorOccurred { get; } = new();
    /// <summary>
    /// The requested size is fixed whatever the delegate delivers, so frames can differ from the
    /// request.
    /// </summary>
    public int RequestedWidth => 640;
    public int RequestedHeight => 480;
    public bool RequestedIsFrontFacing => false;

    public void Initialize()
    {
        // A repeated call must not fetch again: that would use up a frame index and raise
        // onInitialized twice.
        if (_ready) return;
        _ready = true;
        // Fetched before the event is raised, so listeners already find a matrix in GetMat if the
        // delegate gave one.
        Next();
        onInitialized.Invoke();
    }

    public void Initialize(string? deviceName, int w, int h, bool front, int fps) => Initialize();

    // Added before the detector, so each frame's matrix is in place when the detector looks.
    protected override void Update() { if (_ready) Next(); }

    private void Next()
    {
        frameIndex++;
        var m = next(frameIndex);
        _fresh = m is not null;
        // On null the previous matrix stays readable and only the fresh flag drops. The reference
        // check lets a delegate return the same matrix again without it being disposed while still
        // in use.
        if (m is not null) { if (!ReferenceEquals(m, _frame)) _frame?.Dispose(); _frame = m; }
    }

    public bool IsInitialized() => _ready;
    public void Play() { }
    public void Pause() { }
    public void Stop() { }
    public bool IsPlaying() => _ready;
    public bool DidUpdateThisFrame() => _fresh;
    public WebcamTexture? GetCameraTexture() => null;
    public WebcamDevice GetCameraDevice() => new("queued", false);
    public Mat? GetMat() => _frame;
    public Color32[]? GetBufferColors() => null;
    public void Dispose() { _frame?.Dispose(); _frame = null; }
}

/// <summary>A camera that renders one scenario, then from <see cref="switchAt"/> on another of a different size.</summary>
internal sealed class SwitchingCamera : WebcamSource
{
    /// <summary>
    /// Neither camera owns its scenario, so the test that created the scenarios disposes them.
    /// </summary>
    private readonly SyntheticCamera _a, _b;
    public long switchAt;
    public SwitchingCamera(SyntheticScenario a, SyntheticScenario b, long switchAt)
    {
        _a = new SyntheticCamera(a, ownsScenario: false);
        _b = new SyntheticCamera(b, ownsScenario: false);
        this.switchAt = switchAt;
    }
    public override bool Open(int w, int h, int fps)
    {
        // Both are opened up front, so the switch needs no reopening; the size reported at first
        // is that of the first camera.
        _a.Open(w, h, fps); _b.Open(w, h, fps);
        (width, height, frameRate) = (_a.width, _a.height, _a.frameRate);
        return true;
    }
    public override bool ReadFrame(long n, Mat rgba)
    {
        // The frame number is passed on unchanged: with switchAt 40, frame 39 comes from the first
        // scenario and frame 40 is the second scenario's own frame 40, not its frame 0.
        var cam = n < switchAt ? _a : _b;
        (width, height) = (cam.width, cam.height);
        return cam.ReadFrame(n, rgba);
    }
    public override void Close() { _a.Close(); _b.Close(); }
}

/// <summary>Frames of every shape a camera or frame source may hand over: other sizes, formats, empty ones, big ones.</summary>
public class FrameShapeTests
{
    private sealed record Published(int frame, Size frameSize, MatType type, FaceRect[] faces);

    private static (QueuedFrames source, TextureAsyncFaceDetector detector, List<Published> seen) Rig(Func<int, Mat?> frames, Action<TextureAsyncFaceDetector>? configure = null)
    {
        var go = new GameObject("faces");
        var source = go.AddComponent<QueuedFrames>(s => s.next = frames);
        var detector = go.AddComponent(configure);
        source.onInitialized.AddListener(detector.OnFrameSourceInitialized);
        source.onDisposed.AddListener(detector.OnFrameSourceDisposed);
        var seen = new List<Published>();
        // Size and type are copied out during the event instead of keeping the matrix, which may
        // be disposed or overwritten by later frames.
        detector.OnTrackerEvent.AddListener((m, f) => seen.Add(new Published(source.frameIndex, new Size(m.Cols, m.Rows), m.Type(), f)));
        return (source, detector, seen);
    }

    /// <summary>Frame <paramref name="n"/> of a scenario, as the synthetic camera renders it (RGBA).</summary>
    private static Mat Render(SyntheticScenario scenario, long n)
    {
        var cam = new SyntheticCamera(scenario, ownsScenario: false);
        cam.Open(scenario.width, scenario.height, 30);
        var m = new Mat(scenario.height, scenario.width, MatType.CV_8UC4);
        cam.ReadFrame(n, m);
        cam.Close();
        return m;
    }

    /// <summary>
    /// Accepts a rectangle near any true face of that frame, measured against the true width. For a
    /// face 100 pixels wide, the centres must be less than 30 pixels apart and the published width
    /// between 70 and 145. Both rectangles must be in frame pixels.
    /// </summary>
    private static bool OnTrueFace(Rect published, SyntheticScenario scenario, long frame)
    {
        var truth = new List<SyntheticFaceTruth>();
        scenario.GroundTruth(frame, truth);
        return truth.Any(t =>
        {
            double dx = published.X + published.Width / 2.0 - (t.face.X + t.face.Width / 2.0);
            double dy = published.Y + published.Height / 2.0 - (t.face.Y + t.face.Height / 2.0);
            return Math.Sqrt(dx * dx + dy * dy) < 0.3 * t.face.Width && published.Width > 0.7 * t.face.Width && published.Width < 1.45 * t.face.Width;
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Gray_and_three_channel_frames_are_searched_and_published_as_RGBA(int channels)
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(1);
        var (_, detector, seen) = Rig(n =>
        {
            // Only the converted matrix leaves the delegate; the RGBA rendering is released here.
            using var rgba = Render(scenario, n);
            var m = new Mat();
            Cv2.CvtColor(rgba, m, channels == 1 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.RGBA2RGB);
            return m;
        });
        host.CameraFrames(detector, 40);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.All(seen, p => Assert.Equal(MatType.CV_8UC4, p.type));
        var last = seen[^1];
        var face = Assert.Single(last.faces);
        Assert.True(OnTrueFace(face.rect, scenario, last.frame), face.ToString());
        Assert.Equal(0, detector.skippedFrames);
    }

    [Fact]
    public void A_frame_of_another_size_starts_tracking_again_at_that_size_and_empty_frames_are_skipped_and_counted()
    {
        using var host = FaceRig.Host();
        using var big = FaceRig.Faces(1);
        using var small = FaceRig.Faces(1, 320, 240);
        var (_, detector, seen) = Rig(n => n switch
        {
            < 40 => Render(big, n),
            < 43 => new Mat(),
            _ => Render(small, n),
        });
        host.CameraFrames(detector, 40);
        int oldId = Assert.Single(seen[^1].faces).id;
        host.CameraFrames(detector, 43);

        Assert.Equal(3, detector.skippedFrames);
        // Three empty frames in a row raise the counter to 3 but give a single warning.
        Assert.Equal(1, host.Log.Count("Camera frame skipped: empty", LogLevel.Warning));
        Assert.Equal(1, host.Log.Count("Camera frame size changed from 640 x 480 to 320 x 240: tracking starts again", LogLevel.Info));
        Assert.DoesNotContain(seen, p => p.frame is >= 40 and < 43);
        var after = seen.Where(p => p.frame >= 43).ToList();
        Assert.All(after, p => Assert.Equal(new Size(320, 240), p.frameSize));
        Assert.Empty(after[0].faces);   // the old tracks went with the old size
        var last = after[^1];
        var face = Assert.Single(last.faces);
        // Ids go on rising across the restart, so a face found at the new size cannot be mistaken
        // for the old one.
        Assert.True(face.id > oldId);
        Assert.True(OnTrueFace(face.rect, small, last.frame), face.ToString());
        Assert.Equal(new Size(320, 240), detector.workingSize);
    }

    [Fact]
    public void A_wide_frame_is_searched_at_the_working_width_and_faces_are_published_in_frame_pixels()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(1, 1920, 1080);
        var (_, detector, seen) = Rig(n => Render(scenario, n), d => d.workingWidth = 640);
        host.CameraFrames(detector, 40);
        // 1920 is three times the working width, so the height shrinks by the same factor: 1080 /
        // 3 = 360.
        Assert.Equal(new Size(640, 360), detector.workingSize);
        Assert.Equal(new Size(1920, 1080), detector.frameSize);
        var last = seen[^1];
        var face = Assert.Single(last.faces);
        Assert.True(OnTrueFace(face.rect, scenario, last.frame), face.ToString());
        // Guards the scaling back by 3: 250 frame pixels are only about 83 at the working size.
        Assert.True(face.rect.Width > 250, "in frame pixels");
    }

    [Fact]
    public void A_camera_that_changes_size_hands_over_the_new_picture_and_the_display_follows()
    {
        using var host = FaceRig.Host();
        using var big = FaceRig.Faces(1);
        using var small = FaceRig.Faces(1, 320, 240);
        host.Cameras().AddStandIn("switching", () => new SwitchingCamera(big, small, 40), false, WebcamClock.GameTime);
        var (source, detector, users) = FaceTrackingRig.Build(new GameObject("faces"));
        var sizes = new List<Size>();
        detector.OnTrackerEvent.AddListener((m, _) => sizes.Add(new Size(m.Cols, m.Rows)));
        host.CameraFrames(detector, 90);

        Assert.Equal(new Size(320, 240), sizes[^1]);
        // Shows that the larger picture was published before the switch, so the final size is a
        // real change.
        Assert.Contains(new Size(640, 480), sizes);
        Assert.Equal(1, host.Log.Count("Camera picture size changed from 640 x 480 to 320 x 240", LogLevel.Info));
        using var raw = FaceRig.RawFrame(source);
        // SamePixels also compares size and type, so a matrix left at 640 x 480 would fail here.
        Assert.True(FaceRig.SamePixels(raw, source.GetMat()!));
        Assert.Equal((320, 240), (users.OutputTexture!.width, users.OutputTexture.height));
        // Display and detector must share one texture object after the change; a stale reference
        // on either side would keep the old size.
        Assert.Same(users.OutputTexture, detector.texture);
        Assert.Contains(users.users, u => u.tracked);
    }
}
