/*
 * Runs the install script through bash into a temporary folder and checks the unit files it leaves
 * there, first as text and then, where the tool is installed, with systemd's own verifier. A
 * second run passes a malformed display value and expects a refusal.
 */
using System.Diagnostics;
using PlaySurface.Acceptance.Tests.Support;

namespace PlaySurface.Acceptance.Tests;

/// <summary>The service installer writes units that systemd itself accepts, with the watchdog and the crash-loop guard.</summary>
public sealed class ServiceInstallTests
{
    /// <summary>
    /// The arguments go to bash one by one with no shell splitting, so spaces and line breaks
    /// inside a value arrive intact. The output is standard output followed by standard error, not
    /// interleaved.
    /// </summary>
    private static (int code, string output) Sh(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs; a full pipe nobody reads would block it
        // until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the script did not finish");
        return (p.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public void Units_for_the_game_and_the_console_server_pass_systemds_own_check()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        var script = Path.Combine(GameRun.RepositoryRoot, "scripts", "install-service.sh");
        // The space in the data directory tests the quoting in the generated unit.
        var (code, output) = Sh(script, "--unit-dir", dir, "--no-build", "--data-dir", "/srv/play surface/data", "--display", ":3");
        Assert.True(code == 0, output);
        var game = File.ReadAllText(Path.Combine(dir, "playsurface-game.service"));
        foreach (var line in new[] { "Type=notify", "WatchdogSec=30", "Restart=on-failure", "StartLimitBurst=5", "Environment=\"DISPLAY=:3\"", "--data-dir \"/srv/play surface/data\"" })
            Assert.Contains(line, game);
        Assert.True(File.Exists(Path.Combine(dir, "playsurface-console.service")));

        if (File.Exists("/usr/bin/systemd-analyze"))
        {
            // After -c and the command text, bash takes the next argument as $0, so the folder
            // stays quoted while *.service is still expanded.
            var (vcode, voutput) = Sh("-c", "systemd-analyze verify \"$0\"/*.service", dir);
            // Warnings can come with exit code 0, so the output must be empty too.
            Assert.True(vcode == 0 && voutput.Trim().Length == 0, "systemd-analyze: " + voutput);
        }

        // A value that would break out of the unit's quoting is refused.
        var (bad, badOutput) = Sh(script, "--unit-dir", dir, "--no-build", "--display", ":0\"\nExecStartPre=/bin/true");
        Assert.Equal(2, bad);
        Assert.Contains("unusable value", badOutput);
    }
}
