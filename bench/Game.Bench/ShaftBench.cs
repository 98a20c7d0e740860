using System.Diagnostics;
using System.Numerics;
using Norv;
using Norv.Tetromino;
using PlaySurface.App;
using PlaySurface.Content;
using PlaySurface.Content.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.GameBench;

/// <summary>
/// The shaft game, reached from the menu through the curtain with the real build list and played by a child
/// who pops the piece under any character that rises above the middle of the view (and another piece low in
/// the shaft now and then), one touch every fourth frame, while the birds fly.
/// <c>shaft-alloc</c>: bytes allocated on the game thread per frame, headless, after a warm-up, with the frames
/// that popped a piece or sent a bird counted apart. <c>shaft-frames</c>: frame time in the window host
/// against the same frames with drawing (render phase and buffer swap) skipped, in alternating phases.
/// </summary>
public static class ShaftBench
{
    public const int Frames = 1000;

    /// <summary>Bytes per frame over <paramref name="frames"/> frames of play after the warm-up (a long game: 4000).</summary>
    public static void Alloc(bool byType = false, int frames = Frames)
    {
        using var ticks = byType ? new AllocationTypes.Ticks() : null;
        using var dir = new TempFolder("bench");
        using var host = Road.Headless(dir.Path);
        host.RunFrames(120);
        Enter(() => { host.Step(); return true; });
        var game = GameObject.FindObjectOfType<TetrominoGameplay>()!;
        int frame = 0;
        for (int i = 0; i < 600; i++) { Play(host.Context, game, frame++); host.Step(); } // 10 s: pools, lists and bodies at size

        if (ticks is not null) ticks.on = true;
        long total = 0, popBytes = 0, birdBytes = 0, layerBytes = 0, otherBytes = 0;
        int popFrames = 0, birdFrames = 0, layerFrames = 0, zero = 0;
        // The frames that allocated, with the game time: made before counting, so keeping them allocates nothing.
        var allocating = new (int frame, long bytes, float time)[frames];
        int allocatingCount = 0;
        for (int i = 0; i < frames; i++)
        {
            bool popped = Play(host.Context, game, frame++);
            int birds = game.birdPool!.activeList.Count + game.deathBirdPool!.activeList.Count;
            float lastSpawn = game.camera!.lastCameraY;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            total += b;
            if (b == 0) zero++;
            else allocating[allocatingCount++] = (i, b, Time.time);
            // A touch is read in the frame after it is given; the pop lands in the next step.
            if (game.camera.lastCameraY != lastSpawn) { layerFrames++; layerBytes += b; }
            else if (popped) { popFrames++; popBytes += b; }
            else if (game.birdPool.activeList.Count + game.deathBirdPool.activeList.Count > birds) { birdFrames++; birdBytes += b; }
            else
            {
                otherBytes += b;
            }
        }
        Console.WriteLine($"shaft, headless, real build list, {frames} frames of 1/60 s after 10 s of play (game thread)");
        Console.WriteLine($"total {total} bytes, {total / (double)frames:0.##} per frame; {zero} frames allocate nothing");
        Console.WriteLine($"  {popFrames,4} frames with a touch on a piece: {popBytes,8} bytes ({(popFrames > 0 ? popBytes / popFrames : 0)} per frame)");
        Console.WriteLine($"  {birdFrames,4} frames a bird set off:         {birdBytes,8} bytes ({(birdFrames > 0 ? birdBytes / birdFrames : 0)} per frame)");
        Console.WriteLine($"  {layerFrames,4} frames a layer came in:       {layerBytes,8} bytes ({(layerFrames > 0 ? layerBytes / layerFrames : 0)} per frame)");
        Console.WriteLine($"  {frames - popFrames - birdFrames - layerFrames,4} other frames:                {otherBytes,8} bytes");
        Console.WriteLine($"still playing: {game.allowInput}, lives {game.lives}, speed {game.camera!.speed:0.00}, stage {game.currentLevelIndex}");
        Console.WriteLine("the frames that allocated (up to 12, largest first): " + string.Join(", ", allocating.Take(allocatingCount)
            .OrderByDescending(a => a.bytes).Take(12).Select(a => $"#{a.frame} at {a.time:0.00} s {a.bytes} B")));
        if (ticks is null) return;
        ticks.on = false;
        Console.WriteLine("allocation ticks (about one per 100 KB) by type:");
        lock (ticks.byType)
            foreach (var (type, n) in ticks.byType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {type}");
    }

    public static void WindowFrames(string[] args)
    {
        var (phase, rounds) = FrameTimes.PhaseArgs(args);
        using var dir = new TempFolder("bench");
        using var host = FrameTimes.OpenWindow(dir, "shaft bench");
        host.RunFrames(120);
        Enter(() => host.Step());
        var game = GameObject.FindObjectOfType<TetrominoGameplay>()!;
        int frame = 0;
        for (int i = 0; i < 240; i++) { Play(host.Context, game, frame++); host.Step(); }

        var drawn = new List<double>();
        var skipped = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            FrameTimes.Phase(phase, drawn, () => { Play(host.Context, game, frame++); host.Step(); });
            FrameTimes.Phase(phase, skipped, () =>
            {
                Play(host.Context, game, frame++);
                host.Context.MakeCurrent();
                host.Context.RunFrame(1.0 / 60.0, render: false);
            });
        }
        var (dm, d99) = FrameTimes.Percentiles(drawn);
        var (sm, s99) = FrameTimes.Percentiles(skipped);
        Console.WriteLine($"window 1920x1080, vsync off, {rounds} alternating phases of {phase} s per side; times in ms");
        Console.WriteLine("state   drawn median  p99    drawing skipped median  p99    drawing share of the median");
        Console.WriteLine($"shaft   {dm,12:0.00}  {d99,5:0.00}  {sm,22:0.00}  {s99,5:0.00}  {(dm - sm) / dm,12:P0}");
        Console.WriteLine($"still playing: {game.allowInput}, lives {game.lives}");
    }

    private static void Enter(Func<bool> step)
    {
        int index = BuildList.IndexOf(TetrominoScene.SceneName);
        TransitionMaster.Instance!.TransitionToScene(index);
        for (int i = 0; i < 3000; i++)
        {
            if (SceneManager.GetActiveScene().buildIndex == index && GameObject.FindObjectOfType<TetrominoGameplay>() is { allowInput: true }) return;
            if (!step()) break;
        }
        throw new InvalidOperationException("the shaft game did not begin");
    }

    /// <summary>One touch every fourth frame: under a character that has risen above the middle, else now and then low in the shaft. True when it touched.</summary>
    private static bool Play(EngineContext ctx, TetrominoGameplay game, int frame)
    {
        if (frame % 4 != 0 || game.mainCamera is not { } cam) return false;
        float middle = cam.transform.position.Y;
        var mask = 1 << TetrominoLayout.PieceLayer;
        foreach (var p in game.players)
        {
            if (p.IsDying || p.transform.position.Y < middle + 0.5f) continue;
            var feet = p.transform.position;
            var under = new Vector2(feet.X, feet.Y - 0.4f);
            if (Physics2D.OverlapPoint(under, mask) is null) continue;
            Tap(ctx, cam, under);
            return true;
        }
        if (frame % 24 != 0) return false;
        var low = new Vector2(-5.5f + frame / 24 % 12, middle - 4.5f);
        if (Physics2D.OverlapPoint(low, mask) is null) return false;
        Tap(ctx, cam, low);
        return true;
    }

    private static void Tap(EngineContext ctx, Camera cam, Vector2 world)
    {
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        ctx.Input.Injector.Tap(new Vector2(s.X, s.Y));
    }
}
