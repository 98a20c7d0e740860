using System.Collections;
using BenchmarkDotNet.Attributes;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Bench;

/// <summary>Headless frame cost and allocations of 1,000 updating components and 200 waiting routines.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() { angle += Time.deltaTime; transform.localRotation = VectorMath.Euler(0, 0, angle); }
    }

    private sealed class Waiter : Behaviour
    {
        public int ticks;
        private readonly WaitSeconds _half = new(0.5f);
        protected override void Start()
        {
            StartRoutine(Frames());
            StartRoutine(Seconds());
        }
        private IEnumerator Frames() { while (true) { ticks++; yield return null; } }
        private IEnumerator Seconds() { while (true) { ticks++; yield return _half; yield return Wait.Seconds(0.25f); } }
    }

    private sealed class BenchScene : SceneDescription
    {
        public override string Name => "Bench";
        public override void Build()
        {
            for (int i = 0; i < 1000; i++) new GameObject("spinner" + i).AddComponent<Spinner>();
            for (int i = 0; i < 100; i++) new GameObject("waiter" + i).AddComponent<Waiter>();
        }
    }

    public static HeadlessHost MakeHost()
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new BenchScene() });
        host.LoadScene(0);
        host.RunFrames(600); // warm up: starts, pools and lists reach their steady size
        return host;
    }

    [GlobalSetup] public void Setup() => _host = MakeHost();
    [GlobalCleanup] public void Cleanup() => _host.Dispose();

    /// <summary>One frame of the scene.</summary>
    [Benchmark] public void Frame() => _host.Step(1 / 60.0);

    public static void PrintAllocations()
    {
        using var host = MakeHost();
        var sw = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.RunFrames(1000, 1 / 60.0);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"1000 frames, 1000 components, 200 routines: {bytes} bytes allocated ({bytes / 1000.0:0.##} per frame), {sw.Elapsed.TotalMilliseconds * 1000 / 1000:0.0} µs per frame");
    }
}
