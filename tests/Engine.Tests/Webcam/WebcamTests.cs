using OpenCvSharp;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Tests.Webcam;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>A camera whose frame n is filled with the value n % 256 in every channel but the top row, which is 255.</summary>
internal sealed class CountingSource : WebcamSource
{
    /// <summary>
    /// The size Open reports whatever size was asked for, so a test asking for 640 by 480 still
    /// gets 32 by 8.
    /// </summary>
    private readonly int _w, _h;
    private readonly double _fps;
    /// <summary>
    /// Raised on the thread that captures and polled by the test thread, hence volatile. The
    /// increment is not atomic and relies on one thread reading a source at a time.
    /// </summary>
    public volatile int reads;
    public CountingSource(int w = 32, int h = 8, double fps = 30) { _w = w; _h = h; _fps = fps; }
    public override bool Open(int rw, int rh, int rf) { width = _w; height = _h; frameRate = _fps; return true; }
    public override bool ReadFrame(long n, Mat rgba)
    {
        // Counted before the picture is filled, so a test that sees this number rise knows only
        // that the read has begun.
        reads++;
        // The value wraps at 256, so frame 259 looks like frame 3. Scalar.All sets alpha as well,
        // which lets tests check the last byte of a pixel.
        rgba.SetTo(Scalar.All(n % 256));
        // This Mat is a view on row 0 that shares the pixels of rgba, so filling it changes the
        // frame itself, and disposing it releases only the view.
        using var top = new Mat(rgba, new Rect(0, 0, _w, 1));
        top.SetTo(Scalar.All(255));
        return true;
    }
    public override void Close() { }
}

public class WebcamTests
{
    /// <summary>
    /// The caller owns the host and must dispose it; the service is the one tied to that host's
    /// context.
    /// </summary>
    private static HeadlessHost NewHost(out WebcamService service)
    {
        var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        service = WebcamService.Of(host.Context);
        // Without this, cameras of the machine running the tests could show up in the device list
        // and break the exact comparisons.
        service.includeSystemDevices = false;
        return host;
    }

    [Fact]
    public void Linux_devices_come_from_sysfs_in_number_order_with_their_names_and_metadata_nodes_left_out()
    {
        using var folder = new TempFolder();
        var root = folder.Path;
        // A null name or index leaves that file out. The written values end in a newline, and the
        // expected names have none, so the reader has to trim them.
        void Node(string n, string? name, string? index)
        {
            var d = Directory.CreateDirectory(Path.Combine(root, n)).FullName;
            if (name is not null) File.WriteAllText(Path.Combine(d, "name"), name + "\n");
            if (index is not null) File.WriteAllText(Path.Combine(d, "index"), index + "\n");
        }
        // Created first, and also first in text order, so only a sort by number puts it after
        // video2.
        Node("video10", "USB Cam B", "0");
        Node("video2", "Integrated Camera: Integrated C", "0");
        // Has the same name as video2 but index 1, which is what keeps it out of the list.
        Node("video3", "Integrated Camera: Integrated C", "1");
        // With neither file the node is still listed, under its own node name.
        Node("video4", null, null);
        Directory.CreateDirectory(Path.Combine(root, "v4l-subdev0"));

        var list = V4L2Devices.List(root);
        Assert.Equal(new[] { "video2", "video4", "video10" }, list.Select(e => e.node));
        Assert.Equal(new[] { "Integrated Camera: Integrated C", "video4", "USB Cam B" }, list.Select(e => e.device.name));
        Assert.All(list, e => Assert.False(e.device.isFrontFacing));
        // A root that does not exist gives an empty list, not an exception.
        Assert.Empty(V4L2Devices.List(Path.Combine(root, "missing")));

        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        var service = WebcamService.Of(host.Context);
        // NewHost is not used here because system devices must stay switched on; they are read
        // from the made-up tree instead.
        service.sysfsRoot = root;
        service.AddStandIn("stand-in", () => new CountingSource());
        Assert.Equal(new[] { "stand-in", "Integrated Camera: Integrated C", "video4", "USB Cam B" }, service.devices.Select(d => d.name));
    }

    [Fact]
    public void The_camera_argument_adds_a_stand_in_only_when_it_names_one()
    {
        using var host = NewHost(out var service);
        using var folder = new TempFolder();
        var video = folder["clip.mp4"];
        Assert.Equal("Logitech C920", service.UseCameraArgument("Logitech C920"));
        Assert.Empty(service.devices);
        Assert.Equal(video, service.UseCameraArgument(video));
        Assert.Equal("synthetic", service.UseCameraArgument("synthetic"));
        Assert.Equal(new[] { video, "synthetic" }, service.devices.Select(d => d.name));
        // An unknown name gives null and a warning, so callers have to handle a missing source.
        Assert.Null(service.CreateSource("nobody", host.Context.Log));
        Assert.True(host.Log.Contains("Webcam: no device named nobody", LogLevel.Warning));
    }

