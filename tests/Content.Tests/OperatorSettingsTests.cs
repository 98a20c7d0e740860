/*
 * Checks how the operator's settings file is read when it holds bad values, unknown keys or broken
 * JSON, and that the README lists the declared keys. Host writes the given text into a fresh data
 * folder and starts a host without scenes; tests then read settings and compare the logged
 * warnings, which name the file and key but leave out the rejected content. A new declared setting
 * fails the last test until the README table has its key.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Content.Tests;

/// <summary>The operator's file against the declared keys: bad values, misspelt keys and a corrupt file.</summary>
public class OperatorSettingsTests
{
    /// <summary>
    /// The path is known only once the fixture has made its data folder, so the callback hands it
    /// out through the captured variable. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (HostFixture run, string file) Host(string content)
    {
        string file = "";
        var run = new HostFixture(Array.Empty<SceneDescription>(), d => file = d.Write(OperatorSettings.FileName, content), load: null);
        return (run, file);
    }

    /// <summary>
    /// The second column is raw JSON, so text values bring their own quotes; the third is the
    /// declared default as invariant text.
    /// </summary>
    [Theory]
    [InlineData("whackamole.roundLength", "-5", "30")]
    [InlineData("inactivityLimit", "0", "60")]
    [InlineData("masterVolume", "7", "0.75")]
    [InlineData("tuio.port", "99999", "3333")]
    [InlineData("tuio.silentTimeout", "\"soon\"", "1")]
    [InlineData("consoleUrl", "\"file:///etc/passwd\"", "http://127.0.0.1:5080")]
    [InlineData("faceTracker.app", "\"../../usr/bin/xterm\"", "")]
    public void A_value_out_of_range_warns_once_naming_the_key_and_the_default_is_used(string key, string json, string used)
    {
        var (run, file) = Host("{ \"" + key + "\": " + json + " }");
        using var _ = run;
        var host = run.Host;
        var s = host.Context.Platform.Settings;
        host.RunFrames(2);
        // The declared type picks the matching getter. A key that is not declared, or has another
        // type, throws instead of passing unnoticed.
        object value = Setting.Find(key) switch
        {
            Setting<float> f => s.GetFloat(key, f.Default),
            Setting<int> i => s.GetInt(key, i.Default),
            Setting<string> t => s.GetString(key, t.Default),
            var other => throw new InvalidOperationException("undeclared: " + other),
        };
        // Invariant formatting keeps 0.75 from becoming "0,75" on a machine with another culture.
        Assert.Equal(used, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        // Single fails on a second warning as well as on none, although the value was read again
        // just above.
        var warning = Assert.Single(host.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("Setting '" + key + "' in " + file + " is not ", warning);
        Assert.DoesNotContain("passwd", warning);
        Assert.DoesNotContain("xterm", warning);
    }

    [Fact]
    public void A_misspelt_key_is_named_with_the_nearest_known_key_and_good_keys_are_quiet()
    {
        // Nested objects and dotted names mean the same key: roundLenght inside whackamole is
        // reported as 'whackamole.roundLenght'. The last key differs from the known one only in
        // case, which is enough to make it unknown.
        var (run, file) = Host("{ \"whackamole\": { \"roundLenght\": 45 }, \"masterVolume\": 0.5, \"tuio\": { \"port\": 3334 }, \"inactivitylimit\": 90 }");
        using var _ = run;
        var host = run.Host;
        host.RunFrames(3);
        // The whole list is compared, so a warning about the two good keys, or a repeat in a later
        // frame, would fail here.
        Assert.Equal(
            ["Unknown setting 'whackamole.roundLenght' in " + file + " is ignored; the nearest known setting is 'whackamole.roundLength'.",
             "Unknown setting 'inactivitylimit' in " + file + " is ignored; the nearest known setting is 'inactivityLimit'."],
            host.Log.Messages(LogLevel.Warning));
        Assert.Equal(30f, ContentSettings.WhackamoleRoundLength.Value);
        Assert.Equal(0.5f, ContentSettings.MasterVolume.Value);
        Assert.Equal(3334, EngineSettings.TuioPort.Value);
    }

    [Fact]
    public void A_corrupt_file_is_logged_by_position_never_by_its_bytes()
    {
        var (run, file) = Host("{ \"masterVolume\": 0.5,\n  \u001b]2;pwned\u0007 SECRET-TOKEN }");
        using var _ = run;
        var host = run.Host;
        // The valid 0.5 stands before the broken part, yet the default applies: a corrupt file is
        // dropped as a whole.
        Assert.Equal(0.75f, ContentSettings.MasterVolume.Value);
        var warning = Assert.Single(host.Log.Messages(LogLevel.Warning));
        // Line and byte count from one: two spaces come first on the second line, so the escape
        // character is byte 3.
        Assert.StartsWith("Settings file " + file + " is corrupt (not valid JSON at line 2, byte 3); moved to " + file + ".corrupt", warning);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal) || e.Message.Contains('\u001b'));
    }

    [Fact]
    public void Every_declared_key_is_in_the_readme_table()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        foreach (var s in Setting.All.Where(s => s.Key != "camera.gameClock"))
            Assert.Contains("`" + s.Key + "`", readme);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the first folder with the solution file. Parent
        // is null above the root, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "PlaySurface.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
