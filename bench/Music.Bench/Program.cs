using System.Diagnostics;
using System.Numerics;
using Norv;
using Norv.Effects;
using Norv.Music;
using Norv.Utils;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.MusicBench;

// dotnet run -c Release --project bench/Music.Bench -- alloc   bytes per frame: the toy with 15 blocks and butterflies (headless)
// dotnet run -c Release --project bench/Music.Bench -- pass    frame time with the full-screen ripple pass against without (window, under Xvfb)
public static class Program
{
    public static void Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "alloc": Allocations(); return;
            case "pass": Pass(args.Length > 1 ? int.Parse(args[1]) : 6); return;
            default: Console.WriteLine("usage: alloc | pass [rounds]"); return;
        }
    }

    private static TempFolder DataDir()
    {
        var data = new TempFolder("bench");
        data.Write("config.xml", MachineFiles.Config());
        data.Write("appConfig.xml", MachineFiles.Config());
        data.Write("settings.json", "{ \"consoleUrl\": \"\", \"tuio\": { \"enabled\": false }, \"inactivityLimit\": 3600 }");
        return data;
    }

    private static int MusicIndex => Scenes.All().ToList().FindIndex(s => s.Name == MusicScene.SceneName);

    /// <summary>Fifteen blocks spread over the water, far enough apart to grow for a while before they meet.</summary>
    private static void FifteenBlocks(MusicGamemode game, Action step)
    {
        for (int i = 0; i < 15; i++)
        {
            while (game.ripples[game.currentRippleIndex].state != Ripple.State.Unborn) step();
            game.OnInputDown(new Vector2(160 + (i % 5) * 400, 150 + (i / 5) * 300));
            step();
        }
    }

    /// <summary>Butterflies as the effects scene has them, added to the toy: a pool, and the touch listener.</summary>
    private static ClickParticles AddButterflies()
    {
        var template = new GameObject("Butterfly");
        template.AddComponent<ButterflyParticle>();
        template.AddComponent<SpriteRenderer>(r => r.sprite = PlaySurface.Content.Effects.EffectsArt.Butterfly(0));
        template.SetActive(false);
        var pool = new GameObject("Butterflies").AddComponent<TemplatePool>(p => { p.templates = new[] { template }; p.startSize = 12; });
        return new GameObject("ClickParticles").AddComponent<ClickParticles>(c => c.butterflyPool = pool);
    }

    private static void Allocations()
    {
        using var data = DataDir();
        var dir = data.Path;
        using (var host = HeadlessHost.Create(Scenes.All(), 3, dir))
        {
            host.LoadScene(0);
            host.RunFrames(60);
            host.LoadScene(MusicIndex);
            host.RunFrames(150); // the toy's own first touches
            var game = GameObject.FindObjectOfType<MusicGamemode>()!;
            var clicks = AddButterflies();
            // Warm-up: a round of butterflies and blocks, so pools and lists have their size.
            Butterflies(host, 6);
            host.RunFrames(300);
            game.ResetClicked();
            host.RunFrames(150);
            FifteenBlocks(game, () => host.Step());
            host.RunFrames(60);
            Console.WriteLine("headless, real build list, frames of 1/60 s, bytes allocated on the game thread");
            // Touches drop blocks as well; with fifteen in play each replaces the oldest (that frame allocates).
            Butterflies(host, 6);
            host.BeginTouch(2, new Vector2(960, 900));
            host.RunFrames(2);
            Measure(host, game, clicks, 90, "15 blocks, 6 butterflies flying, 1 held under a moving finger", i => host.MoveTouch(2, new Vector2(960 + i, 900)));
            host.EndTouch(2);
            host.RunFrames(2);
            Measure(host, game, clicks, 3000, "15 blocks growing, bouncing and sounding, nobody touching", null);
            // The same frames with the toy cleared and stopped: what the persistent services allocate on their own.
            game.ResetClicked();
            game.enabled = false;
            host.RunFrames(10);
            Measure(host, game, clicks, 4000, "the toy stopped (services only)", null);
        }
    }

    private static void Butterflies(HeadlessHost host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.BeginTouch(1, new Vector2(300 + i * 250, 540));
            host.Step();
            host.EndTouch(1);
            host.Step();
        }
    }

    private static void Measure(HeadlessHost host, MusicGamemode game, ClickParticles clicks, int frames, string what, Action<int>? input)
    {
        long total = 0;
        int allocating = 0;
        var notes = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            input?.Invoke(i);
            int blocks = game.activeBlocks.Count;
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long f = GC.GetAllocatedBytesForCurrentThread() - f0;
            total += f;
            if (f == 0) continue;
            allocating++;
            notes.Add($"    frame {i} (t = {Time.time:0.0} s): {f} bytes" + (game.activeBlocks.Count != blocks ? $" (blocks {blocks} -> {game.activeBlocks.Count})" : ""));
        }
        Console.WriteLine($"{what}: {frames} frames, {total} bytes, {total / (double)frames:0.##} per frame, {allocating} frames allocating; at the end {game.activeBlocks.Count} blocks, {clicks.ActivePool.Count} butterflies listed");
        foreach (var n in notes) Console.WriteLine(n);
    }

    /// <summary>
    /// The toy at 1920 × 1080 with fifteen blocks, its camera's picture drawn through the ripple pass or straight to the
    /// screen, alternating in runs of 120 frames; reports the median frame time of each and their ratio per round.
    /// </summary>
    private static void Pass(int rounds)
    {
        using var data = DataDir();
        var dir = data.Path;
        using var host = new WindowHost(
            new EngineOptions { BuildList = Scenes.All(), Seed = 3, DataDirectory = dir, WriteLogFile = false },
            new WindowOptions { Width = 1920, Height = 1080, VSync = false, FixedDeltaTime = 1.0 / 60.0, Title = "music bench" });
        host.LoadScene(MusicIndex);
        host.RunFrames(150);
        var game = GameObject.FindObjectOfType<MusicGamemode>()!;
        var cam = Camera.main!;
        var ripple = cam.effectMaterial;
        game.ResetClicked();
        host.RunFrames(150);
        FifteenBlocks(game, () => host.Step());
        // The cost of the picture's detour alone: the same pass with a shader that only copies.
        var copy = new Material(new Shader("copy", "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n"));
        Console.WriteLine("window 1920 x 1080 (Xvfb, Mesa), 15 blocks, 120 frames per run; median ms per frame");
        Console.WriteLine("round   with pass   copy pass   without   ratio   copy ratio");
        var ratios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Ripples running in every measured frame: a touch at the start of each run.
            double with = Run(host, cam, ripple, game), copied = Run(host, cam, copy, game), without = Run(host, cam, null, game);
            ratios.Add(with / without);
            Console.WriteLine($"{r + 1,5}   {with,9:0.00}   {copied,9:0.00}   {without,7:0.00}   {with / without,5:0.00}   {copied / without,10:0.00}");
        }
        // The ripple pass with every ring at rest (no touch for a while): what the fifteen slots cost when idle.
        host.RunFrames(150);
        double idle = Run(host, cam, ripple, game, touch: false), idleWithout = Run(host, cam, null, game, touch: false);
        Console.WriteLine($"rings at rest: with pass {idle:0.00}, without {idleWithout:0.00}, ratio {idle / idleWithout:0.00}");
        ratios.Sort();
        Console.WriteLine($"median ratio {ratios[ratios.Count / 2]:0.00}");
    }

    private static double Run(WindowHost host, Camera cam, Material? effect, MusicGamemode game, bool touch = true)
    {
        cam.effectMaterial = effect;
        if (touch) game.OnInputDown(new Vector2(960, 540));
        host.RunFrames(10);
        var times = new double[120];
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }
}
