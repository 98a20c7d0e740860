/*
 * Exercises AtomicFile and FileStore on real files, with a fresh TempFolder for each test. The
 * write tests check both the content of the target and the folder listing, because a stray
 * temporary file shows up only in the listing. The failure tests stop a write at two points,
 * halfway through the content and where the folder refuses new files, and expect the same outcome:
 * the old content intact and nothing extra beside it.
 */
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Tests.Platform;

public class AtomicFileTests
{
    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir["report.xml"];
        // The old content is much longer than what replaces it, so a write in place without
        // truncation would leave trailing x characters and fail the comparison.
        File.WriteAllText(path, new string('x', 10000));

        AtomicFile.WriteAllText(path, "<short/>");
        Assert.Equal("<short/>", File.ReadAllText(path));

        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "report.xml" }, dir.Entries());
    }

    [Fact]
    public void A_writer_that_fails_halfway_leaves_the_old_file_whole()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        File.WriteAllText(path, "old content");

        // The callback gets 8 bytes out before it throws, and its own exception must reach the
        // caller with the message unchanged.
        var ex = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("new half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", ex.Message);
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(new[] { "prefs.json" }, dir.Entries());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_that_refuses_new_files_fails_the_write_and_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var path = dir["settings.json"];
        File.WriteAllText(path, "{\"idleTimeout\":60}");

        using (new ReadOnlyFolder(dir.Path))
        {
            // Either exception type passes, since the refusal can come from the permission bits or
            // from the immutable flag that ReadOnlyFolder falls back to.
            var ex = Record.Exception(() => AtomicFile.WriteAllText(path, "{\"idleTimeout\":5}"));
            Assert.True(ex is IOException or UnauthorizedAccessException, "unexpected: " + ex);
        }

        Assert.Equal("{\"idleTimeout\":60}", File.ReadAllText(path));
        Assert.Equal(new[] { "settings.json" }, dir.Entries());
    }

    [Fact]
    public void Listings_are_in_name_order_and_skip_writes_in_progress()
    {
        using var dir = new TempFolder();
        // The names are created out of order, so the sorted result can't be mere creation order.
        // The dotted .tmp name stands for a write in progress.
        foreach (var name in new[] { "2019-11-05-14-00.xml", "2019-11-05-09-00.xml", ".2019-11-05-15-00.xml.1a2b3c4d.tmp", "notes.txt" })
            File.WriteAllText(dir[name], "");

        var files = FileStore.ListFiles(dir.Path, "*.xml").Select(Path.GetFileName);

        Assert.Equal(new[] { "2019-11-05-09-00.xml", "2019-11-05-14-00.xml" }, files);
    }

    [Fact]
    public void Copy_replaces_the_destination_and_move_aside_never_overwrites_an_earlier_copy()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["output_log.txt"], "log line");
        File.WriteAllText(dir["log_copy.txt"], "older");
        FileStore.Copy(dir["output_log.txt"], dir["log_copy.txt"]);
        Assert.Equal("log line", File.ReadAllText(dir["log_copy.txt"]));

        File.WriteAllText(dir["a.json"], "first");
        Assert.Equal(dir["a.json.corrupt"], FileStore.MoveAside(dir["a.json"]));
        File.WriteAllText(dir["a.json"], "second");
        // The name ending in .corrupt is already taken by "first", so the second call has to pick
        // the next free suffix, .corrupt.1.
        Assert.Equal(dir["a.json.corrupt.1"], FileStore.MoveAside(dir["a.json"]));
        Assert.Equal("first", File.ReadAllText(dir["a.json.corrupt"]));
        Assert.Equal("second", File.ReadAllText(dir["a.json.corrupt.1"]));
        Assert.False(File.Exists(dir["a.json"]));
    }
}
