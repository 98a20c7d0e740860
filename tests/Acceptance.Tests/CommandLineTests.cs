/*
 * Starts the game with faulty and with valid arguments, without a display, and judges it by exit
 * code, output streams and log. Each faulty case is one InlineData row passing through a single
 * theory, which creates its own GameRun and puts its script files under that run's Root.
 */
using PlaySurface.Acceptance.Tests.Support;

namespace PlaySurface.Acceptance.Tests;

/// <summary>The real program refuses a bad command line at once: status 2 and one line saying what is wrong.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--fixed-dt", "abc")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--seed", "1.5")]
    [InlineData("--size", "10x10")]
    [InlineData("--tuio-port", "70000")]
    [InlineData("--console-url", "ftp://example.org")]
    [InlineData("--clock-start", "yesterday")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--script", "{missing}")]
    [InlineData("--script", "{bad}")]
    [InlineData("--bogus")]
    public void A_bad_value_exits_with_status_2_and_one_line(params string[] args)
    {
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.Root, "bad.txt"), "1.0 tap 100 100\nsoon tap 5 5\n");
        // Attribute arguments must be constants, so paths under Root are filled in here; none.txt
        // is not written.
        var argv = args.Select(a => a.Replace("{missing}", Path.Combine(run.Root, "none.txt")).Replace("{bad}", Path.Combine(run.Root, "bad.txt"))).ToArray();
        // No display: the line must come before any window is tried.
        int code = run.Run(argv, display: null, TimeSpan.FromSeconds(30));

        Assert.Equal(2, code);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line on stderr, got:\n" + run.StdErr);
        Assert.StartsWith("PlaySurface: ", lines[0]);
        // Reads args, not argv, because argv no longer holds the placeholder. The --script test
        // comes first, so one-element rows such as "--bogus" never reach args[1].
        Assert.Contains(argv[0].StartsWith("--script", StringComparison.Ordinal) && args[1] == "{bad}" ? "line 2" : argv[0], lines[0]);
        Assert.Equal("", run.StdOut.Trim());
    }

    [Fact]
    public void A_good_command_line_runs_headless_and_exits_with_0()
    {
        using var run = new GameRun();
        int code = run.Run(new[] { "--headless", "--frames", "30", "--seed", "1", "--fixed-dt", "0.02" }, display: null, TimeSpan.FromSeconds(60));
        Assert.True(code == 0, "exit code " + code + "\n" + GameRun.Tail(run.StdErr, 10));
        Assert.Contains("Active scene: _MainScene (0)", run.LogText);
    }
}
