using System.Diagnostics;
using System.Globalization;

namespace PlaySurface.GameBench;

/// <summary>
/// CPU of the closed screen in the real program (the window host; the closed screen asks for four frames a second)
/// against a raw Raylib-cs program that shows a screenshot of it as one still texture at SetTargetFPS(4). Each side
/// runs as its own process; once it is steady (the game: a few seconds after the closed scene is up) its CPU time
/// (user and system, from /proc) is read twice, a window apart, so start-up never enters the figure. CPU per frame is
/// that share of a core over the frames a second asked (4). Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Game.Bench -- closed [REPEATS] [WINDOW_S]</c>.
/// </summary>
public static class ClosedPacing
{
    private const int Fps = 4;

    public static void Run(string[] args)
    {
        int repeats = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        double window = args.Length > 2 && double.TryParse(args[2], CultureInfo.InvariantCulture, out var w) ? w : 10;
        var dll = Startup.ProgramDll();
        using var dir = new TempFolder("bench");
        var picture = Path.Combine(dir.Path, "closed.png");
        IdlePacing.Child("dotnet", GameArgs(dll, dir.Path, 100).Concat(new[] { "--screenshot", picture }));
        var self = Environment.ProcessPath!;
        var selfArgs = IdlePacing.SelfArgs();

        Console.WriteLine($"closed screen at 1920x1080, {Fps} fps asked on both sides; CPU read over {window:0} s once steady, {repeats} times");
        Console.WriteLine("run   game % core  ms/frame    raw % core  ms/frame   game/raw");
        var ratios = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            // Long enough runs that they are still going when the window ends; they are stopped then.
            double game = Sampled("dotnet", GameArgs(dll, dir.Path, 1000), "Active scene: Closed (", 4, window);
            double raw = Sampled(self, selfArgs.Concat(new[] { "pacing-raw", picture, "1000", Fps.ToString(CultureInfo.InvariantCulture) }), null, 3, window);
            ratios.Add(game / raw);
            Console.WriteLine($"{i + 1,3}   {game * 100,10:0.00}  {game * 1000 / Fps,8:0.00}    {raw * 100,10:0.00}  {raw * 1000 / Fps,8:0.00}   {game / raw,8:0.00}");
        }
        ratios.Sort();
        Console.WriteLine($"median game/raw {ratios[ratios.Count / 2]:0.00}");
    }

    private static List<string> GameArgs(string dll, string root, int frames)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // A Wednesday morning of a hall that opens at two in the afternoon.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{ \"consoleUrl\": \"\", \"tuio\": { \"enabled\": false }, \"window\": { \"maxFps\": 60 }, \"openingHours\": { \"wed\": \"14:00-18:00\" } }");
        return new List<string> { dll, "--windowed", "--clock-start", "2026-12-23T10:00:00", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
    }

    /// <summary>Share of one core a child uses over <paramref name="window"/> seconds, from <paramref name="settle"/> s after its ready line (or its start).</summary>
    private static double Sampled(string file, IEnumerable<string> args, string? readyLine, double settle, double window)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var ready = new ManualResetEventSlim(readyLine is null);
        using var p = Process.Start(psi)!;
        // The game's log goes to standard error.
        void Watch(object _, DataReceivedEventArgs e)
        {
            if (readyLine is not null && e.Data?.Contains(readyLine, StringComparison.Ordinal) == true) ready.Set();
        }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!ready.Wait(TimeSpan.FromSeconds(180))) throw new TimeoutException(file + " never said: " + readyLine);
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var clock = Stopwatch.StartNew();
            double c1 = ProcessCpu(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(window));
            double c2 = ProcessCpu(p.Id);
            double seconds = clock.Elapsed.TotalSeconds;
            if (p.HasExited) throw new InvalidOperationException(file + " ended inside the window");
            return (c2 - c1) / seconds;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>User and system CPU seconds of a running process (all its threads), from /proc/PID/stat.</summary>
    private static double ProcessCpu(int pid)
    {
        var stat = File.ReadAllText("/proc/" + pid + "/stat");
        // Fields after the command name (which may hold spaces): state is field 3, utime 14, stime 15.
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        const double TicksPerSecond = 100; // USER_HZ on Linux
        return (long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }
}
