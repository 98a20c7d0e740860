using System.Diagnostics;
using Norv;
using PlaySurface.App;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.GameBench;

/// <summary>
/// Every scene of the build list visited through the curtain, twice, in the window host at 1920 × 1080: the
/// longest frames of each visit (from the request to the curtain fully open), then the managed heap and the
/// process's resident memory after the visits, back in the menu, once the collector has run.
/// Run under Xvfb: <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Game.Bench -- scenes</c>.
/// </summary>
public static class SceneVisits
{
    private const int MaxFramesPerVisit = 3000;

    public static void Run(string[] args)
    {
        int passes = args.Length > 1 && int.TryParse(args[1], out var p) ? Math.Clamp(p, 1, 5) : 2;
        using var dir = new TempFolder("bench");
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"enabled\": false } }");
        using var host = new WindowHost(
            new EngineOptions { BuildList = BuildList.Create(), Seed = 7, DataDirectory = dir.Path, Clock = null },
            new WindowOptions { Width = 1920, Height = 1080, VSync = false, Resizable = false, FixedDeltaTime = 1.0 / 60.0, Title = "scene visits" });
        host.Context.App.targetFrameRate = -1;
        host.LoadScene(0);
        host.RunFrames(120);
        Console.WriteLine($"managed heap in the menu at start: {HeapMb():0.0} MB, resident {RssMb():0} MB");

        var names = BuildList.Create().Select(s => s.Name).ToArray();
        Console.WriteLine("visit                 frames   longest frame ms   2nd     frames over 50 ms");
        for (int pass = 1; pass <= passes; pass++)
        {
            for (int scene = 1; scene < names.Length; scene++)
            {
                if (names[scene] == LevelLoader.LoadingSceneName) continue;
                Visit(host, scene, $"{pass}: {names[scene]}");
                Visit(host, 0, $"{pass}: back to menu");
            }
        }
        host.RunFrames(60);
        Console.WriteLine($"after {passes} visit(s) of every scene, in the menu: managed heap {HeapMb():0.0} MB, resident {RssMb():0} MB");
    }

    private static void Visit(WindowHost host, int scene, string label)
    {
        var curtain = TransitionMaster.Instance ?? throw new InvalidOperationException("no curtain");
        curtain.TransitionToScene(scene);
        var times = new List<double>();
        var sw = new Stopwatch();
        bool arrived = false;
        for (int i = 0; i < MaxFramesPerVisit; i++)
        {
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
            arrived |= SceneManager.GetActiveScene().buildIndex == scene;
            if (arrived && TransitionMaster.Instance?.CurrentState == TransitionMaster.State.OffScreen) break;
        }
        // A few frames of the scene itself: its first frames after the curtain count too.
        for (int i = 0; i < 30; i++) { sw.Restart(); host.Step(); times.Add(sw.Elapsed.TotalMilliseconds); }
        var sorted = times.OrderByDescending(t => t).ToArray();
        Console.WriteLine($"{label,-22}{times.Count,6}   {sorted[0],16:0.0}   {sorted[1],5:0.0}   {times.Count(t => t > 50),8}{(arrived ? "" : "   (did not arrive)")}");
    }

    private static double HeapMb()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }

    private static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }

        return double.NaN;
    }
}
