using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>
/// The installation's first whole road in the real window: the menu, the Whack! button, the curtain, a round
/// with creatures tapped as they pop up, the end score, and back to the menu.
/// </summary>
public sealed class WhackamoleRoadTests
{
    // Game seconds (fixed step), from runs of this seeded script: the curtain starts sliding in about 0.3 s
    // after the tap, the round's scene is active at about 3 s, play runs from about 4 s to 34 s, the end
    // score shows from 35 s to 39 s, and the menu is back, curtain gone, by 41 s.
    private const double TapButton = 1.5, CurtainHalfway = 2.0, Playing = 12.0, EndScore = 37.0, BackHome = 43.0;
    private const double TapsFrom = 4.5, TapsUntil = 33.5, TapEvery = 0.05;

    private static readonly float ButtonX = WhackamoleScript.Button.X, ButtonY = WhackamoleScript.Button.Y;

    [WindowFact]
    public void A_round_of_whack_a_mole_from_the_menu_button_to_the_stars_and_back_to_the_menu()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        var lines = new List<string>
        {
            "1.0 screenshot menu.png",
            $"{F(TapButton)} tap {F(ButtonX)} {F(ButtonY + 10)}",
            $"{F(CurtainHalfway)} screenshot curtain.png",
            $"{F(Playing)} screenshot round.png",
            $"{F(EndScore)} screenshot end.png",
            $"{F(BackHome)} screenshot back.png",
            $"{F(BackHome + 0.5)} quit",
        };
        // Tap every hole in turn, quickly, where a creature that is up can be hit.
        lines.AddRange(WhackamoleScript.TapEveryHole(TapsFrom, TapsUntil, TapEvery));
        var script = run.Script(lines);

        int code = run.Run(new[] { "--script", script, "--fixed-dt", "0.0166667", "--seed", "7" }, x, TimeSpan.FromSeconds(150));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));

        // The log: the round's scene, then the menu again; no error lines (no console server is asked).
        var log = run.LogText;
        int round = log.IndexOf("Active scene: Whackamole (3)", StringComparison.Ordinal);
        Assert.True(round >= 0, "the round's scene never became active:\n" + Tail(log, 30));
        Assert.True(log.IndexOf("Active scene: _MainScene (0)", round, StringComparison.Ordinal) > round, "no way back to the menu after the round:\n" + Tail(log, 30));
        var unexpected = run.ErrorLines();
        Assert.True(unexpected.Count == 0, "error lines:\n" + string.Join('\n', unexpected));

        // The menu, before and after: sky along the top, the Whack! button's orange face.
        foreach (var name in new[] { "menu.png", "back.png" })
        {
            var menu = Picture.Load(run.Shot(name));
            foreach (var sx in new[] { 100f, 960f, 1800f })
                menu.AssertColour(sx, 1075, new Rgb(0x7F, 0xD3, 0xFF), 10, "menu sky");
            Assert.True(menu.Find(1320, 210, 1800, 750, IsOrange).count > 15000, name + ": the Whack! button's orange face is missing");
        }

        // Half-way: the game's orange curtain covers the screen centre, the menu's sky still shows at the right.
        var curtain = Picture.Load(run.Shot("curtain.png"));
        curtain.AssertPixel(960, 540, IsCurtainOrange, "curtain at the screen centre");
        curtain.AssertPixel(1150, 900, IsCurtainOrange, "curtain, upper right part");
        curtain.AssertPixel(1150, 150, IsCurtainOrange, "curtain, lower right part");
        curtain.AssertColour(1850, 1040, new Rgb(0x83, 0xD5, 0xFE), 10, "menu sky right of the curtain");

        // The round: a meadow, the running score's cream panel at the top, the curtain gone.
        var play = Picture.Load(run.Shot("round.png"));
        var grass = play.Find(0, 0, 1920, 780, c => c.G > c.R + 30 && c.G > c.B + 30).count;
        Assert.True(grass > 1920 * 780 / 3, "grass pixels in the round: " + grass);
        play.AssertColour(1100, 995, new Rgb(0xFF, 0xE6, 0xAE), 8, "running score panel");
        play.AssertColour(100, 1075, new Rgb(0x80, 0xD3, 0xFF), 10, "sky above the meadow");

        // The end score: the board dimmed, the pink "Well done!" banner, three lit stars, the cream score plate.
        var end = Picture.Load(run.Shot("end.png"));
        var lit = new (float x, float y)[] { (730, 535), (960, 570), (1190, 535) };
        for (int i = 0; i < lit.Length; i++)
            end.AssertPixel(lit[i].x, lit[i].y, c => c.R > 240 && c.G is > 185 and < 230 && c.B < 120, "lit star " + (i + 1));
        end.AssertPixel(660, 790, c => c.R > 230 && c.G < 120 && c.B is > 80 and < 160, "the banner's pink");
        end.AssertColour(820, 340, new Rgb(0xFF, 0xE7, 0xB0), 8, "score plate");
        end.AssertPixel(100, 1075, c => c.B > 150 && c.B < 0xF0 && c.G < 0xB0, "dimmed sky behind the end score");
    }

    private static bool IsOrange(Rgb c) => c.R > 230 && c.G is > 130 and < 200 && c.B < 80;
    private static bool IsCurtainOrange(Rgb c) => c.R > 200 && c.G is > 110 and < 190 && c.B < 110 && c.R - c.G > 40;
}