    [Fact]
    public void On_the_game_clock_frames_arrive_at_the_source_rate_never_in_the_frame_play_was_called()
    {
        using var host = NewHost(out var service);
        service.AddStandIn("count", () => new CountingSource(fps: 30), clock: WebcamClock.GameTime);
        using var cam = new WebcamTexture("count", 640, 480, 30);
        Assert.False(cam.isPlaying);
        Assert.Equal(0, cam.width);
        cam.Play();
        Assert.True(cam.isPlaying);
        Assert.False(cam.didUpdateThisFrame);
        var updates = new List<(bool, long)>();
        for (int i = 0; i < 6; i++)
        {
            // After step n the clock is n/60 s past Play, so at 30 frames a second the newest due
            // frame is n/2 rounded down: 0, 1, 1, 2, 2, 3.
            host.Step(1.0 / 60);
            updates.Add((cam.didUpdateThisFrame, cam.frameNumber));
        }
        // Frame k is due k/30 s after Play; frame 0 waits for the frame after Play.
        Assert.Equal(new[] { (true, 0L), (true, 1L), (false, 1L), (true, 2L), (false, 2L), (true, 3L) }, updates);
        Assert.Equal((32, 8), (cam.width, cam.height));

        // A long frame skips what it missed: the picture follows the clock.
        host.Step(0.5);
        Assert.True(cam.didUpdateThisFrame);
        // Six steps of 1/60 s and one of 0.5 s make 0.6 s, and 0.6 × 30 = 18. Frames 4 to 17 are
        // never shown.
        Assert.Equal(18, cam.frameNumber);

        cam.Pause();
        host.Step(1.0);
        Assert.False(cam.didUpdateThisFrame);
        cam.Play();
        host.Step(1.0 / 60);
        // The paused second does not count: play goes on with the frame after 18, where a clock
        // left running would have reached about 48.
        Assert.Equal(19, cam.frameNumber);
    }

    [Fact]
    public void Pixels_are_copied_bottom_row_first_for_textures_or_top_row_first_on_request()
    {
        using var host = NewHost(out var service);
        service.AddStandIn("count", () => new CountingSource(w: 4, h: 3), clock: WebcamClock.GameTime);
        using var cam = new WebcamTexture("count", 4, 3, 30);
        var buf = new byte[4 * 3 * 4];
        // Before the first frame there is nothing to copy, which is reported as false and not
        // thrown.
        Assert.False(cam.CopyPixels32(buf));
        cam.Play();
        host.Step(0.1);    // frame 3
        Assert.True(cam.CopyPixels32(buf, topRowFirst: true));
        // Byte 0 lies in the white top row and the last byte in the bottom row, which holds the
        // frame number 3. The default order below swaps the two.
        Assert.Equal(255, buf[0]);
        Assert.Equal(3, buf[^1]);
        Assert.True(cam.CopyPixels32(buf));
        Assert.Equal(3, buf[0]);
        Assert.Equal(255, buf[^1]);
        // The picture needs 4 × 3 × 4 = 48 bytes; a shorter buffer is refused.
        Assert.Throws<ArgumentException>(() => cam.CopyPixels32(new byte[10]));
    }

    [Fact]
    public void The_background_capture_keeps_only_the_newest_frame_and_its_thread_ends_after_stop()
    {
        using var host = NewHost(out var service);
        var source = new CountingSource(fps: 100);
        // A second camera at the same rate that keeps playing: its reads say how many frames' time has passed.
        var pace = new CountingSource(fps: 100);
        service.AddStandIn("count", () => source);
        service.AddStandIn("pace", () => pace);
        var cam = new WebcamTexture("count", 640, 480, 30);
        using var paceCam = new WebcamTexture("pace", 640, 480, 30);
        cam.Play();
        paceCam.Play();
        Assert.True(cam.captureThreadAlive);
        host.Step();
        Assert.True(host.StepUntil(() => cam.didUpdateThisFrame, TimeSpan.FromSeconds(5)), "no first frame");

        // While the game is busy the camera goes on; the next engine frame sees one, newer frame.
        long before = cam.frameNumber;
        int readsBefore = source.reads;
        // The host is not stepped during this wait, so the new frames can only come from the
        // capture thread.
        Assert.True(SpinWait.SpinUntil(() => source.reads >= readsBefore + 3, TimeSpan.FromSeconds(5)), "the capture stopped reading");
        host.Step();
        Assert.True(cam.didUpdateThisFrame);
        // Two and not three, because the third read may have been counted while its picture was
        // still being filled.
        Assert.True(cam.frameNumber >= before + 2, $"expected a skip, got {before} → {cam.frameNumber}");

        cam.Pause();
        host.Step();
        int readsWhilePaused = source.reads, paceReads = pace.reads;
        // Ten reads at 100 frames a second take about a tenth of a second, long enough for a
        // camera that ignored the pause to be noticed.
        Assert.True(SpinWait.SpinUntil(() => pace.reads >= paceReads + 10, TimeSpan.FromSeconds(5)), "the pace camera stopped reading");
        // One read is allowed, since it may already have been under way when the pause came.
        Assert.InRange(source.reads - readsWhilePaused, 0, 1);
        // Playing again first means that Stop is tested on a running capture, not on a paused one.
        cam.Play();

        cam.Stop();
        Assert.False(cam.isPlaying);
        Assert.True(WebcamTexture.WaitForThreads(new[] { cam }, TimeSpan.FromSeconds(5)));
        Assert.False(cam.captureThreadAlive);
        cam.Dispose();
    }

