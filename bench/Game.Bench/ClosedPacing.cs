namespace PlaySurface.GameBench;

/// <summary>
/// CPU time per frame of the closed screen in the real program (the window host; the closed screen asks for four
/// frames a second) against a raw Raylib-cs program that shows a screenshot of it as one still texture at
/// SetTargetFPS(4). Each side runs as its own process twice, a short and a long run; the difference cancels start-up
/// (and, for the game, its way from the menu to the closed screen), leaving the steady cost of a closed frame.
/// Run under Xvfb: <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Game.Bench -- closed [REPEATS]</c>.
/// </summary>
public static class ClosedPacing
{
    // The game is at its four frames a second well before frame 60 (the curtain's way to the closed scene runs at 60).
    private const int ShortFrames = 60, ClosedFrames = 40, RawShort = 8;

    public static void Run(string[] args)
    {
        int repeats = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        var dll = Startup.ProgramDll();
        using var dir = new TempDir();
        var picture = Path.Combine(dir.Path, "closed.png");
        Game(dll, dir.Path, ShortFrames + ClosedFrames, picture);
        var self = Environment.ProcessPath!;
        var selfArgs = IdlePacing.SelfArgs();
        (double cpu, double fps) Side(int shortFrames, Func<int, (double cpu, double wall)> run)
        {
            var (c1, w1) = run(shortFrames);
            var (c2, w2) = run(shortFrames + ClosedFrames);
            if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
                Console.WriteLine($"      {shortFrames} frames: {c1:0.000} s cpu {w1:0.00} s wall; {shortFrames + ClosedFrames}: {c2:0.000} s cpu {w2:0.00} s wall");
            return ((c2 - c1) / ClosedFrames * 1000, ClosedFrames / (w2 - w1));
        }

        Console.WriteLine($"closed screen at 1920x1080, 4 fps asked on both sides; {ClosedFrames} frames between the short and the long run, {repeats} times; CPU ms per frame");
        Console.WriteLine("run   game ms  fps     raw ms  fps   game/raw   game cpu %   raw cpu %");
        var ratios = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            var g = Side(ShortFrames, f => Game(dll, dir.Path, f, null));
            var raw = Side(RawShort, f => IdlePacing.Child(self, selfArgs.Concat(new[] { "pacing-raw", picture, f.ToString(), "4" })));
            ratios.Add(g.cpu / raw.cpu);
            // Share of one core: CPU per frame times the frames a second really kept.
            Console.WriteLine($"{i + 1,3}  {g.cpu,7:0.00}  {g.fps,4:0.0}   {raw.cpu,7:0.00}  {raw.fps,4:0.0}   {g.cpu / raw.cpu,8:0.00}   {g.cpu * g.fps / 10,10:0.00}  {raw.cpu * raw.fps / 10,10:0.00}");
        }
        ratios.Sort();
        Console.WriteLine($"median game/raw {ratios[ratios.Count / 2]:0.00}");
    }

    private static (double cpu, double wall) Game(string dll, string root, int frames, string? screenshot)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // A Wednesday morning of a hall that opens at two in the afternoon.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{ \"consoleUrl\": \"\", \"tuio\": { \"enabled\": false }, \"window\": { \"maxFps\": 60 }, \"openingHours\": { \"wed\": \"14:00-18:00\" } }");
        var args = new List<string> { dll, "--windowed", "--clock-start", "2026-12-23T10:00:00", "--frames", frames.ToString(), "--data-dir", data };
        if (screenshot is not null) { args.Add("--screenshot"); args.Add(screenshot); }
        return IdlePacing.Child("dotnet", args);
    }
}
