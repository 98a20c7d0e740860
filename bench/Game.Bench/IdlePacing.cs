using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PlaySurface.GameBench;

/// <summary>
/// CPU time per frame of the idle menu in the real program (its window host capped at the operator's 60 frames
/// a second, paced by its own sleep) against raw Raylib-cs programs capped with SetTargetFPS(60) that show the
/// same picture: the menu's own layers and motion replayed with DrawTexturePro (<see cref="MenuLayers"/>), and a
/// screenshot of the menu drawn as one texture each frame (the cheapest way to show it). Each side runs as its own
/// process twice, for a short and a long run; the difference of the two cancels start-up (JIT, art, window),
/// so what is left is the steady cost of a frame. CPU time is what the children used (getrusage), wall time
/// gives the frame rate each side really kept. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Game.Bench -- pacing</c>.
/// A fourth argument names another build of the program (e.g. the last commit's) that runs as a third side in
/// the same alternation, so a change is measured against its baseline under the same load.
/// </summary>
public static class IdlePacing
{
    public static void Run(string[] args)
    {
        int shortFrames = 120, longFrames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 900;
        int repeats = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3;
        string? baseDll = args.Length > 3 ? Path.GetFullPath(args[3]) : null;
        if (baseDll is not null && !File.Exists(baseDll)) throw new FileNotFoundException("no such build", baseDll);
        var dll = Startup.ProgramDll();
        using var dir = new TempFolder("bench");
        var picture = Path.Combine(dir.Path, "menu.png");
        Game(dll, dir.Path, 90, picture); // the picture the raw side shows
        var layers = Path.Combine(dir.Path, "menu.layers");
        MenuLayers.Record(layers, 240); // four seconds of the menu's motion, looped by the layered raw side
        var self = Environment.ProcessPath!;
        var selfArgs = SelfArgs();
        (double cpu, double fps) Side(Func<int, (double cpu, double wall)> run)
        {
            var (c1, w1) = run(shortFrames);
            var (c2, w2) = run(longFrames);
            int frames = longFrames - shortFrames;
            return ((c2 - c1) / frames * 1000, frames / (w2 - w1));
        }

        Console.WriteLine($"idle menu at 1920x1080, cap 60 fps; {shortFrames} and {longFrames} frames per side, {repeats} times; CPU ms per frame from the difference");
        if (baseDll is not null) Console.WriteLine("baseline: " + baseDll);
        Console.WriteLine("raw: the menu's layers replayed with DrawTexturePro; shot: a screenshot of the menu as one texture");
        Console.WriteLine("run   game ms  fps" + (baseDll is null ? "" : "    base ms  fps") + "    raw ms  fps    shot ms  fps   game/raw  game/shot" + (baseDll is null ? "" : "  base/raw  base/shot"));
        var ratios = new List<double>[4];
        for (int k = 0; k < 4; k++) ratios[k] = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            var b = baseDll is null ? default : Side(f => Game(baseDll, dir.Path, f, null));
            var g = Side(f => Game(dll, dir.Path, f, null));
            var raw = Side(f => Child(self, selfArgs.Concat(new[] { "pacing-layers", layers, f.ToString() })));
            var shot = Side(f => Child(self, selfArgs.Concat(new[] { "pacing-raw", picture, f.ToString() })));
            ratios[0].Add(g.cpu / raw.cpu); ratios[1].Add(g.cpu / shot.cpu);
            string line = $"{i + 1,3}  {g.cpu,7:0.00}  {g.fps,4:0}";
            if (baseDll is not null) line += $"   {b.cpu,7:0.00}  {b.fps,4:0}";
            line += $"   {raw.cpu,7:0.00}  {raw.fps,4:0}   {shot.cpu,7:0.00}  {shot.fps,4:0}   {g.cpu / raw.cpu,8:0.00}  {g.cpu / shot.cpu,9:0.00}";
            if (baseDll is not null)
            {
                ratios[2].Add(b.cpu / raw.cpu); ratios[3].Add(b.cpu / shot.cpu);
                line += $"  {b.cpu / raw.cpu,8:0.00}  {b.cpu / shot.cpu,9:0.00}";
            }
            Console.WriteLine(line);
        }
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"median game/raw {Median(ratios[0]):0.00}, game/shot {Median(ratios[1]):0.00}"
            + (baseDll is null ? "" : $"; base/raw {Median(ratios[2]):0.00}, base/shot {Median(ratios[3]):0.00}"));
    }

    /// <summary>
    /// The race's title left standing (snow, parade, wiggling buttons) and, alternating with it under the same load,
    /// the idle menu: CPU per frame and the frame rate kept, capped at 60.
    /// </summary>
    public static void RaceTitle(string[] args)
    {
        int shortFrames = 120, longFrames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 900;
        int repeats = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3;
        var dll = Startup.ProgramDll();
        using var dir = new TempFolder("bench");
        Console.WriteLine($"race title and idle menu at 1920x1080, cap 60 fps; {shortFrames} and {longFrames} frames each, {repeats} times; CPU ms per frame from the difference");
        Console.WriteLine("run   title ms/frame  fps    menu ms/frame  fps");
        (double cpu, double fps) Side(string? scene)
        {
            var (c1, w1) = Game(dll, dir.Path, shortFrames, null, scene);
            var (c2, w2) = Game(dll, dir.Path, longFrames, null, scene);
            int frames = longFrames - shortFrames;
            return ((c2 - c1) / frames * 1000, frames / (w2 - w1));
        }
        for (int i = 0; i < repeats; i++)
        {
            var title = Side("Race");
            var menu = Side(null);
            Console.WriteLine($"{i + 1,3}   {title.cpu,14:0.00}  {title.fps,3:0}   {menu.cpu,14:0.00}  {menu.fps,3:0}");
        }
    }

    private static (double cpu, double wall) Game(string dll, string root, int frames, string? screenshot, string? scene = null)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"enabled\": false }, \"window\": { \"maxFps\": 60 } }");
        var args = new List<string> { dll, "--windowed", "--frames", frames.ToString(), "--data-dir", data };
        if (screenshot is not null) { args.Add("--screenshot"); args.Add(screenshot); }
        if (scene is not null) { args.Add("--scene"); args.Add(scene); }
        return Child("dotnet", args);
    }

    /// <summary>
    /// What runs this bench again as a child: under the dotnet host the bench's dll comes first; started through its
    /// own executable (as <c>dotnet run</c> does) nothing does, or the child would take the dll for its command.
    /// </summary>
    internal static string[] SelfArgs()
        => Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? new[] { Environment.GetCommandLineArgs()[0] } : Array.Empty<string>();

    /// <summary>Runs a child to its end: the CPU seconds it used and the wall seconds it took.</summary>
    internal static (double cpu, double wall) Child(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        double before = ChildrenCpu();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " exited with " + p.ExitCode);
        return (ChildrenCpu() - before, sw.Elapsed.TotalSeconds);
    }

    /// <summary>The raw side: a window, the picture as one texture, SetTargetFPS (60 unless a fourth argument says), drawn for a number of frames.</summary>
    public static void Raw(string[] args)
    {
        string picture = args[1];
        int frames = int.Parse(args[2]);
        int fps = args.Length > 3 ? int.Parse(args[3]) : 60;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1920, 1080, "raw pacing");
        Raylib.SetTargetFPS(fps);
        var tex = Raylib.LoadTexture(picture);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(tex, 0, 0, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timeval { public long sec, usec; }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public Timeval utime, stime;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);

    /// <summary>CPU seconds (user and system) used by every child that has ended and been waited for.</summary>
    private static double ChildrenCpu()
    {
        const int RusageChildren = -1;
        if (GetRusage(RusageChildren, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return u.utime.sec + u.utime.usec / 1e6 + u.stime.sec + u.stime.usec / 1e6;
    }
}
