/*
 * Checks that preferences outlive a host, when they are written and what happens to an unreadable
 * file. Most steps go through the static PlayerPrefs, which acts on the store of the running host,
 * so the order in which hosts are created and closed matters. To see what was saved, a test either
 * reads the file directly or opens another host on the same folder.
 */
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Tests.Platform;

public class PreferenceTests
{
    private static HeadlessHost Host(string dataDir) => HeadlessHost.Create(Array.Empty<SceneDescription>(), dataDir: dataDir);

    [Fact]
    public void Values_survive_a_restart_of_the_host()
    {
        using var dir = new TempFolder();
        using (var first = Host(dir.Path))
        {
            PlayerPrefs.SetFloat("MusicVolume", -80f);
            PlayerPrefs.SetFloat("SFxVolume", 0f);
            PlayerPrefs.SetFloat("ratio", 0.1f);
            // The key contains separators, and the name below it has an accent, quotes and a line
            // break, so both key and value depend on correct escaping in the file.
            PlayerPrefs.SetInt("Leaderboard|race|0|Score", 1234);
            PlayerPrefs.SetString("Leaderboard|race|0|Name", "Zoë \"the\" fast\n");
            PlayerPrefs.SetInt("switched", 3);
            // Setting a key with another type replaces the earlier value: after the restart it
            // reads as text, and GetInt returns its default 7 instead of 3.
            PlayerPrefs.SetString("switched", "now a text");
            PlayerPrefs.SetInt("gone", 1);
            PlayerPrefs.DeleteKey("gone");
            // No frame is stepped in this block, so the values have to reach the disk through
            // shutdown, not through the save at the end of a frame.
            first.Quit();
        }

        using var second = Host(dir.Path);
        Assert.Equal(-80f, PlayerPrefs.GetFloat("MusicVolume"));
        Assert.True(PlayerPrefs.HasKey("SFxVolume"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("ratio"));
        Assert.Equal(1234, PlayerPrefs.GetInt("Leaderboard|race|0|Score"));
        Assert.Equal("Zoë \"the\" fast\n", PlayerPrefs.GetString("Leaderboard|race|0|Name"));
        Assert.Equal("now a text", PlayerPrefs.GetString("switched"));
        Assert.Equal(7, PlayerPrefs.GetInt("switched", 7));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(5f, PlayerPrefs.GetFloat("never set", 5f));

        // Clearing is a change like any other and has to be saved too, or the third host would
        // find the old values again.
        PlayerPrefs.DeleteAll();
        second.Quit();
        using var third = Host(dir.Path);
        Assert.False(PlayerPrefs.HasKey("MusicVolume"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_a_frame_without_waiting_for_quit_and_not_rewritten_when_unchanged()
    {
        using var dir = new TempFolder();
        var file = dir[PreferenceStore.FileName];
        using var host = Host(dir.Path);

        PlayerPrefs.SetInt("plays", 1);
        Assert.False(File.Exists(file));
        host.Step();
        Assert.Contains("\"plays\": 1", File.ReadAllText(file));

        // Nothing changed (setting the same value is no change): the file is not written again.
        File.Delete(file);
        PlayerPrefs.SetInt("plays", 1);
        host.RunFrames(60);
        // The file was deleted above, so it would exist again if any of the 60 frames had written
        // it.
        Assert.False(File.Exists(file));

        // A burst of changes is written at most every half second, and the last value always lands.
        PlayerPrefs.SetInt("plays", 2);
        host.Step();
        Assert.Contains("\"plays\": 2", File.ReadAllText(file));
        PlayerPrefs.SetInt("plays", 3);
        // The value 2 was written one step earlier, so this step falls inside the save interval
        // and 3 stays pending in memory.
        host.Step();
        Assert.Contains("\"plays\": 2", File.ReadAllText(file));
        host.RunSeconds(PreferenceStore.AutoSaveInterval);
        Assert.Contains("\"plays\": 3", File.ReadAllText(file));
    }

    /// <summary>
    /// Some cases aren't valid JSON; others parse but have the wrong shape: an array as root, a
    /// text or a fraction among the ints, and an array in place of the floats object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"one\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"floats\":[0.5]}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_moved_aside_logged_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        var file = dir[PreferenceStore.FileName];
        File.WriteAllText(file, content);
        // The .corrupt name is taken in advance, so the new bad file must go to .corrupt.1 and
        // leave the earlier one alone.
        File.WriteAllText(file + ".corrupt", "an earlier corrupt file");

        using var host = Host(dir.Path);
        Assert.Equal(-1, PlayerPrefs.GetInt("a", -1));

        Assert.True(host.Log.Contains("Preferences file " + file + " is corrupt", LogLevel.Warning));
        Assert.Equal("an earlier corrupt file", File.ReadAllText(file + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(file + ".corrupt.1"));
        Assert.False(File.Exists(file));

        // The store must stay usable after the bad file is moved away: a new value is saved and
        // found by the next host.
        PlayerPrefs.SetInt("a", 2);
        host.Quit();
        using var next = Host(dir.Path);
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Each_host_has_its_own_store()
    {
        using var dirA = new TempFolder();
        using var dirB = new TempFolder();
        using var a = Host(dirA.Path);
        using var b = Host(dirB.Path);
        // Both hosts are alive here, so the test addresses each store through its own context
        // instead of the static PlayerPrefs.
        a.Context.Platform.Prefs.SetString("who", "a");
        Assert.False(b.Context.Platform.Prefs.HasKey("who"));
    }
}
