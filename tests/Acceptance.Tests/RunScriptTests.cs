using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using PlaySurface.Acceptance.Tests.Support;

namespace PlaySurface.Acceptance.Tests;

// The start script picks the first free display number for its own screen; run beside other window tests that
// start screens of their own, two can pick the same number. On its own, after the parallel tests.
[CollectionDefinition("RunScript", DisableParallelization = true)]
public sealed class RunScriptCollection { }

/// <summary>The start script's virtual screen and an operator's Ctrl-C.</summary>
[Collection("RunScript")]
public sealed partial class RunScriptTests
{
    private const int SIGINT = 2;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    [Fact]
    public void Ctrl_c_stops_the_game_through_its_quit_steps_and_only_then_the_virtual_screen()
    {
        using var run = new GameRun();
        var script = Path.Combine(Path.GetDirectoryName(GameRun.AppDll)!, "..", "..", "..", "..", "..", "scripts", "run-game.sh");
        // A session of its own, like a terminal's: Ctrl-C signals the whole foreground group. A test run started in
        // the background of a script inherits an ignored SIGINT, which no shell or runtime below may undo; a
        // terminal's foreground job has it at its default, so that is restored first.
        var psi = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = run.Root };
        foreach (var a in new[] { "env", "--default-signal=INT", "bash", Path.GetFullPath(script), "dotnet", GameRun.AppDll, "--data-dir", run.DataDir, "--scene", "Whackamole", "--seed", "5" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var sw = Stopwatch.StartNew();
            while (!run.LogText.Contains("Active scene: Whackamole (3)", StringComparison.Ordinal))
            {
                Assert.False(p.HasExited, "the script ended by itself:\n" + output);
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(90), "the round never came:\n" + GameRun.Tail(run.LogText, 20));
                Thread.Sleep(100);
            }
            string display;
            lock (output) display = Regex.Match(output.ToString(), @"virtual screen, :(\d+)\)").Groups[1].Value;
            Assert.NotEqual("", display);

            Assert.Equal(0, kill(-p.Id, SIGINT));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the script did not end within 90 s of Ctrl-C");
            p.WaitForExit();
            string all;
            lock (output) all = output.ToString();
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + all);
            Assert.DoesNotContain("XIO", all);
            // The game's quit steps ran (the log copy is made on the way out) …
            Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "Logs"), "log_*.txt"));
            Assert.Contains("Analytics manager started", File.ReadAllText(Directory.GetFiles(Path.Combine(run.DataDir, "Logs"))[0]));
            // … and the screen is gone with the script.
            Assert.True(SpinWait.SpinUntil(() => !File.Exists("/tmp/.X" + display + "-lock"), 10000), "Xvfb :" + display + " outlived the script");
        }
        finally
        {
            if (!p.HasExited) kill(-p.Id, 9);
        }
    }
}
