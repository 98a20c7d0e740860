using PlaySurface.Acceptance.Tests.Support;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>A four-player race in the real program's window: sky, four coloured runners in their lanes, coins and an obstacle row ahead.</summary>
public sealed class RaceSceneTests
{
    [WindowFact]
    public void A_four_player_race_shows_the_runners_in_their_lanes_with_coins_and_obstacles_ahead()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        // a fixed player count: the scene races at once instead of opening on its title
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": 0 }, \"race.players\": 4 }");
        var script = run.Script(new[] { "7.5 screenshot race.png", "7.6 quit" });
        int code = run.Run(new[] { "--scene", "Race", "--script", script, "--fixed-dt", "0.0166667", "--seed", "3" }, x, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Contains("Active scene: Race (", run.LogText);
        Assert.DoesNotContain(run.ErrorLines(), l => l.Contains("race", StringComparison.OrdinalIgnoreCase) || l.Contains("Character") || l.Contains("Player"));

        var shot = Picture.Load(run.Shot("race.png"));
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        // sky at the top, four runners (one blob of each player's colour, left to right in lane order), gold
        // coins and the dark holes of a row of cracks on the track ahead
        var sky = shot.Find(600, 960, 1300, 1070, c => c.B > 230 && c.G > 190 && c.R > 130 && c.R < 190);
        Func<Rgb, bool>[] colours =
        {
            c => c.R > 190 && c.G < 130 && c.B < 150,            // red
            c => c.B > 190 && c.R < 110 && c.G > 110,            // blue
            c => c.R > 190 && c.G > 170 && c.B < 90,             // yellow
            c => c.G > 170 && c.R < 150 && c.B < 150,            // green
        };
        var runners = colours.Select(t => shot.Find(450, 230, 1450, 560, t)).ToArray();
        // the red kerbs share the first runner's colour: look for it only left of the second runner
        runners[0] = shot.Find(450, 230, (int)runners[1].cx, 560, colours[0]);
        var coins = shot.Find(750, 600, 1100, 800, c => c.R > 180 && c.G > 110 && c.G < 210 && c.B < 90);
        var cracks = shot.Find(750, 500, 1150, 700, c => c.B > c.R + 20 && c.R < 90 && c.G < 90 && c.B < 140);
        string figures = $"sky {sky.count}, runners {string.Join(" ", runners.Select(r => r.count + "@" + r.cx.ToString("0")))}, coins {coins.count}, cracks {cracks.count}";
        Assert.True(sky.count > 50000, figures);
        Assert.All(runners, r => Assert.True(r.count > 4000, figures));
        Assert.Equal(runners.Select(r => r.cx).OrderBy(c => c), runners.Select(r => r.cx));
        Assert.True(runners[3].cx - runners[0].cx > 500, figures);
        Assert.True(coins.count > 150, figures);
        Assert.True(cracks.count > 40, figures);
    }
}
