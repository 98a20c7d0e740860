using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Game.Tests.FaceTrack;

/// <summary>Hosts with only the cameras a test registers, and the shared face photos.</summary>
internal static class FaceRig
{
    public static HeadlessHost Host(int width = 1920, int height = 1080, string? dataDir = null)
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Test", () => { }) }, width: width, height: height, dataDir: dataDir);
        host.LoadScene(0);
        WebcamService.Of(host.Context).includeSystemDevices = false;
        return host;
    }

    public static WebcamService Cameras(this HeadlessHost host) => WebcamService.Of(host.Context);

    /// <summary>A synthetic camera on the game clock (same frames on every run), not owning its scenario.</summary>
    public static void AddSynthetic(this HeadlessHost host, SyntheticScenario scenario, string name = "synthetic", bool front = false)
        => host.Cameras().AddStandIn(name, () => new SyntheticCamera(scenario, ownsScenario: false), front, WebcamClock.GameTime);

    /// <summary>The synthetic camera's installed portrait (public domain, NASA), copied beside the tests by the build.</summary>
    public static string Portrait => SyntheticCamera.InstalledPortrait;

    /// <summary>The portrait and <paramref name="faces"/> − 1 variations of it (mirrored, tinted) in the default sequence.</summary>
    public static SyntheticScenario Faces(int faces = 1, int width = 640, int height = 480)
        => SyntheticScenario.Default(new[] { Portrait }, width, height, faces);

    /// <summary>
    /// Camera frames at 30 fps, each followed by a wait for the detector's worker: headless frames take far
    /// less real time than camera frames, so without it how many searches land would depend on the machine.
    /// </summary>
    public static void CameraFrames(this HeadlessHost host, TextureAsyncFaceDetector detector, int frames)
    {
        for (int i = 0; i < frames; i++) CameraFrame(host, detector);
    }

    public static bool CameraUntil(this HeadlessHost host, TextureAsyncFaceDetector detector, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            CameraFrame(host, detector);
        }
        return condition();
    }

    private static void CameraFrame(HeadlessHost host, TextureAsyncFaceDetector detector)
    {
        host.Step(1.0 / 30);
        Assert.True(SpinWait.SpinUntil(() => !detector.isSearching, TimeSpan.FromSeconds(10)), "the detector's search did not end");
    }

    /// <summary>True when two matrices hold the same pixels.</summary>
    public static bool SamePixels(Mat a, Mat b)
    {
        if (a.Size() != b.Size() || a.Type() != b.Type()) return false;
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        return Cv2.CountNonZero(diff.Reshape(1)) == 0;
    }

    /// <summary>The capture's current frame as delivered (RGBA, top row first).</summary>
    public static Mat RawFrame(IFrameSource source)
    {
        var raw = new Mat();
        Assert.True(source.GetCameraTexture()!.CopyTo(raw));
        return raw;
    }
}
