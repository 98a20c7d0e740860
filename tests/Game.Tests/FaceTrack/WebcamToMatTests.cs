/*
 * Checks how WebcamToMat opens a camera and turns its frames into OpenCV matrices, using synthetic
 * cameras on a headless host. A test sets up the host and its cameras, makes the component through
 * Source, attaches Events where it counts callbacks, calls Initialize and then runs frames until
 * the first picture or an error arrives. Picture content is checked by taking the raw camera
 * frame, applying the expected rotation or flip with OpenCV itself and comparing pixels. The flip
 * rules are also tested alone as a plain function, without a host.
 */
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using LogLevel = PlaySurface.Engine.LogLevel;

namespace PlaySurface.Game.Tests.FaceTrack;

public class WebcamToMatTests
{
    /// <summary>
    /// Counts the component's callbacks. Create it before calling Initialize, because some errors
    /// are raised inside that call and would otherwise be missed.
    /// </summary>
    private sealed class Events
    {
        public int initialized, disposed;
        /// <summary>
        /// A list and not a counter, so a test can check which errors came as well as how many.
        /// </summary>
        public readonly List<WebcamToMat.ErrorCode> errors = new();
        public Events(WebcamToMat s)
        {
            s.onInitialized!.AddListener(() => initialized++);
            s.onDisposed!.AddListener(() => disposed++);
            s.onErrorOccurred!.AddListener(e => errors.Add(e));
        }
    }

    /// <summary>
    /// Callers create a host first. Settings such as the device name or timeout go in through
    /// configure, so they are in place before Initialize reads them.
    /// </summary>
    private static WebcamToMat Source(Action<WebcamToMat>? configure = null)
        => new GameObject("camera").AddComponent<WebcamToMat>(configure);

    /// <summary>
    /// In the first row the wanted camera is not the first one, in the second no camera faces front
    /// and the first is taken, and the third asks for a back camera that is listed last.
    /// </summary>
    [Theory]
    [InlineData(true, "back,front", "front")]
    [InlineData(true, "back,back2", "back")]
    [InlineData(false, "front,back", "back")]
    public void The_camera_is_chosen_by_facing_or_else_the_first_one_is_used(bool wantFront, string devices, string expected)
    {
        using var host = FaceRig.Host();
        using var scenario = new SyntheticScenario { width = 64, height = 48 };
        // The name decides the facing: whatever begins with "front" is a front camera. Cameras are
        // added in the order of the string, which is what the fallback to the first one depends
        // on.
        foreach (var name in devices.Split(',')) host.AddSynthetic(scenario, name, front: name.StartsWith("front", StringComparison.Ordinal));
        var source = Source(s => s.requestedIsFrontFacing = wantFront);
        source.Initialize();
        Assert.True(host.RunUntil(source.IsInitialized, 10));
        Assert.Equal(expected, source.GetCameraDevice().name);
        Assert.Equal(expected, source.GetCameraTexture()!.deviceName);
    }

    [Fact]
    public void Without_any_camera_the_error_comes_at_once()
    {
        using var host = FaceRig.Host();
        var source = Source();
        var ev = new Events(source);
        source.Initialize();
        // No frame has run yet, so the error must have been raised within Initialize.
        Assert.Equal(new[] { WebcamToMat.ErrorCode.CAMERA_DEVICE_NOT_EXIST }, ev.errors);
        host.RunFrames(3);
        Assert.False(source.IsInitialized());
        Assert.Null(source.GetMat());
        source.Initialize();   // not waiting any more, so it tries again
        // A total of two also shows that the three frames in between raised no further error.
        Assert.Equal(2, ev.errors.Count);
    }

