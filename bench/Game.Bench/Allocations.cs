/*
 * Reads the calling thread's allocation counter before and after stretches of frames, and prints
 * the differences. Run steps three headless hosts one after another, each disposed before the next
 * starts: one for the menu, one for a round left alone and then tapped, and one for Breakdown.
 * Measure gives a total for a whole stretch and Report prints it, while Breakdown reads the
 * counter around every single step and sorts the frames by what changed in the game. The counter
 * belongs to one thread, so stepping and reading must stay on the same thread.
 */
using PlaySurface.Engine.Hosting;

namespace PlaySurface.GameBench;

/// <summary>
/// Bytes allocated per frame on the game thread in steady state, headless with the real build list: the menu
/// at rest and a round being played. Counted with GC.GetAllocatedBytesForCurrentThread over 1,000 frames after
/// a warm-up; background threads (HTTP to the console server) are not the frame's.
/// </summary>
public static class Allocations
{
    public const int Frames = 1000;

    public static void Run()
    {
        Console.WriteLine($"headless, real build list, {Frames} frames of 1/60 s after warm-up (game thread)");
        Console.WriteLine("state                 bytes total   bytes/frame   (frame times: see the BenchmarkDotNet benchmarks)");
        using var dir = new TempFolder("bench");

        using (var host = Road.Headless(dir.Path))
        {
            host.RunFrames(900); // 15 s: start-up work, first attention cycles, pools and lists at size
            Report("menu", Measure(host, play: false));
        }
        using (var host = Road.Headless(dir.Path))
        {
            host.RunFrames(120);
            Road.StartRound(() => { host.Step(); return true; });
            int f = 0;
            for (int i = 0; i < 240; i++) { Road.Play(host.Context, f++); host.Step(); } // 4 s of play warm-up
            // Both measurements share one round, so it has to outlast 240 + 300 + 1000 = 1540
            // frames, about 26 s at 1/60 s; the check below warns if it did not.
            var idle = Measure(host, play: false, frames: 300);
            Report("round, untouched", idle);
            var played = Measure(host, play: true, frames: Frames);
            Report("round, tapped", played);
            if (!Road.InRound()) Console.WriteLine("  (warning: the round ended during the measurement)");
        }
        using (var host = Road.Headless(dir.Path))
        {
            host.RunFrames(120);
            Road.StartRound(() => { host.Step(); return true; });
            host.RunFrames(240);
            Breakdown(host);
        }
    }

    /// <summary>Frame by frame through a played stretch: which frames allocate, and what happened in them.</summary>
    private static void Breakdown(HeadlessHost host)
    {
        var spawners = PlaySurface.Engine.GameObject.FindObjectsOfType<Norv.Whackamole.Spawner>();
        var gameplay = PlaySurface.Engine.GameObject.FindObjectOfType<Norv.Whackamole.WhackamoleGameplay>()!;
        (int occupied, int interactive) Holes()
        {
            // An occupant counts as interactive only inside an occupied spawner, so i never
            // exceeds o.
            int o = 0, i = 0;
            foreach (var s in spawners)
            {
                if (s.currentStatus == Norv.Whackamole.Spawner.Status.Occupied)
                {
                    o++;
                    if (s.occupant is { interactive: true }) i++;
                }
            }

            return (o, i);
        }
        int Warnings() => host.Log.Count(Norv.Whackamole.WhackamoleGameplay.NoSpawnIndexWarning);

        // First match wins, in this order.
        string[] kinds = { "a hit", "a creature came up", "a creature went down", "an intro ended (collider on)", "a busy hole was picked (warning)", "nothing of these" };
        var frames = new int[kinds.Length];
        var bytes = new long[kinds.Length];
        int zero = 0;
        // State before the first measured frame, so that frame too is judged by what it changed.
        var (occupied, interactive) = Holes();
        int score = gameplay.gameScore?.Score ?? 0, warnings = Warnings();
        for (int i = 0; i < Frames; i++)
        {
            Road.Play(host.Context, i);
            // Read after Road.Play and again before Holes and Warnings, so only the step's own
            // allocations are charged to the frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            var (o, it) = Holes();
            int s = gameplay.gameScore?.Score ?? 0, w = Warnings();
            // Indexes kinds. If the score rises while occupied drops from 3 to 2, the frame is a
            // hit (0), not a creature going down (2). These are net counts: one creature up and
            // one down in the same frame cancel out, and the later tests decide.
            int k = s > score ? 0 : o > occupied ? 1 : o < occupied ? 2 : it > interactive ? 3 : w > warnings ? 4 : 5;
            frames[k]++; bytes[k] += b;
            if (b == 0) zero++;
            occupied = o; interactive = it; score = s; warnings = w;
        }
        Console.WriteLine($"round, tapped, frame by frame over {Frames} frames: {zero} frames allocate nothing");
        for (int k = 0; k < kinds.Length; k++)
            Console.WriteLine($"  {frames[k],4} frames with {kinds[k] + ":",-36} {bytes[k],7} bytes ({(frames[k] == 0 ? 0 : bytes[k] / frames[k])} per frame)");
    }

    private static (long bytes, int frames) Measure(HeadlessHost host, bool play, int frames = Frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Unlike in Breakdown, what the tap itself allocates is part of the total here.
            if (play) Road.Play(host.Context, i);
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, frames);
    }

    /// <summary>
    /// The cast keeps the fraction: 1500 bytes over 1000 frames prints 1.5, not 1.
    /// </summary>
    private static void Report(string what, (long bytes, int frames) m)
        => Console.WriteLine($"{what,-20} {m.bytes,12}   {m.bytes / (double)m.frames,11:0.##}   ({m.frames} frames)");
}
