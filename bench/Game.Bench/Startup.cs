using System.Diagnostics;

namespace PlaySurface.GameBench;

/// <summary>
/// Time from starting the program to its first drawn menu frame, measured from outside: the program is run as
/// ./run.sh runs it (dotnet src/App/bin/Release/net10.0/PlaySurface.dll) with --frames 1 --screenshot, each run
/// with a fresh data folder; the first frame is drawn when its screenshot file is written, and the process has
/// gone through its quit steps when it exits. Needs a display (run under Xvfb).
/// </summary>
public static class Startup
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 7;
        var dll = AppDll();
        Console.WriteLine($"{runs} runs of: dotnet {Path.GetRelativePath(RepoRoot(), dll)} --frames 1 --screenshot FILE --data-dir (fresh)");
        var toShot = new List<double>();
        var toExit = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            using var dir = new TempFolder("bench");
            var shot = Path.Combine(dir.Path, "first.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir.Path, "data") }) psi.ArgumentList.Add(a);
            var started = DateTime.UtcNow;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0 || !File.Exists(shot)) { Console.WriteLine($"  run {i + 1}: exit code {p.ExitCode}, screenshot {(File.Exists(shot) ? "written" : "missing")}"); continue; }
            double shotMs = (File.GetLastWriteTimeUtc(shot) - started).TotalMilliseconds;
            toShot.Add(shotMs);
            toExit.Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine($"  run {i + 1}: first frame on disk after {shotMs:0} ms, exited after {sw.Elapsed.TotalMilliseconds:0} ms");
        }
        if (toShot.Count == 0) return;
        toShot.Sort(); toExit.Sort();
        Console.WriteLine($"first drawn menu frame: median {toShot[toShot.Count / 2]:0} ms (min {toShot[0]:0}, max {toShot[^1]:0}); process exit: median {toExit[toExit.Count / 2]:0} ms");
    }

    /// <summary>The Release build of the program, as ./run.sh starts it.</summary>
    internal static string ProgramDll() => AppDll();

    private static string AppDll()
    {
        var dll = Path.Combine(RepoRoot(), "src", "App", "bin", "Release", "net10.0", "PlaySurface.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the program first: dotnet build -c Release src/App", dll);
        return dll;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PlaySurface.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no PlaySurface.slnx above " + AppContext.BaseDirectory);
    }
}