    [Theory]
    [InlineData("synthetic", 6, "The camera sent no picture")]
    // A device that cannot exist fails at once rather than after the whole wait.
    [InlineData("no such camera", 0, "The camera sent no picture: no camera named no such camera")]
    public void A_silent_or_missing_camera_times_out_and_is_dropped(string device, int framesToError, string failure)
    {
        using var host = FaceRig.Host();
        // Silent from frame 0 means that the camera exists and opens but never delivers a picture.
        using var scenario = new SyntheticScenario { width = 64, height = 48, silentFromFrame = 0 };
        host.AddSynthetic(scenario);
        var source = Source(s => { s.timeoutFrameCount = 5; s.requestedDeviceName = device; });
        var ev = new Events(source);
        source.Initialize();
        // With a limit of 5 frames the silent camera must stay quiet for five steps and fail on
        // the sixth. The missing device has already failed inside Initialize, so no step is run
        // for it.
        if (framesToError > 0)
        {
            host.RunFrames(framesToError - 1);
            Assert.Empty(ev.errors);
            host.Step();
        }
        Assert.Equal(new[] { WebcamToMat.ErrorCode.TIMEOUT }, ev.errors);
        Assert.Equal(failure, source.lastFailure);
        Assert.Equal(0, ev.initialized);
        Assert.False(source.IsPlaying());
        Assert.Null(source.GetCameraTexture());
        // A failed source can be started again. Ten frames are enough for one more timeout, and a
        // count of exactly two shows that it fails once per attempt.
        source.Initialize();
        host.RunFrames(10);
        Assert.Equal(2, ev.errors.Count);
    }

    [Fact]
    public void The_first_frame_makes_the_matrices_logs_the_camera_and_a_stopped_camera_keeps_its_last_frame()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(1);
        host.AddSynthetic(scenario);
        var source = Source();
        var ev = new Events(source);
        source.Initialize();
        // Were this call not ignored, the camera would be opened twice; the single event and
        // single log line checked below would catch that.
        source.Initialize();   // ignored while waiting
        Assert.Null(source.GetMat());
        Assert.True(host.RunUntil(source.IsInitialized, 10));
        Assert.Equal(1, ev.initialized);
        Assert.Equal(1, host.Log.Count("name synthetic width 640 height 480 fps 30", LogLevel.Info));
        Assert.True(host.Log.Contains("videoRotationAngle 0 videoVerticallyMirrored False isFrongFacing False", LogLevel.Info));
        // The colour buffer holds one entry per pixel of the frame.
        Assert.Equal(640 * 480, source.GetBufferColors()!.Length);

        var mat = source.GetMat()!;
        Assert.Equal((480, 640, MatType.CV_8UC4), (mat.Rows, mat.Cols, mat.Type()));
        using var raw = FaceRig.RawFrame(source);
        // A back camera at angle 0 on this screen needs neither turning nor flipping, so the
        // matrix equals the raw frame.
        Assert.True(FaceRig.SamePixels(raw, mat));

        source.Stop();
        // A real copy is needed because GetMat keeps returning the same matrix, whose pixels are
        // overwritten once the camera plays again.
        using var kept = mat.Clone();
        host.RunFrames(10);
        Assert.False(source.IsPlaying());
        Assert.False(source.DidUpdateThisFrame());
        Assert.Same(mat, source.GetMat());
        Assert.True(FaceRig.SamePixels(kept, source.GetMat()!));

