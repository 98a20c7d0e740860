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

    /// <summary>
    /// Bytes and time per frame, twice: right after the 600-frame warm-up (what this command used to
    /// report: the runtime is then still compiling the frame's methods at their first tier and swapping
    /// in optimised code in the background), and again once tiered compilation has settled: blocks of
    /// frames run until the count of compiled methods stops changing for three blocks in a row and at
    /// least two seconds have passed (at most 20 s).
    /// </summary>
    public static void PrintAllocations()
    {
        using var host = MakeHost();
        Console.WriteLine(Measure(host, "after 600 warm-up frames (tiered compilation still under way)"));

        var settle = System.Diagnostics.Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int quiet = 0, blocks = 0;
        while (settle.Elapsed < TimeSpan.FromSeconds(20) && (quiet < 3 || settle.Elapsed < TimeSpan.FromSeconds(2)))
        {
            host.RunFrames(500, 1 / 60.0);
            Thread.Sleep(50); // gives the background compiler its turn, as frame pacing would
            blocks++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }
        Console.WriteLine($"warm-up until compilation settled: {blocks * 500} more frames, {settle.Elapsed.TotalSeconds:0.0} s, {compiled} methods compiled");
        Console.WriteLine(Measure(host, "steady (after compilation settled)"));
    }

    private static string Measure(HeadlessHost host, string label)
    {
        var sw = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.RunFrames(1000, 1 / 60.0);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return $"1000 frames, 1000 components, 200 routines, {label}: {bytes} bytes allocated ({bytes / 1000.0:0.##} per frame), {sw.Elapsed.TotalMilliseconds:0.0} µs per frame";
    }

    private sealed class Sleeper : Behaviour
    {
        public int count;
        protected override void Start() { for (int i = 0; i < count; i++) StartRoutine(Sleep()); }
        private static IEnumerator Sleep() { while (true) yield return Wait.Seconds(600); }
    }

    /// <summary>Frame cost of a scene whose only work is routines asleep for ten minutes: 0, 1,000 and 10,000 of them.</summary>
    public static void PrintSleepers()
    {
        foreach (int n in new[] { 0, 1000, 10000 })
        {
            using var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Sleepers", () => new GameObject("sleepers").AddComponent<Sleeper>(s => s.count = n)) });
            host.LoadScene(0);
            host.RunFrames(20000, 1 / 600.0); // warm: well past tiered compilation, still far from the ten minutes
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.RunFrames(5000, 1 / 600.0);
            Console.WriteLine($"{n,6} sleeping routines: {sw.Elapsed.TotalMilliseconds * 1000 / 5000:0.00} µs per frame ({host.Context.WaitingRoutines} waiting, frame {Time.frameCount}, quit {host.Context.HasQuit})");
        }
    }
}
