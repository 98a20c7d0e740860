/*
 * Starts one headless copy, waits for its log to show it is up, then starts a second on the same
 * data folder and checks that the second refuses while the first keeps running.
 */
using PlaySurface.Acceptance.Tests.Support;

namespace PlaySurface.Acceptance.Tests;

/// <summary>How copies of the program share a machine.</summary>
public class ProcessTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_exits_2_with_one_line_naming_the_first()
    {
        using var first = new GameRun();
        // No --frames here, unlike the second copy, so no frame limit ends this one while the
        // second starts.
        var p = first.Start(["--headless", "--fixed-dt", "0.016"], null);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!first.LogText.Contains("Analytics manager started", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.False(p.HasExited, GameRun.Tail(first.StdErr, 10));

        // A second run, its own root, pointed at the first one's data folder.
        using var second = new GameRun();
        var copy = second.Start(["--headless", "--frames", "5"], null, first.DataDir);
        Assert.True(copy.WaitForExit(TimeSpan.FromSeconds(60)));
        // The overload without a timeout also waits for redirected output to be fully read, which
        // the timed one does not.
        copy.WaitForExit();
        Assert.Equal(2, copy.ExitCode);
        var lines = second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("process " + p.Id, line);
        Assert.False(p.HasExited, "the first copy must run on");
    }
}
