using PlaySurface.Acceptance.Tests.Support;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>Running an installation for months, in the real program's window: the closed screen outside the hours.</summary>
public sealed class OperationWindowTests
{
    [WindowFact]
    public void Started_outside_the_opening_hours_the_surface_shows_the_calm_closed_screen_with_the_next_opening()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"),
            "{ \"consoleUrl\": \"\", \"openingHours\": { \"wed\": [\"09:00-12:00\", \"13:00-18:00\"], \"thu\": \"09:00-18:00\" } }");
        var script = run.Script(new[] { "4.0 screenshot closed.png", "4.1 quit" });
        // A Wednesday lunch break.
        int code = run.Run(new[] { "--clock-start", "2026-12-23T12:20:00", "--script", script, "--fixed-dt", "0.0166667" }, x, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Contains("Active scene: Closed (", run.LogText);
        Assert.Contains("Open again today at 13:00", run.LogText);

        var shot = Picture.Load(run.Shot("closed.png"));
        // Night sky at the top, dark hills at the bottom: nothing of the bright menu is left.
        shot.AssertPixel(40, 1040, c => c.B > 0x50 && c.R < 0x30 && c.G < 0x30, "night sky");
        shot.AssertPixel(40, 40, c => c.G > c.R && c.Luma < 0x60, "dark hill");
        // The warm text of the next opening in its strip under the sign (text rows around y = 430).
        Assert.InRange(shot.Find(300, 390, 1620, 480, c => c.R > 0xE0 && c.G > 0xD8 && c.B > 0x90 && c.B < 0xE0).count, 3000, 80000);
    }
}
