using System.Globalization;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using PlaySurface.Content.Tetromino;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>
/// The shaft game in the real window, reached from its card in the menu's lower row: the countdown, pops, birds,
/// a colour stage the shaft reaches as it speeds up, the end score once every character is out, and the menu again.
/// </summary>
public sealed class TetrominoRoadTests
{
    // Game seconds (fixed step), from runs of this seeded script: the shaft's scene is active at about 3 s, the
    // countdown shows from about 4 s and play begins at about 7.5 s; the child keeps the characters low until
    // 40 s, the last one is out at about 45 s, the end score shows from about 47 s and the menu is back by 54 s.
    private const double TapCard = 1.5, Countdown = 5.5, Bird = 14.0, Stage = 38.0, EndScore = 50.0, BackHome = 62.0;
    private const double TapsFrom = 8.5, TapsUntil = 40.0, TapEvery = 0.12;
    /// <summary>A tap on the top layer's middle row near the left wall, before the child's taps begin: a piece is always there.</summary>
    private const double PopAt = 8.3;
    private const float PopX = 539, PopY = 510;
    /// <summary>Screen x of the four characters' columns; the child pops whatever reaches these heights in them.</summary>
    private static readonly float[] Columns = { 726, 913, 1100, 1288 };
    private static readonly float[] TapHeights = { 640, 760 };

    private static (float x, float y) Card()
    {
        var built = MenuGames.Extra.Where(c => Scenes.All().Any(s => s.Name == c.Scene)).ToList();
        int i = built.FindIndex(c => c.Scene == TetrominoScene.SceneName);
        var o = MainScene.LowerCardOffset(i, built.Count);
        return (960 + o.X, 540 + o.Y);
    }

    [WindowFact]
    public void The_shaft_game_from_its_menu_card_to_the_end_score_and_back_to_the_menu()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        var (cardX, cardY) = Card();
        var lines = new List<string>
        {
            "1.0 screenshot menu.png",
            $"{F(TapCard)} tap {F(cardX)} {F(cardY)}",
            $"{F(Countdown)} screenshot start.png",
            $"{F(PopAt - 0.04)} screenshot before-pop.png",
            $"{F(PopAt)} tap {F(PopX)} {F(PopY)}",
            $"{F(PopAt + 0.15)} screenshot pop.png",
            $"{F(Bird)} screenshot bird.png",
            $"{F(Stage)} screenshot stage.png",
            $"{F(EndScore)} screenshot end.png",
            $"{F(BackHome)} screenshot back.png",
            $"{F(BackHome + 0.5)} quit",
        };
        int k = 0;
        for (double t = TapsFrom; t < TapsUntil; t += TapEvery, k++)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{t:0.00} tap {Columns[k % 4]} {TapHeights[k / 4 % 2]}"));
        var script = run.Script(lines);

        int code = run.Run(new[] { "--script", script, "--fixed-dt", "0.0166667", "--seed", "7" }, x, TimeSpan.FromSeconds(200));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));

        var log = run.LogText;
        int shaft = log.IndexOf("Active scene: " + TetrominoScene.SceneName, StringComparison.Ordinal);
        Assert.True(shaft >= 0, "the shaft's scene never became active:\n" + Tail(log, 30));
        Assert.True(log.IndexOf("Active scene: _MainScene (0)", shaft, StringComparison.Ordinal) > shaft, "no way back to the menu:\n" + Tail(log, 30));
        var unexpected = run.ErrorLines();
        Assert.True(unexpected.Count == 0, "error lines:\n" + string.Join('\n', unexpected));

        // The menu before and after: sky along the top edge.
        foreach (var name in new[] { "menu.png", "back.png" })
        {
            var menu = Picture.Load(run.Shot(name));
            foreach (var sx in new[] { 100f, 960f, 1800f })
                menu.AssertColour(sx, 1075, new Rgb(0x7F, 0xD3, 0xFF), 10, name + ": menu sky");
        }

        // The start: the purple stone walls on both sides and the countdown's purple bubble in the middle.
        var start = Picture.Load(run.Shot("start.png"));
        foreach (var wx in new[] { 150f, 1770f })
            Assert.True(start.Find((int)wx - 100, 200, (int)wx + 100, 900, IsWallStone).count > 30000, "start: stone wall at x " + wx);
        Assert.True(start.Find(760, 400, 1160, 800, IsCountdownPurple).count > 40000, "start: the countdown bubble is missing");
        Assert.Equal(0, start.Find(400, 0, 1520, 1080, IsTeal).count);

        // A pop: a comic word bursts out white where the finger landed.
        var before = Picture.Load(run.Shot("before-pop.png"));
        var pop = Picture.Load(run.Shot("pop.png"));
        var box = (x0: (int)PopX - 200, y0: (int)PopY - 120, x1: (int)PopX + 200, y1: (int)PopY + 220);
        int whiteBefore = before.Find(box.x0, box.y0, box.x1, box.y1, IsWhite).count;
        int whiteAfter = pop.Find(box.x0, box.y0, box.x1, box.y1, IsWhite).count;
        Assert.True(whiteAfter > whiteBefore + 8000, $"pop: white of the word {whiteBefore} before, {whiteAfter} after");

        // A bird crossing the shaft (the blue one of this seeded run).
        var bird = Picture.Load(run.Shot("bird.png"));
        Assert.True(bird.Find(400, 0, 1920, 1080, IsBirdBlue).count > 1500, "bird: no blue bird in the shaft");

        // The shaft sped up into the later colour stages: teal and aqua pieces, which the first stage never has.
        var stage = Picture.Load(run.Shot("stage.png"));
        Assert.True(stage.Find(400, 0, 1520, 1080, IsTeal).count > 20000, "stage: no pieces of the later stages");

        // The end score: the pink banner, the cream plate with the seconds, and one lit star (30 s or more).
        var end = Picture.Load(run.Shot("end.png"));
        Assert.True(end.Find(500, 800, 1420, 1060, IsBannerPink).count > 30000, "end: the banner is missing");
        Assert.True(end.Find(1020, 150, 1500, 350, IsPlateCream).count > 30000, "end: the score plate is missing");
        Assert.True(end.Find(400, 130, 900, 370, IsLitStar).count > 3000, "end: no lit star");
    }

    private static bool IsWallStone(Rgb c) => c.R is > 130 and < 215 && c.G is > 100 and < 190 && c.B > 190;
    private static bool IsCountdownPurple(Rgb c) => c.R is > 80 and < 170 && c.G is > 50 and < 140 && c.B > 215;
    private static bool IsTeal(Rgb c) => c.R < 90 && c.G > 150 && c.B is > 130 and < 215;
    private static bool IsWhite(Rgb c) => c.R > 245 && c.G > 245 && c.B > 245;
    private static bool IsBirdBlue(Rgb c) => c.R is > 55 and < 150 && c.G is > 175 and < 230 && c.B > 225;
    private static bool IsBannerPink(Rgb c) => c.R > 220 && c.G < 130 && c.B is > 70 and < 170;
    private static bool IsPlateCream(Rgb c) => c.R > 248 && c.G is > 215 and < 248 && c.B is > 140 and < 225;
    private static bool IsLitStar(Rgb c) => c.R > 235 && c.G is > 170 and < 235 && c.B < 120;
}
