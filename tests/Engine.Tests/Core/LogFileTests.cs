using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Tests.Platform;

namespace PlaySurface.Engine.Tests.Core;

public class LogFileTests
{
    private static LogEntry Line(int i, LogLevel level = LogLevel.Info) => new(level, "line " + i + " " + new string('x', 80), new DateTime(2026, 1, 1));

    [Fact]
    public void The_log_file_is_rotated_by_size_keeping_a_few_files_and_debug_lines_stay_out()
    {
        using var dir = new TempFolder();
        var path = dir["output_log.txt"];
        using (var sink = new FileLogSink(path, maxBytes: 4096, keepFiles: 2))
        {
            for (int i = 0; i < 500; i++) sink.Write(Line(i));
            sink.Write(Line(-1, LogLevel.Debug));
            sink.Write(Line(500));
        }
        Assert.Equal(["output_log.1.txt", "output_log.2.txt", "output_log.txt"], dir.Entries());
        foreach (var f in dir.Entries()) Assert.InRange(new FileInfo(dir[f]).Length, 1, 4096);
        var current = File.ReadAllText(path);
        Assert.EndsWith("[info] line 500 " + new string('x', 80) + "\n", current);
        Assert.DoesNotContain("[debug]", current);
        // Nothing is lost between the files: the newest rotated file ends where the current one starts.
        var previous = File.ReadAllLines(dir["output_log.1.txt"]);
        var first = File.ReadAllLines(path)[0];
        Assert.Equal(int.Parse(previous[^1].Split(' ')[4]) + 1, int.Parse(first.Split(' ')[4]));
    }

    [Fact]
    public void A_full_disk_under_the_log_drops_lines_and_quitting_still_works()
    {
        // The log file points at /dev/full, where every write fails as on a full disk.
        using var dir = new TempFolder();
        File.CreateSymbolicLink(dir["output_log.txt"], "/dev/full");
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>(), dataDir: dir.Path);
        for (int i = 0; i < 50; i++) Log.Info("line " + i);
        host.RunFrames(3);
        host.Quit(); // closing the file used to throw the last buffered bytes' failure
        Assert.True(host.HasQuit);
        Assert.Equal(50, host.Log.Count("line "));
    }
}
