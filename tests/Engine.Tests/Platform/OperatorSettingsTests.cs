/*
 * Checks operator settings through whole hosts, each opened on a temporary data folder that holds
 * a hand-written settings file. A value can come from an override, from the file or from the
 * default passed to the getter, and the tests pin down that order. Opening a second host on the
 * same folder shows what really reached the disk, as opposed to what lived only in the first
 * host's memory.
 */
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Tests.Platform;

public class OperatorSettingsTests
{
    private static HeadlessHost Host(string dataDir) => HeadlessHost.Create(Array.Empty<SceneDescription>(), dataDir: dataDir);

    /// <summary>
    /// Deliberately untidy: it has a comment, a trailing comma, a boolean written as "yes", a
    /// number written as a word, and a projector section that stands for keys the engine doesn't
    /// know.
    /// </summary>
    private const string OperatorFile = """
        {
          // written by hand on site
          "idleTimeout": 90.5,
          "roundLength": 45,
          "faceMode": true,
          "cameraDevice": "/dev/video2",
          "input": { "flipX": "yes", "tuioPort": 3334 },
          "projector": { "model": "XJ-400", "lamps": [1, 2] },
          "roundLengthText": "forty",
        }
        """;

    [Fact]
    public void Typed_values_come_from_the_file_with_the_scene_values_as_defaults()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir[OperatorSettings.FileName], OperatorFile);
        // The host has to be created before Current is read, because Current then serves the file
        // in this host's folder.
        using var host = Host(dir.Path);
        var s = OperatorSettings.Current;

        Assert.Equal(90.5f, s.GetFloat("idleTimeout", 60));
        Assert.Equal(45, s.GetInt("roundLength", 30));
        Assert.True(s.GetBool("faceMode", false));
        Assert.Equal("/dev/video2", s.GetString("cameraDevice", "0"));
        Assert.True(s.GetBool("input.flipX", false));
        Assert.Equal(3334, s.GetInt("input.tuioPort", 3333));
        Assert.Equal(60f, s.GetFloat("missing", 60));
        Assert.Equal(3333, s.GetInt("input.missing", 3333));
        // cameraDevice holds text, so there is nothing below it to look up; the path yields the
        // default instead of failing.
        Assert.Equal(1f, s.GetFloat("cameraDevice.deeper", 1));

        // A value of the wrong kind falls back to the default, with one warning that names it.
        Assert.Equal(30, s.GetInt("roundLengthText", 30));
        // The same read is repeated on purpose: the count of 1 below shows that the warning comes
        // once per setting, not once per read.
        Assert.Equal(30, s.GetInt("roundLengthText", 30));
        // 90.5 is a number but not a whole one, so it is neither rounded nor cut to 90; the
        // default 30 is returned.
        Assert.Equal(30, s.GetInt("idleTimeout", 30));
        Assert.Equal(1, host.Log.Count("Setting 'roundLengthText'", LogLevel.Warning));
        Assert.True(host.Log.Contains("Setting 'idleTimeout' in " + dir[OperatorSettings.FileName] + " is not a whole number", LogLevel.Warning));
    }

    [Fact]
    public void Overrides_win_and_only_an_explicit_save_writes_keeping_unknown_keys()
    {
        using var dir = new TempFolder();
        var file = dir[OperatorSettings.FileName];
        File.WriteAllText(file, OperatorFile);
        using (var host = Host(dir.Path))
        {
            var s = host.Context.Platform.Settings;
            // Overrides are given as text and converted by the typed getters, so "15" reads as
            // 15f.
            s.SetOverride("idleTimeout", "15");
            s.SetOverride("input.flipX", "false");
            Assert.Equal(15f, s.GetFloat("idleTimeout", 60));
            Assert.False(s.GetBool("input.flipX", true));
            host.RunFrames(5);
            host.Quit();
        }
        // The overrides were in force for five frames and a quit, yet the file must still match
        // its original text in full.
        Assert.Equal(OperatorFile, File.ReadAllText(file));

        using (var host = Host(dir.Path))
        {
            var s = host.Context.Platform.Settings;
            // This override is active while Save runs but must not be saved: the next host reads
            // 45, the value from the file, not 5.
            s.SetOverride("roundLength", "5");
            s.SetFloat("idleTimeout", 120);
            s.SetBool("input.flipY", true);
            s.SetString("window.mode", "fullscreen");
            s.Save();
        }

        using var after = Host(dir.Path);
        var saved = after.Context.Platform.Settings;
        Assert.Equal(120f, saved.GetFloat("idleTimeout", 60));
        Assert.Equal(45, saved.GetInt("roundLength", 30));
        Assert.True(saved.GetBool("input.flipY", false));
        // Writing input.flipY must keep its neighbour in the same section, so "yes" still reads as
        // true.
        Assert.True(saved.GetBool("input.flipX", false));
        Assert.Equal("fullscreen", saved.GetString("window.mode", "windowed"));
        Assert.Equal("XJ-400", saved.GetString("projector.model", ""));
        Assert.Contains("\"lamps\"", File.ReadAllText(file));
    }

    /// <summary>
    /// The cases are JSON cut off midway, valid JSON whose root is an array instead of an object,
    /// and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"idleTimeout\": ")]
    [InlineData("[60]")]
    [InlineData("idleTimeout=60")]
    public void A_corrupt_file_is_moved_aside_logged_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        var file = dir[OperatorSettings.FileName];
        File.WriteAllText(file, content);

        using var host = Host(dir.Path);
        Assert.Equal(60f, OperatorSettings.Current.GetFloat("idleTimeout", 60));

        Assert.True(host.Log.Contains("Settings file " + file + " is corrupt", LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.False(File.Exists(file));
    }
}
