using System.Diagnostics;
using System.Numerics;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Splines;
using Raylib_cs;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;
using EngineMesh = PlaySurface.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace PlaySurface.GameBench;

/// <summary>
/// The runner race: bytes per frame of a four-player race at top speed (headless), spline look-ups, and the
/// race frame in the window host against the same frame with drawing skipped and against raw Raylib-cs
/// drawing the same meshes.
/// </summary>
public static partial class RaceBench
{
    /// <summary>The race scene with four players who can't be hurt, so the race runs on at 16 m/s.</summary>
    private sealed class EndlessRace : SceneDescription
    {
        public override string Name => RaceScene.SceneName;
        public override void Build() => RaceScene.BuildRace(RaceScene.TrackPoints(), 4);
    }

    private static void MakeImmortal()
    {
        foreach (var p in RaceController.instance!.players)
            if (p is not null) p.isImmortal = true;
    }

    /// <summary>Runs to top speed (2 minutes of race) and a lap more, then counts the game thread's bytes over 1,000 frames.</summary>
    public static void Alloc()
    {
        using var dir = new TempFolder("bench");
        using var host = HeadlessHost.Create(new SceneDescription[] { new EndlessRace() }, 7, dir.Path);
        host.LoadScene(0);
        host.RunFrames(2);
        MakeImmortal();
        host.RunSeconds(160);
        var race = RaceController.instance!;
        Console.WriteLine($"headless, 4 players, {race.unitsPerSecond:0} m/s, lap {race.TrackLength:0} m, after 160 s of race");
        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        long last = before;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last) allocating++;
            last = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames: {bytes} bytes ({bytes / (double)frames:0.#} per frame), {allocating} frames allocated");
    }

    /// <summary>What the race allocates, by type, over 20,000 frames at top speed (the runtime's allocation ticks, about one per 100 KB).</summary>
    public static void AllocTypes()
    {
        using var dir = new TempFolder("bench");
        using var ticks = new AllocationTypes.Ticks();
        using var host = HeadlessHost.Create(new SceneDescription[] { new EndlessRace() }, 7, dir.Path);
        host.LoadScene(0);
        host.RunFrames(2);
        MakeImmortal();
        host.RunSeconds(160);
        ticks.on = true;
        host.RunFrames(20000);
        ticks.on = false;
        foreach (var kv in ticks.byType.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"{kv.Value,6}  {kv.Key}");
    }

    /// <summary>Nanoseconds per position-and-orientation query on the race's 500 m loop, and bytes allocated.</summary>
    public static void Spline()
    {
        var spline = new Spline(RaceScene.TrackPoints(), closed: true);
        const int n = 5_000_000;
        float length = spline.Length, step = length / 9973f;
        Vector3 sum = default;
        for (int i = 0; i < 100_000; i++) { spline.GetPoseAtDistance(i * step, out var p, out var r); sum += p + new Vector3(r.X); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            spline.GetPoseAtDistance(i * step % length, out var p, out var r);
            sum += p + new Vector3(r.W);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"spline of {spline.ControlPointCount} points, {length:0.0} m: {sw.Elapsed.TotalNanoseconds / n:0.0} ns per position and orientation, {bytes} bytes over {n} queries ({sum.X:0})");
    }
}
