using System.Globalization;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>These runs of the game wait for the parallel tests to finish: other games' rounds race the wall clock.</summary>
[CollectionDefinition("MusicRoad", DisableParallelization = true)]
public sealed class MusicRoadCollection { }

/// <summary>
/// The music toy in the real window, reached from its card in the menu's lower row: a touch drops a block
/// that flashes green, the water ripples round it and the frog's eyes turn to it; the home button leads
/// back. Also the toy giving way to the idle timeout, and the effects scene's four looks.
/// </summary>
[Collection("MusicRoad")]
public sealed class MusicRoadTests
{
    // Game seconds (fixed step): the card is tapped at 2 s, the toy is on screen, curtain gone, by 5 s and its
    // own first touches are over (and the eyes back at rest) by 9.5 s.
    private const double TapCard = 2.0, Rest = 10.0, Touch = 10.2, Drop = 10.3, Look = 10.9, Home = 12.0, BackHome = 15.5;

    /// <summary>The touch, in screen pixels (origin bottom left): low on the right, far from the frog and the first blocks.</summary>
    private const float TouchX = 1650, TouchY = 300;

    /// <summary>The left eye's middle at rest: the frog's picture is centred 3.4 units above the middle, its eyes 1.7 aside and 0.5 up.</summary>
    private const float EyeX = 960 - 170, EyeY = 540 + 390;

    private static (float x, float y) MusicCard()
    {
        var built = MenuGames.Extra.Where(c => Scenes.All().Any(s => s.Name == c.Scene)).ToList();
        int i = built.FindIndex(c => c.Scene == MusicScene.SceneName);
        Assert.True(i >= 0, "no Music card in the menu");
        var offset = MainScene.LowerCardOffset(i, built.Count);
        return (960 + offset.X, 540 + offset.Y);
    }

