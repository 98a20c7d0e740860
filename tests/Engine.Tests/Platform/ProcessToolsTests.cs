/*
 * Checks how the engine starts, finds and closes other programs, and which addresses it hands to
 * the system's URL handler. The process tests run real executables made in a temporary folder: a
 * small shell script that records its arguments, and a copy of sleep under a unique name. The URL
 * tests mostly inspect the start info and the log, so no browser has to open.
 */
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Tests.Platform;

public class ProcessToolsTests
{
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string MakeScript(TempFolder dir, string name, string body)
    {
        var path = dir[name];
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The file is started directly, so it needs the execute bit; its first line tells the
        // system which interpreter to use.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Arguments_reach_the_program_one_by_one_and_are_never_run_by_a_shell()
    {
        using var dir = new TempFolder();
        // The script writes each argument on a line of its own, next to itself, so the result
        // doesn't depend on the working directory.
        var script = MakeScript(dir, "echoargs", "printf '%s\\n' \"$@\" > \"$(dirname \"$0\")/args.txt\"");
        // A shell in between would split, run or unquote these. Passed through untouched, they
        // come back as the same four lines.
        var args = new[] { "two words", "$(touch pwned)", "; touch pwned2", "\"quoted\"" };

        using var p = ProcessTools.Start(script, args);
        Assert.True(ProcessTools.WaitForExit(p, 10000));

        Assert.Equal(args, File.ReadAllLines(dir["args.txt"]));
        // Looks in the script's folder and in the current directory, since a command run by
        // mistake could have left its file in either.
        Assert.False(File.Exists(dir["pwned"]) || File.Exists(dir["pwned2"]) || File.Exists("pwned") || File.Exists("pwned2"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_running_program_is_found_by_name_asked_to_close_and_waited_for()
    {
        using var dir = new TempFolder();
        // Three letters and eight hex digits make 11 characters: random enough to match no other
        // process, and within the 15 characters that Linux keeps of a process name.
        var name = "pst" + Guid.NewGuid().ToString("N")[..8];
        var exe = dir[name];
        File.Copy("/bin/sleep", exe);
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        Assert.Empty(ProcessTools.FindByName(name));

        using var started = ProcessTools.Start(exe, new[] { "60" });
        var found = ProcessTools.FindByName(name);
        try
        {
            Assert.Equal(started.Id, Assert.Single(found).Id);
            Assert.False(ProcessTools.HasExited(found[0]));

            // sleep has no window, so the request to close must work without one. An exit within 5
            // seconds can't be the program's own end, which would take 60.
            Assert.True(ProcessTools.CloseMainWindow(found[0]));
            Assert.True(ProcessTools.WaitForExit(found[0], 5000));
            Assert.True(ProcessTools.HasExited(started));
            Assert.Empty(ProcessTools.FindByName(name));
        }
        finally
        {
            foreach (var p in found) p.Dispose();
            // Reached with a live process only if an assertion failed early; without the kill,
            // sleep would outlast the test.
            if (!ProcessTools.HasExited(started)) started.Kill();
        }
    }

    [Fact]
    public void Starting_a_missing_executable_throws()
    {
        using var dir = new TempFolder();
        Assert.Throws<System.ComponentModel.Win32Exception>(() => ProcessTools.Start(dir["FaceTracker.exe"]));
    }

    /// <summary>
    /// The list mixes other schemes, something that looks like a command option, a plain path, an
    /// empty text and an http prefix with no host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("")]
    [InlineData("http://")]
    public void OpenUrl_refuses_anything_but_web_addresses(string url)
    {
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        Assert.Null(PlatformServices.BuildOpenUrlStartInfo(url));

        Assert.False(host.Context.Platform.OpenUrl(url));
        Assert.True(host.Log.Contains("OpenURL refused, not an http or https address: " + url, LogLevel.Warning));
    }

    [Fact]
    public void OpenUrl_hands_a_web_address_to_the_system_handler_as_a_single_argument()
    {
        var psi = PlatformServices.BuildOpenUrlStartInfo("https://example.com/review?id=1&x=$(rm -rf ~); echo");
        Assert.NotNull(psi);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            // Spaces are escaped as %20 while $, &, ; and the brackets stay as they are; the whole
            // address is one list entry, so no shell gets to interpret them.
            Assert.Equal("https://example.com/review?id=1&x=$(rm%20-rf%20~);%20echo", Assert.Single(psi.ArgumentList));
        }

        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        // With the system handler switched off, the address is only logged and the call returns
        // false, so the test launches nothing.
        host.Context.Platform.UseSystemUrlHandler = false;
        Assert.False(host.Context.Platform.OpenUrl("http://example.com/"));
        Assert.True(host.Log.Contains("OpenURL: http://example.com/", LogLevel.Info));
    }
}
