/*
 * Measures the face tracker at two levels with BenchmarkDotNet. One class feeds made-up rectangles
 * straight to a RegionTracker; the other steps a headless engine host in which RecordedFrames
 * hands the same still picture to TimedDetector. Both setups run frames first, so measurement
 * starts with faces already tracked, and that state carries over from one benchmark call to the
 * next.
 */
using BenchmarkDotNet.Attributes;
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using Rect = OpenCvSharp.Rect;

namespace PlaySurface.FaceTrack.Bench;

/// <summary>The tracking rules alone: one frame's update with two faces moving.</summary>
[MemoryDiagnoser]
public class TrackerBenchmarks
{
    private RegionTracker _tracker = null!;
    /// <summary>
    /// Reused on each call, so the reported allocations leave out fresh lists made by the benchmark
    /// itself.
    /// </summary>
    private readonly List<Rect> _finds = new(), _windows = new(), _shown = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _tracker = new RegionTracker(new TrackedObjectIds());
        _tracker.UseDefaultSettings();
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // Runs from -10 to 9 and then jumps back, so the two faces move in opposite directions by
        // one pixel a frame, with a 19-pixel jump every twentieth frame.
        int dx = (_step++ % 20) - 10;
        _finds.Clear();
        _finds.Add(new Rect(120 + dx, 140, 120, 120));
        _finds.Add(new Rect(420 - dx, 230, 110, 110));
        _tracker.GetSearchWindows(_windows);
        _tracker.UpdateTrackedObjects(_finds);
        _tracker.GetObjects(_shown);
        return _shown.Count;
    }
}

/// <summary>
/// One main-thread frame of the detector on a fixed 640 × 480 picture with two faces tracked: gray
/// conversion, hand-over, two window searches, tracking, publication and the display copy (the worker
/// searches alongside, as it does in the game).
/// </summary>
[MemoryDiagnoser]
public class DetectorFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Mat _still = null!;
    private SyntheticScenario _scenario = null!;

    private sealed class Scene : SceneDescription
    {
        public override string Name => "Bench";
        public override void Build() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _scenario = SyntheticScenario.Default(new[] { SyntheticCamera.InstalledPortrait }, faces: 2);
        var cam = new SyntheticCamera(_scenario, ownsScenario: false);
        cam.Open(640, 480, 30);
        _still = new Mat(480, 640, MatType.CV_8UC4);
        cam.ReadFrame(30, _still);
        cam.Close();
        _host = HeadlessHost.Create(new SceneDescription[] { new Scene() });
        _host.LoadScene(0);
        var go = new GameObject("faces");
        var source = go.AddComponent<RecordedFrames>(s => s.still = _still);
        var detector = go.AddComponent<TimedDetector>(d => d.timing = false);
        source.onInitialized.AddListener(detector.OnFrameSourceInitialized);
        // The sleep gives the worker thread time to search between steps. After 200 steps without
        // two faces the setup throws, as timing an empty scene would mislead.
        for (int i = 0; i < 200 && detector.GetFaceObjects().Length < 2; i++) { _host.Step(1 / 30.0); Thread.Sleep(5); }
        if (detector.GetFaceObjects().Length < 2) throw new InvalidOperationException("the faces were not found");
    }

    [Benchmark]
    public void MainThreadFrame() => _host.Step(1 / 30.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because its frame source copies from the still picture at every
        // step.
        _host.Dispose();
        _still.Dispose();
        _scenario.Dispose();
    }
}
