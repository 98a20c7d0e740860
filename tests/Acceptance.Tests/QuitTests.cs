using System.Diagnostics;
using System.Runtime.InteropServices;
using PlaySurface.Acceptance.Tests.Support;

namespace PlaySurface.Acceptance.Tests;

/// <summary>An operator's stop (SIGTERM) ends the program through its quit steps, like closing the window.</summary>
public sealed partial class QuitTests
{
    private const int SIGTERM = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    [WindowFact]
    public void Sigterm_to_the_window_program_quits_through_every_quit_step()
    {
        using var x = XServer.Start();
        QuitsCleanlyOnSigterm(x, Array.Empty<string>());
    }

    [Fact]
    public void Sigterm_to_the_headless_program_quits_through_every_quit_step()
        => QuitsCleanlyOnSigterm(null, new[] { "--headless" });

    private static void QuitsCleanlyOnSigterm(XServer? display, string[] extra)
    {
        using var run = new GameRun();
        var p = run.Start(extra.Concat(new[] { "--scene", "Whackamole", "--seed", "5" }), display);
        var logs = Path.Combine(run.DataDir, "Logs");

        // Running: in the round's scene, and no log copy yet (it is made on the way out).
        var sw = Stopwatch.StartNew();
        while (!run.LogText.Contains("Active scene: Whackamole (3)", StringComparison.Ordinal))
        {
            Assert.False(p.HasExited, "the game ended by itself: " + GameRun.Tail(run.StdErr, 10));
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the round's scene never came:\n" + GameRun.Tail(run.LogText, 20));
            Thread.Sleep(100);
        }
        Thread.Sleep(500);
        Assert.False(p.HasExited);
        Assert.Empty(Directory.Exists(logs) ? Directory.GetFiles(logs, "log_*.txt") : Array.Empty<string>());

        Assert.Equal(0, kill(p.Id, SIGTERM));
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit within 30 s of SIGTERM");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + "\n" + GameRun.Tail(run.StdErr, 10));

        // The quit steps ran: the log was copied into Logs, and the analytics on disk count the round's start
        // (in the hour's temporary report, or in its final one once game time has passed the hour, as it
        // soon does in an unpaced headless run).
        var copies = Directory.GetFiles(logs, "log_*.txt");
        Assert.Single(copies);
        Assert.Contains("Active scene: Whackamole (3)", File.ReadAllText(copies[0]));
        var reports = new[] { "Analytics_Temp", "Analytics" }
            .Select(f => Path.Combine(run.DataDir, f))
            .Where(Directory.Exists)
            .SelectMany(f => Directory.GetFiles(f, "*.xml"))
            .ToList();
        Assert.Contains(reports, r => File.ReadAllText(r).Contains("<action>Whackamole started</action>", StringComparison.Ordinal));
        var unexpected = run.ErrorLines();
        Assert.True(unexpected.Count == 0, "error lines:\n" + string.Join('\n', unexpected));
    }
}
