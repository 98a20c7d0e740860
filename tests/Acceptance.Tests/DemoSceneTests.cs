using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content.Demo;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>The demo scene in the real program's window: every part drawn in its colour where it belongs, and a disc under every touch.</summary>
public sealed class DemoSceneTests
{
    // Script fingers and the TUIO finger sit in the empty strip under the 3D stage.
    private const float FingerY = 90, HeldX = 1700, TapX = 1250, TuioX = 1400;

    [WindowFact]
    public void Demo_shows_each_part_in_its_colour_and_a_disc_under_script_and_tuio_touches()
    {
        using var x = XServer.Start();
        int tuioPort = FreeUdpPort();
        using var run = new GameRun(tuioPort);
        var script = run.Script(new[]
        {
            "3.5 screenshot before.png",
            $"4.0 down 7 {F(HeldX)} {F(FingerY)}",
            $"4.6 tap {F(TapX)} {F(FingerY)}",
            "4.7 screenshot early.png",
            "5.9 screenshot late.png",
            "5.95 up 7",
            "6.0 quit",
        });
        int code;
        // TUIO's y runs down from the top of the screen.
        using (new TuioFinger(tuioPort, TuioX / 1920f, 1f - FingerY / 1080f))
            code = run.Run(new[] { "--scene", "Demo", "--script", script, "--fixed-dt", "0.0166667", "--seed", "3" }, x, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        Assert.Contains("Active scene: Demo (", run.LogText);

        var before = Picture.Load(run.Shot("before.png"));
        var early = Picture.Load(run.Shot("early.png"));
        var late = Picture.Load(run.Shot("late.png"));
        Assert.Equal((1920, 1080), (early.Width, early.Height));

        foreach (var shot in new[] { before, early, late })
        {
            shot.AssertColour(980, 300, DemoLayout.Background, 2, "background between the halves");
            shot.AssertColour(30, 1050, DemoLayout.Background, 2, "background in the top left corner");

            var panel = DemoLayout.PanelRect;
            foreach (var (px, py) in new[] { (panel.center.X, panel.center.Y), (panel.xMin + 8, panel.yMin + 8), (panel.xMax - 8, panel.yMax - 8) })
                shot.AssertColour(px, py, DemoLayout.PanelColour, 2, "plain image");
            shot.AssertColour(panel.xMin - 8, panel.center.Y, DemoLayout.Background, 2, "left of the plain image");

            var pic = DemoLayout.PictureRect;
            shot.AssertColour(pic.center.X, pic.center.Y, DemoLayout.PictureSunColour, 3, "drawn picture's sun");
            shot.AssertColour(pic.xMin + 30, pic.center.Y, DemoLayout.PictureCardColour, 3, "drawn picture's card");

            // Text: white glyph pixels in the title's box, none in the background just above it.
            Assert.InRange(shot.Find(60, 960, 980, 1045, IsWhite).count, 2000, 40000);
            Assert.Equal(0, shot.Find(60, 1050, 980, 1075, IsWhite).count);

            shot.AssertColour(DemoLayout.SoundLampCentre.X, DemoLayout.SoundLampCentre.Y, DemoLayout.SoundOnColour, 3, "the lamp of the playing sound");
        }

        // The stage camera clears its own viewport and shows a lit sphere and a cube.
        var stage = DemoLayout.StageRect;
        foreach (var (sx, sy) in new[] { (stage.xMin + 6, stage.yMin + 6), (stage.xMax - 6, stage.yMax - 6), (stage.xMin + 6, stage.yMax - 6) })
            early.AssertColour(sx, sy, DemoLayout.StageColour, 2, "stage background");
        early.AssertColour(stage.xMin - 6, stage.center.Y, DemoLayout.Background, 2, "left of the stage");
        int x0 = (int)stage.xMin, y0 = (int)stage.yMin, x1 = (int)stage.xMax, y1 = (int)stage.yMax;
        var sphere = early.Select(x0, y0, x1, y1, c => c.R > 60 && c.R >= c.G && c.G > c.B + 30 && c.B < 90);
        Assert.True(sphere.Count > 20000, "sphere pixels: " + sphere.Count);
        float scx = (float)sphere.Average(p => p.x), scy = (float)sphere.Average(p => p.y);
        // Lit from the upper left: that side is much brighter than the lower right.
        double upperLeft = sphere.Where(p => p.x < scx && p.y > scy).Average(p => p.c.Luma);
        double lowerRight = sphere.Where(p => p.x > scx && p.y < scy).Average(p => p.c.Luma);
        Assert.True(upperLeft > lowerRight + 40, $"sphere shading: upper left {upperLeft:0}, lower right {lowerRight:0}");
        var cube = early.Select(x0, y0, x1, y1, c => c.B > 120 && c.B > c.R + 60 && c.B > c.G + 40);
        Assert.True(cube.Count > 5000, "cube pixels: " + cube.Count);
        Assert.True(cube.Max(p => p.c.Luma) - cube.Min(p => p.c.Luma) > 15, "the cube's faces are all one shade");
        Assert.True(cube.Average(p => p.x) > scx + 200, "the cube stands right of the sphere");

        // The animator moves the sprite and the routine moves the square: both in their lanes, elsewhere in each shot.
        var lanes = new (string what, Rgb colour, float y, float half, float fromX, float toX)[]
        {
            ("animated sprite", DemoLayout.SlideColour, DemoLayout.SlideY + DemoLayout.SlideHop / 2, 80 + DemoLayout.SlideHop, DemoLayout.SlideFromX, DemoLayout.SlideToX),
            ("tweened square", DemoLayout.TweenColour, DemoLayout.TweenY, 50, DemoLayout.TweenFromX, DemoLayout.TweenToX),
        };
        foreach (var (what, colour, y, half, fromX, toX) in lanes)
        {
            var a = early.Find(0, (int)(y - half), 1000, (int)(y + half), c => c.Near(colour, 3));
            var b = late.Find(0, (int)(y - half), 1000, (int)(y + half), c => c.Near(colour, 3));
            Assert.True(a.count > 5000 && b.count > 5000, $"{what}: {a.count} and {b.count} pixels of {colour}");
            Assert.InRange(a.cx, fromX - 10, toX + 10);
            Assert.InRange(b.cx, fromX - 10, toX + 10);
            Assert.True(Math.Abs(a.cx - b.cx) > 20, $"{what} did not move: x {a.cx:0} then {b.cx:0}");
        }

        // Discs: none before the script's fingers; under the held finger, the fresh tap and the TUIO finger;
        // a lifted tap shrinks away.
        Rgb marker = DemoLayout.MarkerColour;
        before.AssertColour(HeldX, FingerY, DemoLayout.Background, 2, "no disc before the finger is down");
        before.AssertColour(TapX, FingerY, DemoLayout.Background, 2, "no disc before the tap");
        early.AssertColour(HeldX, FingerY, marker, 3, "disc under the held finger");
        early.AssertColour(TapX, FingerY, marker, 3, "disc where the tap landed");
        early.AssertColour(TapX + 75, FingerY, DemoLayout.Background, 2, "right of the tap's disc");
        early.AssertColour(TuioX, FingerY, marker, 3, "disc under the TUIO finger");
        late.AssertColour(HeldX, FingerY, marker, 3, "disc under the still held finger");
        late.AssertColour(TuioX, FingerY, marker, 3, "disc under the still held TUIO finger");
        late.AssertColour(TapX, FingerY, DemoLayout.Background, 2, "the tap's disc has gone");
    }

    private static bool IsWhite(Rgb c) => c.R > 230 && c.G > 230 && c.B > 230;
}
