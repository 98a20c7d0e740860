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
        using var dir = new TempDir();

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
        int Occupied() { int n = 0; foreach (var s in spawners) if (s.currentStatus == Norv.Whackamole.Spawner.Status.Occupied) n++; return n; }
        var gameplay = PlaySurface.Engine.GameObject.FindObjectOfType<Norv.Whackamole.WhackamoleGameplay>()!;
        int zero = 0;
        long upBytes = 0, downBytes = 0, hitBytes = 0, otherBytes = 0;
        int up = 0, down = 0, hit = 0, other = 0;
        int occupied = Occupied(), score = gameplay.gameScore?.Score ?? 0;
        for (int i = 0; i < Frames; i++)
        {
            Road.Play(host.Context, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = Occupied(), s = gameplay.gameScore?.Score ?? 0;
            if (b == 0) zero++;
            if (s > score) { hit++; hitBytes += b; }
            else if (now > occupied) { up++; upBytes += b; }
            else if (now < occupied) { down++; downBytes += b; }
            else { other++; otherBytes += b; }
            occupied = now; score = s;
        }
        Console.WriteLine($"round, tapped, frame by frame over {Frames} frames: {zero} frames allocate nothing");
        Console.WriteLine($"  {hit,4} frames with a hit:            {hitBytes,8} bytes ({(hit == 0 ? 0 : hitBytes / hit)} per frame)");
        Console.WriteLine($"  {up,4} frames a creature came up:    {upBytes,8} bytes ({(up == 0 ? 0 : upBytes / up)} per frame)");
        Console.WriteLine($"  {down,4} frames a creature went down: {downBytes,8} bytes ({(down == 0 ? 0 : downBytes / down)} per frame)");
        Console.WriteLine($"  {other,4} other frames:                {otherBytes,8} bytes");
    }

    private static (long bytes, int frames) Measure(HeadlessHost host, bool play, int frames = Frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (play) Road.Play(host.Context, i);
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, frames);
    }

    private static void Report(string what, (long bytes, int frames) m)
        => Console.WriteLine($"{what,-20} {m.bytes,12}   {m.bytes / (double)m.frames,11:0.##}   ({m.frames} frames)");
}

/// <summary>A temporary data folder, deleted afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "playsurface-bench-" + Guid.NewGuid().ToString("N")[..10]);
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
