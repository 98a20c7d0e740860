using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using FaceTracker;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Game.Tests.FaceTrack;

public class PrivacyTests
{
    private static readonly string[] PictureOrVideo =
        { ".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tif", ".tiff", ".webp", ".ppm", ".pgm", ".pnm", ".exr", ".hdr", ".avi", ".mp4", ".mkv", ".mov", ".raw", ".yuv" };

    private static bool IsPicture(string path) => PictureOrVideo.Contains(Path.GetExtension(path).ToLowerInvariant());

    [Fact]
    public void A_face_mode_run_writes_no_picture_and_logs_no_pixels()
    {
        using var data = new TempFolder();
        var dataDir = data.Path;
        var cwdBefore = Directory.EnumerateFiles(Environment.CurrentDirectory).Where(IsPicture).ToHashSet();
        int published = 0;
        using (var host = FaceRig.Host(dataDir: dataDir))
        {
            using var scenario = FaceRig.Faces(2);
            host.AddSynthetic(scenario);
            var (_, detector, users) = FaceTrackingRig.Build(new GameObject("faces"), detector: d => d.debug = true);
            detector.OnTrackerEvent.AddListener((_, f) => published += f.Length);
            host.CameraFrames(detector, 150);
            Assert.True(published > 100);
            Assert.Contains(users.users, u => u.tracked);
            Assert.All(host.Log.Entries, e => Assert.True(e.Message.Length < 400, "a long log line"));
        }
        var written = Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories).ToList();
        Assert.DoesNotContain(written, IsPicture);
        // Only the log and settings stores the host keeps; none of them is large enough to hold a frame.
        Assert.All(written, f => Assert.True(new FileInfo(f).Length < 64 * 1024, f));
        Assert.DoesNotContain(Directory.EnumerateFiles(Environment.CurrentDirectory), f => IsPicture(f) && !cwdBefore.Contains(f));
    }
}

[CollectionDefinition("native memory", DisableParallelization = true)]
public class NativeMemoryCollection { }

/// <summary>Alone, so other tests' allocations don't blur the figures.</summary>
[Collection("native memory")]
public class NativeMemoryTests
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    /// <summary>Bytes the C heap has handed out (OpenCV's matrices live there; the .NET heap does not).</summary>
    private static long NativeInUse()
    {
        var m = mallinfo2();
        return (long)m.uordblks + (long)m.hblkhd;
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return NativeInUse();
    }

    [Fact]
    public void A_long_face_run_disposes_every_matrix_and_does_not_grow_native_memory()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(2);
        host.AddSynthetic(scenario);
        var (source, detector, _) = FaceTrackingRig.Build(new GameObject("faces"), detector: d => d.debug = true);
        int events = 0;
        detector.OnTrackerEvent.AddListener((_, _) => events++);
        host.RunFrames(300, 1.0 / 30);

        // Matrices are disposed, not left to finalizers: with the collector held off (so no finalizer runs)
        // the C heap stays flat; one gray frame left behind each frame would add 30 MB here.
        Settled();
        Assert.True(GC.TryStartNoGCRegion(200L * 1024 * 1024), "could not hold off the collector");
        long held = NativeInUse();
        try
        {
            host.RunFrames(100, 1.0 / 30);
            long grown = NativeInUse() - held;
            Assert.True(grown < 8L * 1024 * 1024, $"grew by {grown / 1024} KB with the collector held off");
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }

        long before = Settled();
        host.RunFrames(2400, 1.0 / 30);   // 80 s of camera time: faces come and go four times
        long after = Settled();
        Assert.True(events > 2700);
        Assert.True(after - before < 8L * 1024 * 1024, $"grew by {(after - before) / 1024} KB");

        // Reopening the camera over and over leaks neither threads nor matrices.
        for (int i = 0; i < 20; i++)
        {
            source.Initialize();
            host.RunFrames(5, 1.0 / 30);
        }
        long reopened = Settled();
        Assert.True(reopened - after < 8L * 1024 * 1024, $"grew by {(reopened - after) / 1024} KB after reopening");
        Assert.True(detector.isThreadRunning);
        Assert.Equal(21, host.Log.Count("Thread Start"));
        Assert.Equal(20, host.Log.Count("Thread Stop"));
    }
}