    [WindowFact]
    public void From_its_menu_card_a_touch_drops_a_green_block_ripples_the_water_turns_the_eyes_and_home_leads_back()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        var (cardX, cardY) = MusicCard();
        var script = run.Script(new[]
        {
            $"{F(TapCard)} tap {F(cardX)} {F(cardY)}",
            $"{F(Rest)} screenshot rest.png",
            $"{F(Touch)} tap {F(TouchX)} {F(TouchY)}",
            $"{F(Drop)} screenshot drop.png",
            $"{F(Look)} screenshot look.png",
            $"{F(Home)} tap 125 125",
            $"{F(BackHome)} screenshot back.png",
            $"{F(BackHome + 0.3)} quit",
        });
        int code = run.Run(new[] { "--script", script, "--fixed-dt", "0.0166667", "--seed", "3" }, x, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));

        var log = run.LogText;
        int toy = log.IndexOf("Active scene: Music (", StringComparison.Ordinal);
        Assert.True(toy >= 0, "the toy never came up:\n" + Tail(log, 30));
        Assert.True(log.IndexOf("Active scene: _MainScene (0)", toy, StringComparison.Ordinal) > toy, "the home button did not lead back:\n" + Tail(log, 30));
        var errors = run.ErrorLines();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));

        var rest = Picture.Load(run.Shot("rest.png"));
        var drop = Picture.Load(run.Shot("drop.png"));
        var look = Picture.Load(run.Shot("look.png"));

        // The block: a green flash right at the touch, where the water showed before.
        drop.AssertPixel(TouchX, TouchY, c => c.G > c.R + 60 && c.G > c.B + 40, "the new block's green flash");
        Assert.False(rest[TouchX, TouchY].G > rest[TouchX, TouchY].R + 60, "the water was not green there before the touch");

        // The ripple: 0.7 s after the touch its ring is 0.175 of the height (189 px) out; the water on the ring has
        // moved, while the water well inside it has not (the block and its splash cover only the middle 35 px).
        int ring = 0, ringMoved = 0, inside = 0, insideMoved = 0;
        for (int a = 0; a < 360; a += 3)
        {
            double rad = a * Math.PI / 180;
            foreach (var (r, isRing) in new[] { (189.0, true), (110.0, false) })
            {
                int px = (int)(TouchX + r * Math.Cos(rad)), py = (int)(TouchY + r * Math.Sin(rad));
                bool moved = !rest[px, py].Near(look[px, py], 8);
                if (isRing) { ring++; if (moved) ringMoved++; }
                else { inside++; if (moved) insideMoved++; }
            }
        }
        Assert.True(ringMoved > ring / 2, $"{ringMoved} of {ring} pixels on the ring changed");
        Assert.True(insideMoved < inside / 6, $"{insideMoved} of {inside} pixels inside the ring changed");

        // The eyes: the left pupil has moved towards the touch (down and to the right), about 15 px.
        static bool Pupil(Rgb c) => c.R < 70 && c.G < 60 && c.B < 80;
        // (inside the eye white, 72 px round, so its dark outline stays out of the count)
        var before = rest.Find((int)EyeX - 60, (int)EyeY - 60, (int)EyeX + 60, (int)EyeY + 60, Pupil);
        var after = look.Find((int)EyeX - 60, (int)EyeY - 60, (int)EyeX + 60, (int)EyeY + 60, Pupil);
        Assert.True(before.count > 500 && after.count > 500, $"pupil pixels: {before.count} and {after.count}");
        Assert.InRange(before.cx, EyeX - 4, EyeX + 4);
        Assert.True(after.cx - before.cx > 6 && before.cy - after.cy > 6,
            $"the pupil went from ({before.cx:0}, {before.cy:0}) to ({after.cx:0}, {after.cy:0}), not towards the touch");

        // Back at the menu: its sky along the top.
        Picture.Load(run.Shot("back.png")).AssertColour(100, 1075, new Rgb(0x7F, 0xD3, 0xFF), 10, "menu sky");
    }

    [WindowFact]
    public void The_toy_never_ends_by_itself_but_the_idle_timeout_takes_it_back_to_the_menu()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": 0 }, \"inactivityLimit\": 6 }");
        var script = run.Script(new[] { "14 quit" });
        int code = run.Run(new[] { "--scene", MusicScene.SceneName, "--script", script, "--fixed-dt", "0.0166667" }, x, TimeSpan.FromSeconds(90));
        Assert.Equal(0, code);
        var log = run.LogText;
        int toy = log.IndexOf("Active scene: Music (", StringComparison.Ordinal);
        Assert.True(toy >= 0, Tail(log, 20));
        Assert.True(log.IndexOf("Active scene: _MainScene (0)", toy, StringComparison.Ordinal) > toy, "no timeout back to the menu:\n" + Tail(log, 20));
        Assert.Empty(run.ErrorLines());
    }

    [WindowFact]
    public void The_effects_scene_shows_its_four_ripple_looks_one_after_the_other()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        // The look buttons sit along the bottom, 330 px apart round the middle, 80 px up.
        var lines = new List<string> { "2.0 tap 600 600", "2.15 screenshot look0.png" };
        for (int i = 1; i < 4; i++)
        {
            double t = 2.0 + i * 0.8;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{t:0.00} tap {960 + (i - 1.5) * 330} 80"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{t + 0.1:0.00} tap 600 600"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{t + 0.3:0.00} screenshot look{i}.png"));
        }
        lines.Add("5.5 quit");
        int code = run.Run(new[] { "--scene", EffectsScene.SceneName, "--script", run.Script(lines), "--fixed-dt", "0.0166667", "--seed", "2" }, x, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Empty(run.ErrorLines());

        var looks = Enumerable.Range(0, 4).Select(i => Picture.Load(run.Shot($"look{i}.png"))).ToArray();
        // The overlay box at the top names each look: its text differs from one look to the next.
        for (int i = 1; i < 4; i++)
        {
            var box = looks[i].Select(800, 1045, 1120, 1070, _ => true);
            int differ = box.Count(p => !looks[i - 1][p.x, p.y].Near(p.c, 40));
            Assert.True(differ > 30, $"the overlay did not change from look {i - 1} to look {i} ({differ} pixels)");
        }
        // The reflection look mirrors the hills into the bottom fifth: there the picture differs from the
        // small look's, while the sky high above (no ring reaches it) stays alike.
        var reflect = looks[2].Select(0, 0, 1920, 200, _ => true);
        int mirrored = reflect.Count(p => !looks[0][p.x, p.y].Near(p.c, 30));
        Assert.True(mirrored > reflect.Count / 4, $"{mirrored} of {reflect.Count} pixels along the bottom changed with the reflection");
    }

    [WindowFact]
    public void With_mask_objects_the_mask_camera_paints_the_pond_white_on_black_into_the_corner_map()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": 0 }, \"effects\": { \"maskObjects\": true } }");
        var script = run.Script(new[] { "2.0 tap 1440 180", "2.3 screenshot mask.png", "2.4 quit" });
        int code = run.Run(new[] { "--scene", EffectsScene.SceneName, "--script", script, "--fixed-dt", "0.0166667" }, x, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Empty(run.ErrorLines());
        // The map: 128 x 128 at (10, 10) from the top left, the whole screen squeezed in; the pond lies at three
        // quarters across and a sixth up from the bottom, the rest of the picture is black.
        var shot = Picture.Load(run.Shot("mask.png"));
        const int left = 10, bottom = 1080 - 10 - 128;
        shot.AssertPixel(left + 0.75f * 128, bottom + 0.165f * 128, c => c.Luma > 230, "the pond in the mask");
        foreach (var (fx, fy) in new[] { (0.2f, 0.8f), (0.5f, 0.5f), (0.3f, 0.15f) })
            shot.AssertPixel(left + fx * 128, bottom + fy * 128, c => c.Luma < 25, $"the mask away from the pond ({fx}, {fy})");
    }
}