        source.Play();
        host.RunFrames(3);
        Assert.False(FaceRig.SamePixels(kept, source.GetMat()!));   // the face moved on
    }

    [Fact]
    public void In_portrait_frames_are_turned_a_quarter_clockwise_and_a_rotation_of_the_screen_reopens_the_camera()
    {
        using var host = FaceRig.Host(1080, 1920);
        using var scenario = FaceRig.Faces(1);
        host.AddSynthetic(scenario);
        var source = Source();
        var ev = new Events(source);
        source.Initialize();
        Assert.True(host.RunUntil(source.IsInitialized, 10));
        var mat = source.GetMat()!;
        // Rows come first: the 640 × 480 picture, turned by a quarter, has 640 rows and 480
        // columns.
        Assert.Equal((640, 480), (mat.Rows, mat.Cols));
        using (var raw = FaceRig.RawFrame(source))
        using (var turned = new Mat())
        {
            Cv2.Rotate(raw, turned, RotateFlags.Rotate90Clockwise);
            Assert.True(FaceRig.SamePixels(turned, mat));
        }

        // Swapping width and height stands for turning the screen. One step is enough to dispose
        // the old camera, and the reopening follows without any call to Initialize.
        host.Context.Screen.width = 1920;
        host.Context.Screen.height = 1080;
        host.Step();
        Assert.Equal(1, ev.disposed);
        Assert.True(host.RunUntil(() => ev.initialized == 2, 10));
        // Fetched again because the reopened camera delivers a matrix of another shape.
        mat = source.GetMat()!;
        Assert.Equal((480, 640), (mat.Rows, mat.Cols));

        // Unlike a call made while waiting, this one disposes at once, before any frame runs, and
        // then opens the camera anew.
        source.Initialize();   // when ready: disposes and reopens
        Assert.Equal(2, ev.disposed);
        Assert.True(host.RunUntil(() => ev.initialized == 3, 10));
    }

    /// <summary>
    /// The codes are those of OpenCV's flip: 0 turns the picture upside down, 1 mirrors it, -1 does
    /// both. Each extra flag toggles one axis, so it cancels a flip already there: vertical swaps
    /// none with 0 and 1 with -1, horizontal swaps none with 1 and 0 with -1.
    /// </summary>
    [Theory]
    // facing, rotation, flipVertical, flipHorizontal → code (null: none)
    [InlineData(true, 0, false, false, 1)]
    [InlineData(true, 90, false, false, 1)]
    [InlineData(true, 180, false, false, 0)]
    [InlineData(true, 270, false, false, 0)]
    [InlineData(true, 45, false, false, null)]
    [InlineData(false, 0, false, false, null)]
    [InlineData(false, 90, false, false, null)]
    [InlineData(false, 180, false, false, -1)]
    [InlineData(false, 270, false, false, -1)]
    [InlineData(false, 0, true, false, 0)]       // none → 0
    [InlineData(true, 180, true, false, null)]   // 0 → none
    [InlineData(true, 0, true, false, -1)]       // 1 → -1
    [InlineData(false, 180, true, false, 1)]     // -1 → 1
    [InlineData(false, 0, false, true, 1)]       // none → 1
    [InlineData(true, 180, false, true, -1)]     // 0 → -1
    [InlineData(true, 0, false, true, null)]     // 1 → none
    [InlineData(false, 180, false, true, 0)]     // -1 → 0
    [InlineData(false, 0, true, true, -1)]       // none → 0 → -1
    [InlineData(true, 0, true, true, 0)]         // 1 → -1 → 0
    public void The_flip_code_follows_facing_rotation_and_the_extra_flips(bool front, int rotation, bool v, bool h, int? expected)
        => Assert.Equal(expected, WebcamToMat.FlipCode(front, rotation, v, h));

    /// <summary>
    /// Carries the codes through to real pixels. In the second row the front camera's own mirroring
    /// and the horizontal flag cancel out, so the frame must arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, false, "mirror")]
    [InlineData(true, 0, false, true, "none")]
    [InlineData(false, 0, true, false, "upside down")]
    [InlineData(false, 270, false, false, "both")]
    [InlineData(true, 180, false, false, "upside down")]
    public void Frames_are_flipped_as_the_code_says(bool front, int rotation, bool v, bool h, string expected)
    {
        using var host = FaceRig.Host();
        using var scenario = new SyntheticScenario
        {
            actors = FaceRig.Faces(1).actors,
            videoRotationAngle = rotation,
        };
        host.AddSynthetic(scenario, "cam", front);
        var source = Source(s => { s.flipVertical = v; s.flipHorizontal = h; });
        source.Initialize();
        Assert.True(host.RunUntil(source.IsInitialized, 10));
        var mat = source.GetMat()!;
        // No frame may run between reading the matrix and this raw frame, as the face moves and
        // the two would no longer show the same picture.
        using var raw = FaceRig.RawFrame(source);
        using var want = new Mat();
        if (expected == "none") raw.CopyTo(want);
        else Cv2.Flip(raw, want, expected switch { "mirror" => FlipMode.Y, "upside down" => FlipMode.X, _ => FlipMode.XY });
        Assert.True(FaceRig.SamePixels(want, mat));
        // Sanity: the picture is not symmetric, so a wrong flip could not pass.
        using var mirrored = new Mat();
        Cv2.Flip(want, mirrored, FlipMode.Y);
        Assert.False(FaceRig.SamePixels(mirrored, mat));
    }
}
