/*
 * Checks how the program's options and its timed input scripts are read, and how a script is
 * played back. The option tests hand argument arrays to CommandLine.Parse and look at the result
 * or the UsageException; one goes through Program.Main for its exit code. The script tests parse
 * lines, then drive a ScriptRunner with chosen game times against a Recorder that notes each call,
 * so playback needs no real clock.
 */
using System.Numerics;
using PlaySurface.App;

namespace PlaySurface.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var c = CommandLine.Parse(new[]
        {
            "--scene", "Whackamole", "--seed", "7", "--frames", "120", "--headless", "--fullscreen", "--camera", "synthetic",
            "--tuio-port", "3334", "--console-url", "http://127.0.0.1:5080", "--fixed-dt", "0.016", "--clock-start", "2026-12-22T10:59:30",
            "--size", "1280x720", "--lockstep",
        });
        Assert.Equal("Whackamole", c.Scene);
        Assert.Equal(7, c.Seed);
        Assert.Equal(120, c.Frames);
        Assert.True(c.Headless);
        Assert.True(c.Fullscreen);
        Assert.Equal("synthetic", c.Camera);
        Assert.Equal(3334, c.TuioPort);
        Assert.Equal("http://127.0.0.1:5080", c.ConsoleUrl);
        Assert.Equal(0.016, c.FixedDt);
        Assert.Equal(new DateTime(2026, 12, 22, 10, 59, 30), c.ClockStart);
        Assert.Equal((1280, 720), (c.Width, c.Height));
        Assert.True(c.Lockstep);
    }

    /// <summary>
    /// The message must name the first argument given, so the two conflicting window options are
    /// tried in both orders. Some values are well formed yet refused: port 70000 is above 65535,
    /// and the last clock start leaves less than a second before DateTime.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seed")]
    [InlineData("--tuio-port", "70000")]
    [InlineData("--console-url", "file:///etc/passwd")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--clock-start", "yesterday")]
    [InlineData("--size", "10x10")]
    [InlineData("--bogus")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot", " ")]
    [InlineData("--clock-start", "9999-12-31T23:59:59")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--fullscreen", "--windowed")]
    public void Bad_values_are_refused_with_a_one_line_message(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains(args[0], e.Message);
    }
}

public class CommandLineChoiceTests
{
    [Fact]
    public void An_empty_console_url_means_no_console_server_as_the_setting_does()
    {
        Assert.Equal("", CommandLine.Parse(new[] { "--console-url", "" }).ConsoleUrl);
        Assert.Equal(true, CommandLine.Parse(new[] { "--fullscreen", "--fullscreen" }).Fullscreen);
    }

    [Fact]
    public void The_loading_scene_is_not_a_scene_to_start_in()
        => Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--scene", "levelloader" }));

    [Fact]
    public void Help_says_what_every_option_does()
    {
        foreach (var option in new[] { "--scene", "--data-dir", "--seed", "--frames", "--screenshot", "--headless", "--windowed", "--fullscreen",
                     "--size", "--camera", "--tuio-port", "--console-url", "--fixed-dt", "--clock-start", "--lockstep", "--script", "--audio-out" })
        {
            // Single throws unless exactly one usage line matches the whole option name, so a
            // missing or doubly listed option fails here. The length test then wants more than ten
            // characters beyond the name: the line for --seed needs at least 17.
            var line = CommandLine.Usage.Split('\n').Single(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) || l.Trim() == option || l.TrimStart().StartsWith(option + "\r", StringComparison.Ordinal));
            Assert.True(line.Trim().Length > option.Length + 10, option + " is listed without a word on what it does");
        }
    }
}

public class ScriptTests
{
    /// <summary>
    /// Turns each call into text, so order and arguments are compared together as one list.
    /// Screenshot keeps just the file name, which leaves the directory out of the comparison.
    /// </summary>
    private sealed class Recorder : IScriptTarget
    {
        public readonly List<string> calls = new();
        public void Tap(Vector2 p) => calls.Add($"tap {p.X} {p.Y}");
        public void Down(int id, Vector2 p) => calls.Add($"down {id} {p.X} {p.Y}");
        public void Move(int id, Vector2 p) => calls.Add($"move {id} {p.X} {p.Y}");
        public void Up(int id) => calls.Add($"up {id}");
        public void Key(string name) => calls.Add("key " + name);
        public void Screenshot(string path) => calls.Add("shot " + Path.GetFileName(path));
        public void Quit() => calls.Add("quit");
        public void Stall(double seconds) => calls.Add("stall " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Commands_run_when_game_time_reaches_them_in_file_order_for_equal_times()
    {
        var script = Script.Parse(new[]
        {
            "# a round", "", "1.5 up 2", "1.0 down 2 100 200", "1.0 tap 10 20", "1.2 move 2 110 210",
            "2.0 key F", "3.0 screenshot shots/menu.png", "9 quit",
        }, "/tmp");
        var runner = new ScriptRunner(script);
        var target = new Recorder();
        // A command is due once the given time equals or passes its own: none at 0.99, both of the
        // 1.0 commands at 1.0.
        runner.RunDue(0.99, target);
        Assert.Empty(target.calls);
        runner.RunDue(1.0, target);
        Assert.Equal(new[] { "down 2 100 200", "tap 10 20" }, target.calls);
        // One big step runs the rest by time, so the move at 1.2 precedes the up at 1.5 although
        // the file lists the up first; commands already run are not repeated.
        runner.RunDue(100, target);
        Assert.Equal(new[] { "down 2 100 200", "tap 10 20", "move 2 110 210", "up 2", "key F", "shot menu.png", "quit" }, target.calls);
        Assert.True(runner.Finished);
    }

    [Theory]
    [InlineData("1.0 tap 10")]
    [InlineData("x tap 1 2")]
    [InlineData("-1 tap 1 2")]
    [InlineData("1 jump")]
    [InlineData("1 down -3 1 2")]
    [InlineData("1 tap NaN 2")]
    public void Malformed_lines_name_their_line_number(string line)
    {
        // The valid comment line in front makes the bad line the second, which shows that counting
        // starts at 1 and includes comments.
        var e = Assert.Throws<UsageException>(() => Script.Parse(new[] { "# ok", line }, "/tmp"));
        Assert.StartsWith("script line 2:", e.Message);
    }
}
