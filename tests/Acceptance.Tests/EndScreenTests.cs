using System.Numerics;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>The end of a round in the real window: the result alone on the stage, a banner, the stars it earned.</summary>
// Heavy on the machine (several game windows at once): run apart from the other window tests, not beside them.
[Collection("RaylibWindow")]
public sealed class EndScreenTests
{
    /// <summary>The middle of the end screen's panel, 20 px above the screen's.</summary>
    private static readonly Vector2 Centre = new(960, 560);
    /// <summary>The middle of star <paramref name="i"/> of the shared end screen.</summary>
    private static Vector2 Star(int i) => Centre + new Vector2((i - 1) * 230f, i == 1 ? 10f : -20f);
    private static readonly Vector2 Banner = Centre + new Vector2(0, 230);

    private static bool Gold(Rgb c) => c.R > 220 && c.G > 150 && c.B < 110;
    private static bool BannerRed(Rgb c) => c.R > 180 && c.G < 120 && c.B < 150;

    private static void AssertBanner(Picture p)
        => Assert.True(p.Find((int)Banner.X - 380, (int)Banner.Y - 60, (int)Banner.X + 380, (int)Banner.Y + 60, BannerRed).count > 5000, "no banner over the result");

    private static int LitStars(Picture p) => Enumerable.Range(0, 3).Count(i =>
    {
        var s = Star(i);
        return p.Find((int)s.X - 40, (int)s.Y - 40, (int)s.X + 40, (int)s.Y + 40, Gold).count > 400;
    });

    private static Picture Round(XServer x, int seconds, IEnumerable<string> taps, double shotAt, string settings = "")
    {
        using var run = new GameRun();
        if (settings.Length > 0) File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": 0 }" + settings + " }");
        var lines = taps.ToList();
        lines.Add($"{F(shotAt)} screenshot end.png");
        lines.Add($"{F(shotAt + 0.1)} quit");
        int code = run.Run(new[] { "--scene", seconds == 0 ? "Match2" : "Whackamole", "--script", run.Script(lines), "--fixed-dt", "0.0166667", "--seed", "5" }, x, TimeSpan.FromSeconds(200));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Empty(run.ErrorLines());
        return Picture.Load(run.Shot("end.png"));
    }

    [WindowFact]
    public void Whack_a_mole_ends_on_a_cleared_board_with_the_stars_its_hits_earned()
    {
        using var x = XServer.Start();
        // A round of 5 s (the shortest allowed) nobody touches, and one of 8 s with every hole hammered.
        var holes = WhackamoleScene.HolePositions;
        var hammer = WhackamoleScript.TapEveryHole(3.0, 12.0).ToList();
        // The end score shows for 4 s from about 7 s (10 s) after the scene comes, which itself takes 2 to 4 s.
        var none = Task.Run(() => Round(x, 5, Array.Empty<string>(), 11.0, ", \"whackamole\": { \"roundLength\": 5 }"));
        var many = Task.Run(() => Round(x, 8, hammer, 14.5, ", \"whackamole\": { \"roundLength\": 8 }"));

        var empty = none.Result;
        AssertBanner(empty);
        Assert.Equal(0, LitStars(empty));
        // no creature stands behind the result: above every hole beside it the shaded meadow shows (the middle
        // two are under the banner and the plate)
        foreach (var h in holes.Where(h => h.X != 960))
            empty.AssertPixel(h.X, h.Y + 140, c => c.G >= c.R && c.G >= c.B, "the empty hole's meadow");

        var full = many.Result;
        AssertBanner(full);
        Assert.True(LitStars(full) >= 1, "many hits and no star lit");
        // the running score is gone, and nothing of the result pokes past the screen's top
        Assert.True(full.Find(0, 1040, 1920, 1080, Gold).count == 0, "gold along the top edge");
    }

    [WindowFact]
    public void The_doors_round_ends_on_its_own_result_before_the_curtain_comes()
    {
        using var x = XServer.Start();
        // seed 5 deals its pair behind doors 2 and 5 first: one pair found
        var doors = Round(x, 0, new[] { "5.0 tap 448 470", "5.3 tap 1216 470" }, 35.5);
        AssertBanner(doors);
        Assert.Equal(0, LitStars(doors));
        // the plate below the stars shows the count in dark brown on cream
        var plate = Centre + new Vector2(0, -220);
        Assert.True(doors.Find((int)plate.X - 60, (int)plate.Y - 60, (int)plate.X + 60, (int)plate.Y + 60, c => c.R < 140 && c.G < 90 && c.B < 60).count > 200, "no number on the plate");
    }
}