    [Fact]
    public void Quitting_the_host_ends_every_capture_it_started()
    {
        using var host = NewHost(out var service);
        service.AddStandIn("count", () => new CountingSource(fps: 100));
        var cam = new WebcamTexture("count", 640, 480, 30);
        cam.Play();
        Assert.True(cam.captureThreadAlive);
        host.Quit();
        // The texture is neither stopped nor disposed here, so the quit alone has to end the
        // capture.
        Assert.False(cam.isPlaying);
        Assert.True(WebcamTexture.WaitForThreads(new[] { cam }, TimeSpan.FromSeconds(5)));
        Assert.False(cam.captureThreadAlive);
    }

    [Fact]
    public void A_video_file_loops_at_its_frame_rate_and_one_that_cannot_be_opened_never_delivers()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        var path = Path.Combine(dir, "clip.avi");
        // The writer is disposed at the end of this block, before playback, so that the file is
        // complete when it is opened.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(64, 48)))
        {
            Assert.True(writer.IsOpened());
            for (int i = 0; i < 5; i++)
            {
                using var f = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(40 * i + 20));
                writer.Write(f);
            }
        }
        using var host = NewHost(out var service);
        Assert.Equal(path, service.UseCameraArgument(path, WebcamClock.GameTime));
        using var cam = new WebcamTexture(path, 640, 480, 30);
        cam.Play();
        var grey = new List<int>();
        var buf = new byte[64 * 48 * 4];
        for (int i = 0; i < 7; i++)
        {
            // The short first step puts each later one 0.01 s past a frame's due time (0.11, 0.21
            // and so on at 10 frames a second), so rounding cannot pick the wrong frame. The sixth
            // step, at 0.51 s, wraps to the first picture.
            host.Step(i == 0 ? 0.01 : 0.1);
            Assert.True(cam.didUpdateThisFrame);
            cam.CopyPixels32(buf);
            // Row 24, column 32, four bytes a pixel: a point in the middle of the picture, away
            // from its edges.
            grey.Add(buf[64 * 24 * 4 + 32 * 4]);
        }
        Assert.Equal((64, 48), (cam.width, cam.height));
        var expected = new[] { 20, 60, 100, 140, 180, 20, 60 };
        // MJPG is lossy, so greys may drift a little; neighbouring frames differ by 40, so a
        // margin of 6 cannot confuse them.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(grey[i], expected[i] - 6, expected[i] + 6);

        var broken = Path.Combine(dir, "broken.mp4");
        File.WriteAllText(broken, "not a video");
        service.UseCameraArgument(broken, WebcamClock.GameTime);
        using var bad = new WebcamTexture(broken, 640, 480, 30);
        bad.Play();
        host.RunFrames(5);
        Assert.False(bad.didUpdateThisFrame);
        Assert.True(host.Log.Contains("Webcam: cannot open " + broken, LogLevel.Error));

        var missing = Path.Combine(dir, "missing.mp4");
        // No game clock this time, so the failed opening happens on the capture thread and both
        // checks below have to poll.
        service.UseCameraArgument(missing);
        using var gone = new WebcamTexture(missing, 640, 480, 30);
        gone.Play();
        host.Step();
        Assert.True(SpinWait.SpinUntil(() => host.Log.Contains("Webcam: cannot open " + missing, LogLevel.Error), 5000));
        // Nobody calls Stop: the thread has to end by itself once opening fails.
        Assert.True(SpinWait.SpinUntil(() => !gone.captureThreadAlive, 5000));
    }

    [Fact]
    public void A_camera_that_stops_delivering_is_reported_once_and_keeps_its_last_frame()
    {
        using var host = NewHost(out var service);
        var scenario = new SyntheticScenario { width = 64, height = 48, silentFromFrame = 3 };
        service.AddStandIn("synthetic", () => new SyntheticCamera(scenario), clock: WebcamClock.GameTime);
        using var cam = new WebcamTexture("synthetic", 640, 480, 30);
        cam.Play();
        int updates = 0;
        // Half a second covers about 15 frame times, but only frames 0, 1 and 2 arrive, giving
        // three updates and a last frame number of 2.
        for (int i = 0; i < 30; i++) { host.Step(1.0 / 60); if (cam.didUpdateThisFrame) updates++; }
        Assert.Equal(3, updates);
        Assert.Equal(2, cam.frameNumber);
        Assert.True(cam.isPlaying);
        Assert.Equal(1, host.Log.Count("Webcam: synthetic stopped delivering frames", LogLevel.Warning));
        Assert.True(cam.CopyPixels32(new byte[64 * 48 * 4]));
    }
}
