/*
 * Runs an AppLauncher inside a headless host and checks what it does to real processes, which are
 * found by name in the system's process list or by pid under /proc. A test makes an Installation,
 * usually writes a shell script into its data folder, and calls Start with the program name. Game
 * time moves only through host.Step, while processes appear and vanish in real time, so stepping
 * alternates with polling or waiting. The tests that launch something clean up in a finally block,
 * so a failed assertion does not leave a script running.
 */
using System.Diagnostics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using static PlaySurface.Acceptance.Tests.Analytics.Installation;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>The face-tracker launcher against a small program (a shell script) this test writes into the data folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class LauncherTests
{
    /// <summary>
    /// Shared by MakeProgram, which writes the script here, and Start, which passes it as the
    /// launcher's RelativePath; the two must agree or the launcher finds nothing.
    /// </summary>
    private const string Folder = "Tracker";

    /// <summary>A program that runs until it is told to stop, under a name no other test uses.</summary>
    private static string MakeProgram(Installation inst, string fileName)
    {
        var dir = Path.Combine(inst.DataDir, Folder);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, fileName);
        // The loop stays in the shell instead of using exec, so the process keeps the script's
        // file name and Running can find it.
        File.WriteAllText(file, "#!/bin/sh\nwhile :; do sleep 0.2; done\n");
        // A newly written text file has no execute permission, and the system would refuse to
        // start it without this.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                   UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return file;
    }

    /// <summary>
    /// Ten characters, or fourteen with ".exe", which stays within the fifteen that Linux keeps of
    /// a process name.
    /// </summary>
    private static string UniqueName() => "ft" + Guid.NewGuid().ToString("N")[..8];

    private static (HeadlessHost host, AppLauncher launcher) Start(Installation inst, string appName)
    {
        // Assigned by the scene callback, which runs while inst.Start loads the scene, so it is
        // set before the return. The caller disposes the host.
        AppLauncher launcher = null!;
        var host = inst.Start(At(2026, 5, 1, 10, 0, 0), () =>
            launcher = new GameObject("launcher").AddComponent<AppLauncher>(l => { l.RelativePath = Folder; l.AppName = appName; l.checkFrequency = 1; }));
        return (host, launcher);
    }

    /// <summary>The live copies of the program, as the system names them (the file name of what was started).</summary>
    private static int[] Running(string processName)
    {
        var found = Process.GetProcessesByName(processName);
        // ToArray reads the ids before the finally block disposes the Process objects; a lazy
        // query would touch them too late.
        try { return found.Where(p => !p.HasExited).Select(p => p.Id).ToArray(); }
        finally { foreach (var p in found) p.Dispose(); }
    }

    /// <summary>
    /// Polls in real time without stepping the game. After five seconds it returns the last ids
    /// seen rather than failing, so callers must assert on the result.
    /// </summary>
    private static int[] WaitFor(string processName, Func<int[], bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        int[] ids;
        while (!condition(ids = Running(processName)) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        return ids;
    }

    private static void KillAll(string processName)
    {
        foreach (var p in Process.GetProcessesByName(processName))
        {
            // A copy may end between the listing and the kill; the exception then means there is
            // nothing left to stop.
            using (p)
                try { p.Kill(); } catch (InvalidOperationException) { }
        }
    }

    [Theory]
    [InlineData("")]      // the program's own file name, as a Linux build ships it
    [InlineData(".exe")]  // the name the launcher asks for first
    public void The_program_is_started_kept_to_one_copy_restarted_after_it_exits_and_closed_at_quit(string extension)
    {
        using var inst = new Installation();
        var name = UniqueName();
        // The launcher gets only the bare name in both cases. With an empty extension no ".exe"
        // file exists, so the launch must succeed through the plain name, although the log line
        // checked below still names ".exe".
        var processName = name + extension;
        MakeProgram(inst, processName);
        try
        {
            var (host, launcher) = Start(inst, name);
            using (host)
            {
                host.Step(0.1);
                var first = WaitFor(processName, ids => ids.Length > 0);
                Assert.Single(first);
                Assert.True(host.Log.Contains("Preparing to launch: " + inst.DataDir + "/" + Folder + "/" + name + ".exe", LogLevel.Error));

                // While it runs, the checks find it and start nothing more.
                for (int i = 0; i < 30; i++) host.Step(0.1);
                Assert.Equal(first, Running(processName));
                Assert.Equal(1, host.Log.Count("starting Face Tracking Process", LogLevel.Error));

                using (var p = Process.GetProcessById(first[0])) { p.Kill(); p.WaitForExit(); }
                // The dead copy must leave the process list before the next check, or it could be
                // taken for a running one.
                WaitFor(processName, ids => ids.Length == 0);
                // Twelve steps make 1.2 seconds of game time, just over the check interval of 1,
                // so a check falls due.
                for (int i = 0; i < 12; i++) host.Step(0.1);
                var second = WaitFor(processName, ids => ids.Length > 0);
                Assert.Single(second);
                Assert.NotEqual(first[0], second[0]);
                Assert.Equal(2, host.Log.Count("starting Face Tracking Process", LogLevel.Error));

                host.Quit();
                Assert.Empty(WaitFor(processName, ids => ids.Length == 0));
                Assert.True(host.Log.Contains("Exiting Face Tracking app", LogLevel.Warning));
                Assert.Equal("Face Tracking has exited", launcher._log);
                Assert.True(host.Log.Contains("Ending Application", LogLevel.Info));
                Assert.True(host.Log.Contains("Application ending after ", LogLevel.Info));
            }
        }
        finally { KillAll(processName); }
    }

    [Fact]
    public void A_started_copy_not_yet_found_by_its_name_is_not_started_again_and_is_closed_at_quit()
    {
        // A copy the system does not list under the program's name yet (here: never, it becomes "sleep") is the
        // launcher's own child: while it lives, the checks must not start another.
        using var inst = new Installation();
        var name = UniqueName();
        var file = MakeProgram(inst, name);
        var pidFile = Path.Combine(inst.DataDir, "started.pid");
        // The shell writes its own pid, then exec replaces it with sleep under that same pid, so
        // the file identifies the launched child. Rewriting the file keeps the execute permission
        // MakeProgram set.
        File.WriteAllText(file, "#!/bin/sh\necho $$ > '" + pidFile + "'\nexec sleep 600\n");
        var (host, _) = Start(inst, name);
        int pid = 0;
        try
        {
            using (host)
            {
                for (int i = 0; i < 40; i++) host.Step(0.1);
                // The redirection creates the file before echo fills it, so existence alone is not
                // enough to parse a pid.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0, 5000));
                pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(1, host.Log.Count("starting Face Tracking Process", LogLevel.Error));
                host.Quit();
                // There is no polling here: the process must already be gone when Quit returns.
                Assert.False(Directory.Exists("/proc/" + pid), "the started copy outlived the quit");
            }
        }
        finally
        {
            // A pid of 0 means the file was never read, so there is no known process to kill.
            if (pid > 0 && Directory.Exists("/proc/" + pid)) { using var p = Process.GetProcessById(pid); p.Kill(); }
        }
    }

    [Fact]
    public void A_missing_program_disables_the_launcher_after_the_first_attempt()
    {
        using var inst = new Installation();
        // The folder exists, so only the program itself is missing.
        Directory.CreateDirectory(Path.Combine(inst.DataDir, Folder));
        var (host, launcher) = Start(inst, UniqueName());
        using (host)
        {
            host.Step(0.1);
            Assert.False(launcher.enabled);
            Assert.Equal("Could not find the Face Tracking App.", launcher._log);
            Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.StartsWith("Could not find the Face Tracking App. \nMessage : ", StringComparison.Ordinal));
            // Three seconds of game time would cover several checks; the count staying at 1 shows
            // the disabled launcher makes no more attempts.
            for (int i = 0; i < 30; i++) host.Step(0.1);
            Assert.Equal(1, host.Log.Count("Preparing to launch: ", LogLevel.Error));
        }
    }

    [Fact]
    public void Without_a_program_name_nothing_is_launched_but_the_check_time_moves_on()
    {
        using var inst = new Installation();
        var (host, launcher) = Start(inst, "");
        using (host)
        {
            host.Step(0.25);
            // The first check runs at 0.25 and adds the interval of 1. Quarter steps are exact in
            // binary, so floats can be compared for equality.
            Assert.Equal(1.25f, launcher.nextCheckTime);
            for (int i = 0; i < 10; i++) host.Step(0.25); // attempts at 1.25 and 2.25
            // The ten steps end at 2.75: the check at 1.25 moved the time to 2.25, and the one at
            // 2.25 moved it to 3.25, not yet reached.
            Assert.Equal(3.25f, launcher.nextCheckTime);
            Assert.True(launcher.enabled);
            Assert.False(host.Log.Contains("Preparing to launch"));
        }
    }
}
