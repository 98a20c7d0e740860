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

    [WindowFact]
    public void The_staff_panel_opens_by_script_from_the_corner_gesture_and_the_code_and_leads_to_the_calibration_crosses()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\" }");
        var set = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var a in new[] { AppDll, "--data-dir", run.DataDir, "--set-staff-code" }) set.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(set)!)
        {
            p.StandardInput.WriteLine("4321");
            p.StandardInput.Close();
            Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "--set-staff-code failed");
        }
        Assert.DoesNotContain("4321", File.ReadAllText(Path.Combine(run.DataDir, "settings.json")));

        // Keys of the keypad (row, column) from the centre: 4 (1, 0), 3 (0, 2), 2 (0, 1), 1 (0, 0).
        var script = run.Script(new[]
        {
            "1.0 down 1 30 1050", "1.0 down 2 1890 30", "4.5 up 1", "4.5 up 2",
            "7.0 tap 725 440", "7.2 tap 1195 610", "7.4 tap 960 610", "7.6 tap 725 610",
            "9.0 screenshot panel.png",
            "9.2 tap 1520 940",
            "12.0 screenshot calibration.png",
            // The five crosses, touched as a tracker that sits 24 px right and 16 px low would report them; the centre
            // 3 px right and 4 px up of where that tracker would put it: the check shows a miss of 5 px.
            "12.5 tap 216 956", "13.0 tap 1752 956", "13.5 tap 1752 92", "14.0 tap 216 92", "14.5 tap 987 528",
            "15.5 screenshot saved.png",
            "15.6 quit",
        });
        int code = run.Run(new[] { "--script", script, "--fixed-dt", "0.0166667" }, x, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Contains("Staff panel: opened.", run.LogText);
        Assert.Contains("Active scene: Calibration (", run.LogText);

        var panel = Picture.Load(run.Shot("panel.png"));
        // The green "Back to the games" and the red "Quit" buttons of the panel's right column.
        panel.AssertPixel(1300, 420, c => c.G > 0xA0 && c.R < 0x80, "green button");
        panel.AssertPixel(1300, 285, c => c.R > 0xC0 && c.G < 0x80, "red button");

        // The first cross near the top left corner: its red centre dot at 10 % in from the left and the top.
        var shot = Picture.Load(run.Shot("calibration.png"));
        Assert.InRange(shot.Find(172, 952, 212, 992, c => c.R > 0xC0 && c.G < 0x80 && c.B < 0x80).count, 20, 400);

        // All five taken: the mapping is saved and the centre's miss shown.
        Assert.Contains("Touch calibration saved; the centre cross is off by 5.0 px.", run.LogText);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json")))!["tuio"]!["homography"]!.AsArray();
        Assert.Equal(9, saved.Count);
        var done = Picture.Load(run.Shot("saved.png"));
        // The yellow "Done" under the title, and no cross left at the centre.
        Assert.InRange(done.Find(880, 760, 1040, 820, c => c.R > 0xE0 && c.G > 0xC0 && c.B < 0x90).count, 300, 6000);
        Assert.Equal(0, done.Find(940, 520, 980, 560, c => c.R > 0xC0 && c.G < 0x80 && c.B < 0x80).count);
    }

    [WindowFact]
    public void Attract_mode_cycles_through_the_games_under_its_banner_and_one_tap_brings_the_menu_back()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"attract.idleSeconds\": 5, \"attract.previewSeconds\": 3 }");
        var script = run.Script(new[]
        {
            "6.5 screenshot doors.png",
            "9.5 screenshot whack.png",
            "10.0 tap 960 500",
            "10.02 screenshot menu.png",
            "11.5 screenshot later.png",
            "11.6 quit",
        });
        int code = run.Run(new[] { "--script", script, "--fixed-dt", "0.0166667" }, x, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        // Two games in turn before the tap.
        Assert.True(System.Text.RegularExpressions.Regex.Matches(run.LogText, "Attract mode: preview of ").Count >= 2, "fewer than two previews:\n" + Tail(run.LogText, 20));

        static bool BannerRed(Rgb c) => c.R > 0xE0 && c.G < 0x80 && c.B > 0x50 && c.B < 0x90;
        foreach (var name in new[] { "doors.png", "whack.png" })
            Assert.InRange(Picture.Load(run.Shot(name)).Find(600, 40, 1320, 170, BannerRed).count, 20000, 200000);
        // One frame after the tap: the menu's sky, no banner, and no game was started by that tap.
        foreach (var name in new[] { "menu.png", "later.png" })
        {
            var menu = Picture.Load(run.Shot(name));
            menu.AssertPixel(40, 700, c => c.B > 0xE0 && c.G > 0xB0 && c.R < 0xC0, "menu sky");
            Assert.True(menu.Find(600, 40, 1320, 170, BannerRed).count < 2000, "the banner is gone in " + name);
        }
        Assert.DoesNotContain("Active scene: levelloader", run.LogText);
    }
}
