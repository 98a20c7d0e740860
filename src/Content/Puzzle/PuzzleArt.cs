/*
 * Paints the puzzle scene's pictures onto a Skia canvas supplied by the caller, in pixels with y
 * growing downwards. The methods don't depend on one another and keep no state between calls. What
 * ties them together is geometry: Character cuts a hole from the Face and Hole constants, and
 * CartoonFace and FaceMask draw ovals sized to fit behind it. Inside a method the drawing order
 * matters, because later shapes cover earlier ones. FrameCorner and TabMask describe one
 * orientation and turn the canvas to get the other three.
 */
using PlaySurface.Content.Art;
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Puzzle;

/// <summary>
/// The picture puzzle's art, drawn in code: a party stage, five costume characters with face-shaped holes
/// (and a friendly cartoon face behind each hole for when no child stands there), the face mask, the
/// camera countdown (numbers, ring, viewfinder corners), the puzzle board, the tab masks and the sparks.
/// </summary>
public static class PuzzleArt
{
    /// <summary>
    /// Both switches in Character treat Robot as their default arm, so a value added here is drawn
    /// as a robot until it gets a case in each.
    /// </summary>
    public enum Costume { Astronaut, Pirate, Princess, Lion, Robot }

    /// <summary>A character's picture and where its face goes (Skia coordinates, top left origin).</summary>
    public const int CharacterWidth = 340, CharacterHeight = 620;
    /// <summary>
    /// With these numbers the hole covers x 92 to 248 and y 86 to 274 of the character's picture.
    /// CartoonFace takes its oval from the same radii, but FaceMask works from FaceWidth and
    /// FaceHeight, so a change to the hole's size means checking those two as well.
    /// </summary>
    public const float FaceX = 170, FaceY = 180, HoleRadiusX = 78, HoleRadiusY = 94;
    /// <summary>The face picture (and its mask) is a little bigger than the hole, so the costume frames it.</summary>
    public const int FaceWidth = 190, FaceHeight = 226;

    public static readonly SKColor StageTop = new(0x8E, 0x6B, 0xF2), StageBottom = new(0xF2, 0x8C, 0xC8);

    /// <summary>
    /// Works from back to front: sky, beams, bunting, confetti, floor. The large layout scales with
    /// w and h, but the flags, rope and dots have fixed pixel sizes; 24 flags of 60 pixels start to
    /// overlap below a width of 1440.
    /// </summary>
    public static void Stage(SKCanvas c, float w, float h)
    {
        using (var sky = Vertical(new SKRect(0, 0, w, h), StageTop, StageBottom)) c.DrawRect(0, 0, w, h, sky);
        // Spotlights fanning down from the top.
        foreach (var (x, tilt) in new[] { (w * 0.2f, 0.25f), (w * 0.5f, 0f), (w * 0.8f, -0.25f) })
        {
            // A positive tilt moves the foot of the beam left and a negative one moves it right,
            // so the outer beams lean outwards. For the first, the foot is centred on 0.2w - 0.25
            // * 0.3w = 0.125w and reaches 0.16w to either side, while the top is 60 pixels wide
            // and starts above the canvas.
            using var beam = new SKPath();
            beam.MoveTo(x - 30, -10);
            beam.LineTo(x + 30, -10);
            beam.LineTo(x + w * 0.16f - tilt * w * 0.3f, h * 0.86f);
            beam.LineTo(x - w * 0.16f - tilt * w * 0.3f, h * 0.86f);
            beam.Close();
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 210, 40), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
            c.DrawPath(beam, p);
        }
        // Bunting across the top.
        var colours = new[] { new SKColor(0xFF, 0xD3, 0x3B), new SKColor(0x4F, 0xC3, 0xF7), new SKColor(0xFF, 0x6F, 0x91), new SKColor(0x7C, 0xD6, 0x5A) };
        using (var rope = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 200), 5))
        {
            using var line = new SKPath();
            line.MoveTo(0, 40);
            line.QuadTo(w / 2, 120, w, 40);
            c.DrawPath(line, rope);
        }
        for (int i = 0; i < 24; i++)
        {
            // The half step centres each flag in its own 24th of the width, which keeps the end
            // flags on the canvas: at w = 1920 the first is centred on x = 40 and spans 10 to 70.
            float t = (i + 0.5f) / 24, x = t * w, y = 40 + 80 * 4 * t * (1 - t);
            using var flag = new SKPath();
            flag.MoveTo(x - 30, y);
            flag.LineTo(x + 30, y);
            flag.LineTo(x, y + 62);
            flag.Close();
            using (var f = Fill(colours[i % colours.Length])) c.DrawPath(flag, f);
            using (var o = Stroke(Outline, 3)) c.DrawPath(flag, o);
        }
        // Confetti dots.
        var rng = new Random(13);
        // The generator's fixed seed gives the same scatter on each drawing at a given size. A dot
        // takes three numbers in the order x, y, radius, so an extra draw from the generator
        // inside the loop would shift the dots that follow.
        for (int i = 0; i < 90; i++)
        {
            using (var dot = Fill(Lighter(colours[i % colours.Length], 0.2f).WithAlpha(150)))
                c.DrawCircle(rng.NextSingle() * w, 150 + rng.NextSingle() * h * 0.55f, 4 + rng.NextSingle() * 6, dot);
        }
        // The stage floor.
        var floor = new SKRect(0, h * 0.8f, w, h);
        // The beams run down to 0.86h and the floor starts at 0.8h, so painting the opaque floor
        // after them hides their cut-off lower ends.
        using (var wood = Vertical(floor, new SKColor(0xE8, 0xA8, 0x5C), new SKColor(0xB8, 0x6E, 0x32))) c.DrawRect(floor, wood);
        using (var board = Stroke(new SKColor(0x8A, 0x4E, 0x22, 120), 4))
            for (int i = 1; i < 4; i++) c.DrawLine(0, floor.Top + i * floor.Height / 4, w, floor.Top + i * floor.Height / 4, board);
        // Reaches from 8 pixels above the floor line to 6 below it, covering the join between
        // backdrop and wood.
        using (var edge = Fill(new SKColor(0xFF, 0xE0, 0x9A))) c.DrawRect(0, floor.Top - 8, w, 14, edge);
    }

    /// <summary>A costume standing on the stage, with a transparent hole where a face shows.</summary>
    public static void Character(SKCanvas c, Costume costume)
    {
        // Needs a canvas of CharacterWidth by CharacterHeight with an alpha channel and nothing
        // else on it yet, because the final step erases whatever lies under the hole. The body
        // comes first, then arms, trimmings and headwear, so that the headwear overlaps the
        // shoulders.
        float w = CharacterWidth, h = CharacterHeight;
        var (main, trim) = costume switch
        {
            Costume.Astronaut => (new SKColor(0xF4, 0xF6, 0xFF), new SKColor(0xFF, 0x7A, 0x3C)),
            Costume.Pirate => (new SKColor(0xE5, 0x3E, 0x4A), new SKColor(0xFF, 0xD3, 0x3B)),
            Costume.Princess => (new SKColor(0xFF, 0x8F, 0xC8), new SKColor(0xFF, 0xE2, 0x5A)),
            Costume.Lion => (new SKColor(0xFF, 0xB3, 0x3C), new SKColor(0xC8, 0x6A, 0x1E)),
            _ => (new SKColor(0x8F, 0xC8, 0xE8), new SKColor(0x5A, 0x6C, 0x8A)),
        };
        // Body: a rounded costume from the shoulders down, with arms waving.
        var body = new SKRect(w * 0.12f, h * 0.42f, w * 0.88f, h * 0.97f);
        using (var path = new SKPath())
        {
            // The gown is a trapezium widening from 0.36w at the shoulders to 0.9w at the hem; the
            // other costumes share one rounded box.
            if (costume == Costume.Princess)
            {
                path.MoveTo(w * 0.32f, h * 0.42f);
                path.LineTo(w * 0.68f, h * 0.42f);
                path.LineTo(w * 0.95f, h * 0.97f);
                path.LineTo(w * 0.05f, h * 0.97f);
                path.Close();
            }
            else
            {
                path.AddRoundRect(body, w * 0.2f, w * 0.2f);
            }

            // Shadow, fill and outline reuse the same path, so they stay aligned whichever shape
            // was chosen. The shadow has to come first or it would darken the costume.
            Shadow(c, path, 0, 8, 8, 70);
            using (var f = Glossy(path.Bounds, main)) c.DrawPath(path, f);
            using (var o = Stroke(Outline, 7)) c.DrawPath(path, o);
        }
        // Arms up, waving hello.
        foreach (var side in new[] { -1f, 1f })
        {
            float sx = w / 2 + side * w * 0.36f;
            using var arm = Stroke(main, 34);
            using var outline = Stroke(Outline, 46);
            // The border is a 46 pixel line with a 34 pixel line on top, which leaves 6 pixels
            // showing on either side. Swapping the two calls would hide the coloured arm.
            c.DrawLine(sx, h * 0.5f, sx + side * w * 0.08f, h * 0.36f, outline);
            c.DrawLine(sx, h * 0.5f, sx + side * w * 0.08f, h * 0.36f, arm);
            using (var hand = Fill(trim)) c.DrawCircle(sx + side * w * 0.08f, h * 0.33f, 24, hand);
            using (var ho = Stroke(Outline, 6)) c.DrawCircle(sx + side * w * 0.08f, h * 0.33f, 24, ho);
        }
        // Belt or buttons.
        using (var belt = Fill(trim)) c.DrawRect(body.Left + 6, h * 0.7f, body.Width - 12, 26, belt);
        using (var shine = Fill(SKColors.White.WithAlpha(200)))
            for (int i = 0; i < 3; i++) c.DrawCircle(w / 2, h * 0.52f + i * 34, 9, shine);
        // Feet.
        using (var feet = Fill(Darker(trim, 0.2f)))
        {
            c.DrawOval(w * 0.33f, h * 0.975f, 44, 16, feet);
            c.DrawOval(w * 0.67f, h * 0.975f, 44, 16, feet);
        }

        // Headwear around the hole, then the hole itself.
        float fx = FaceX, fy = FaceY;
        switch (costume)
        {
            case Costume.Astronaut:
                using (var helmet = Glossy(new SKRect(fx - 130, fy - 135, fx + 130, fy + 135), new SKColor(0xE8, 0xEE, 0xFF))) c.DrawOval(fx, fy, 128, 134, helmet);
                using (var o = Stroke(Outline, 7)) c.DrawOval(fx, fy, 128, 134, o);
                using (var ring = Stroke(trim, 14)) c.DrawOval(fx, fy, 98, 112, ring);
                using (var ant = Stroke(Outline, 6)) c.DrawLine(fx + 80, fy - 100, fx + 110, fy - 160, ant);
                // The ball's top edge is at 180 - 164 - 14 = 2, so a longer antenna would be
                // clipped by the top of the picture.
                using (var ball = Fill(new SKColor(0xFF, 0x4F, 0x6E))) c.DrawCircle(fx + 112, fy - 164, 14, ball);
                break;
            case Costume.Pirate:
                using (var hat = new SKPath())
                {
                    hat.MoveTo(fx - 150, fy - 60);
                    // The upper curve bulges and the lower one sags less, leaving a crescent. Its
                    // lower edge is at y = 95 in the middle, below the hole's top at 86, so the
                    // hole trims the brim a little.
                    hat.QuadTo(fx, fy - 230, fx + 150, fy - 60);
                    hat.QuadTo(fx, fy - 110, fx - 150, fy - 60);
                    hat.Close();
                    using (var f = Fill(new SKColor(0x2E, 0x24, 0x3A))) c.DrawPath(hat, f);
                    using (var o = Stroke(trim, 8)) c.DrawPath(hat, o);
                }
                using (var skull = Fill(SKColors.White)) c.DrawCircle(fx, fy - 138, 18, skull);
                break;
            case Costume.Princess:
                // Centred 10 pixels below the face, so the hair ends at y = 320, past the hole's
                // lower edge at 274, and falls over the top of the gown. The crown is drawn
                // afterwards to sit on it.
                using (var hair = Fill(new SKColor(0xFF, 0xD9, 0x6A))) c.DrawOval(fx, fy + 10, 120, 130, hair);
                using (var o = Stroke(Outline, 6)) c.DrawOval(fx, fy + 10, 120, 130, o);
                using (var crown = new SKPath())
                {
                    crown.MoveTo(fx - 70, fy - 95);
                    crown.LineTo(fx - 80, fy - 160);
                    crown.LineTo(fx - 40, fy - 120);
                    crown.LineTo(fx, fy - 175);
                    crown.LineTo(fx + 40, fy - 120);
                    crown.LineTo(fx + 80, fy - 160);
                    crown.LineTo(fx + 70, fy - 95);
                    crown.Close();
                    using (var f = Glossy(crown.Bounds, SceneArt.Gold)) c.DrawPath(crown, f);
                    using (var co = Stroke(Outline, 5)) c.DrawPath(crown, co);
                }
                using (var gem = Fill(new SKColor(0x4F, 0xC3, 0xF7))) c.DrawCircle(fx, fy - 130, 10, gem);
                break;
            case Costume.Lion:
                for (int i = 0; i < 16; i++)
                {
                    // Sixteen steps of an eighth of pi make one full turn. The tufts follow an
                    // ellipse of 112 by 122, slightly taller than wide like the hole, and
                    // alternate between two shades.
                    float a = i * MathF.PI / 8;
                    using var tuft = Fill(i % 2 == 0 ? trim : Lighter(trim, 0.2f));
                    c.DrawCircle(fx + MathF.Cos(a) * 112, fy + MathF.Sin(a) * 122, 42, tuft);
                }
                using (var ears = Fill(main))
                {
                    c.DrawCircle(fx - 88, fy - 108, 30, ears);
                    c.DrawCircle(fx + 88, fy - 108, 30, ears);
                }
                break;
            default:
                var head = new SKRect(fx - 130, fy - 130, fx + 130, fy + 125);
                Panel(c, head, 34, Lighter(main, 0.2f), trim, outline: 7, outlineColor: Outline);
                using (var bolt = Fill(SceneArt.Gold))
                {
                    c.DrawCircle(head.Left - 8, fy, 16, bolt);
                    c.DrawCircle(head.Right + 8, fy, 16, bolt);
                }
                using (var ant = Stroke(Outline, 6)) c.DrawLine(fx, head.Top, fx, head.Top - 36, ant);
                using (var light = Fill(new SKColor(0xFF, 0x4F, 0x6E))) c.DrawCircle(fx, head.Top - 42, 13, light);
                break;
        }
        // The hole's rim, then the hole.
        using (var rim = Stroke(Outline, 12)) c.DrawOval(fx, fy, HoleRadiusX + 4, HoleRadiusY + 4, rim);
        // Clear mode sets pixels to transparent whatever the paint's colour. It has to stay last:
        // the rounded body starts at y = 260 and the hole reaches down to 274, so anything drawn
        // later could close it again. The rim's stroke covers radii 76 to 88 across, so cutting at
        // 78 leaves no gap between hole and outline.
        using (var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear }) c.DrawOval(fx, fy, HoleRadiusX, HoleRadiusY, clear);
    }

    /// <summary>The cartoon face behind a hole, so a character nobody stands for still smiles.</summary>
    public static void CartoonFace(SKCanvas c, int kind)
    {
        float w = FaceWidth, h = FaceHeight;
        // Kinds past the end wrap round, so kind 7 gets the third tone. The kind must not be
        // negative, as C# gives -1 % 5 = -1 and the lookup would throw.
        var skins = new[] { new SKColor(0xFF, 0xDB, 0xB8), new SKColor(0xE8, 0xB0, 0x82), new SKColor(0xFF, 0xE6, 0xCC), new SKColor(0xFF, 0xD0, 0x7A), new SKColor(0xC9, 0xE4, 0xF2) };
        // An oval a little bigger than the hole: the costume covers its rim.
        using (var f = Glossy(new SKRect(0, 0, w, h), skins[kind % skins.Length])) c.DrawOval(w / 2, h / 2, HoleRadiusX + 14, HoleRadiusY + 14, f);
        // The features are placed as fractions of the picture, mirrored about its middle. With the
        // picture centred on the hole, x 17 to 173 and y 19 to 207 show through; anything moved
        // outside that is covered by the costume.
        Eye(c, w * 0.34f, h * 0.42f, w * 0.11f);
        Eye(c, w * 0.66f, h * 0.42f, w * 0.11f);
        Blush(c, w * 0.22f, h * 0.6f, w * 0.08f);
        Blush(c, w * 0.78f, h * 0.6f, w * 0.08f);
        Smile(c, w * 0.5f, h * 0.63f, w * 0.36f);
    }

    /// <summary>The face mask ("_AlphaTex"): an opaque oval with a soft edge; only its alpha counts.</summary>
    public static void FaceMask(SKCanvas c)
    {
        float w = FaceWidth, h = FaceHeight;
        // The oval's radii are 87 by 105 against the hole's 78 by 94. The blur softens roughly 8
        // pixels either side of the edge, so when mask and hole share a centre the fade falls
        // behind the costume and the visible face stays opaque. The 8 pixel inset also leaves room
        // for the outer half of the fade.
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        c.DrawOval(w / 2, h / 2, w / 2 - 8, h / 2 - 8, p);
    }

    /// <summary>A countdown number on a bright disc.</summary>
    public static void CountdownNumber(SKCanvas c, float s, string text)
    {
        // Measurements are fractions of s, so the number keeps its proportions at any size. The
        // disc's radius is 0.44s, the same as the centre line of CountdownRing.
        var r = new SKRect(s * 0.06f, s * 0.06f, s * 0.94f, s * 0.94f);
        using (var path = new SKPath())
        {
            path.AddOval(r);
            Shadow(c, path, 0, s * 0.03f, s * 0.03f, 90);
            using (var f = Glossy(r, new SKColor(0xFF, 0x4F, 0x6E))) c.DrawPath(path, f);
            using (var o = Stroke(SKColors.White, s * 0.04f)) c.DrawPath(path, o);
        }
        Label(c, text, s / 2, s * 0.52f, s * 0.62f, SKColors.White, Darker(new SKColor(0xFF, 0x4F, 0x6E), 0.5f), s * 0.05f);
    }

    /// <summary>The ring that empties around the countdown number (a radially filled image).</summary>
    public static void CountdownRing(SKCanvas c, float s)
    {
        using var ring = Stroke(SceneArt.Gold, s * 0.07f);
        ring.StrokeCap = SKStrokeCap.Butt;
        c.DrawCircle(s / 2, s / 2, s * 0.44f, ring);
        using var edge = Stroke(Outline.WithAlpha(160), s * 0.012f);
        // The two thin lines sit on the band's borders: 0.44 plus and minus half of 0.07 gives
        // 0.475 and 0.405. A new ring radius or width needs both numbers worked out again.
        c.DrawCircle(s / 2, s / 2, s * 0.475f, edge);
        c.DrawCircle(s / 2, s / 2, s * 0.405f, edge);
    }

    /// <summary>A viewfinder corner; <paramref name="corner"/> 0 top left, 1 top right, 2 bottom right, 3 bottom left.</summary>
    public static void FrameCorner(SKCanvas c, float s, int corner)
    {
        // Turns the canvas about its centre in clockwise quarter turns, so the path below is
        // written for the top left alone. For corner 1 the bend at (0.12s, 0.12s) lands at (0.88s,
        // 0.12s), the top right. Save and Restore keep the turn from leaking into the caller's
        // later drawing.
        c.Save();
        c.Translate(s / 2, s / 2);
        c.RotateDegrees(corner * 90);
        c.Translate(-s / 2, -s / 2);
        using var path = new SKPath();
        path.MoveTo(s * 0.12f, s * 0.9f);
        path.LineTo(s * 0.12f, s * 0.12f);
        path.LineTo(s * 0.9f, s * 0.12f);
        // The dark stroke is wider than the white one over it, leaving a border of 0.03s on both
        // sides that keeps the corner visible on a bright picture.
        using (var o = Stroke(Outline.WithAlpha(170), s * 0.16f)) c.DrawPath(path, o);
        using (var f = Stroke(SKColors.White, s * 0.1f)) c.DrawPath(path, f);
        c.Restore();
    }

    /// <summary>The board under the puzzle: a frame with a dashed 3 × 3 grid of slot outlines over the ghost picture.</summary>
    public static void Board(SKCanvas c, float w, float h, float margin, int rows, int columns)
    {
        var outer = new SKRect(0, 0, w, h);
        Panel(c, outer, margin * 0.8f, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xD9, 0x8A), outline: margin * 0.2f, outlineColor: new SKColor(0xC8, 0x7A, 0x2A), gloss: false);
        var inner = new SKRect(margin, margin, w - margin, h - margin);
        using (var well = Fill(new SKColor(0x5A, 0x3A, 0x8A, 60))) c.DrawRect(inner, well);
        using var dash = Stroke(new SKColor(0x8A, 0x4E, 0xC8, 200), 5);
        dash.PathEffect = SKPathEffect.CreateDash(new[] { 22f, 14f }, 0);
        // Counting up to and including the last index draws the outer borders as well as the inner
        // divisions. With w = 700, margin = 50 and 3 columns, the lines fall at x = 50, 250, 450
        // and 650. The grid follows the arguments, and both counts must be at least 1 because they
        // are divisors.
        for (int i = 0; i <= columns; i++) c.DrawLine(inner.Left + inner.Width * i / columns, inner.Top, inner.Left + inner.Width * i / columns, inner.Bottom, dash);
        for (int i = 0; i <= rows; i++) c.DrawLine(inner.Left, inner.Top + inner.Height * i / rows, inner.Right, inner.Top + inner.Height * i / rows, dash);
    }

    /// <summary>
    /// A tab mask pointing in <paramref name="direction"/> (0 up, 1 right, 2 down, 3 left): the neck touches the
    /// edge opposite to the way it points, so a tab joins its piece and a blank opens at its piece's edge.
    /// </summary>
    public static void TabMask(SKCanvas c, float s, int direction)
    {
        // The same centre turn as in FrameCorner. For direction 1 the neck's base moves from the
        // bottom edge to the left edge and the head points right.
        c.Save();
        c.Translate(s / 2, s / 2);
        c.RotateDegrees(direction * 90);
        c.Translate(-s / 2, -s / 2);
        using var path = new SKPath();
        // Pointing up: the neck rises from the bottom edge into a round head.
        path.MoveTo(s * 0.34f, s);
        // The outline mirrors about x = s/2 (0.34 with 0.66, 0.22 with 0.78, 0.05 with 0.95), so
        // an edit on one side needs its twin on the other. The base lies exactly on the edge at y
        // = s, since an inset there would leave a gap between tab and piece, while the head stops
        // 0.04s short of the far edge.
        path.CubicTo(s * 0.36f, s * 0.8f, s * 0.3f, s * 0.72f, s * 0.22f, s * 0.6f);
        path.CubicTo(s * 0.05f, s * 0.32f, s * 0.25f, s * 0.04f, s * 0.5f, s * 0.04f);
        path.CubicTo(s * 0.75f, s * 0.04f, s * 0.95f, s * 0.32f, s * 0.78f, s * 0.6f);
        path.CubicTo(s * 0.7f, s * 0.72f, s * 0.64f, s * 0.8f, s * 0.66f, s);
        path.Close();
        using (var f = Fill(SKColors.White)) c.DrawPath(path, f);
        c.Restore();
    }

    /// <summary>A round star spark for the fireworks.</summary>
    public static void Spark(SKCanvas c, float s)
    {
        // Glow and star are both white, so the picture brings no colour of its own; the glow goes
        // first to stay behind the star.
        using (var glow = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.12f) })
            c.DrawCircle(s / 2, s / 2, s * 0.3f, glow);
        using var star = StarPath(s / 2, s / 2, s * 0.46f, s * 0.2f);
        using var f = Fill(SKColors.White);
        c.DrawPath(star, Rounded(f, s * 0.04f));
    }

    /// <summary>A pill for the progress read-out.</summary>
    public static void ProgressPanel(SKCanvas c, float w, float h)
    {
        var r = new SKRect(w * 0.02f, h * 0.08f, w * 0.98f, h * 0.88f);
        Panel(c, r, h * 0.4f, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xD9, 0x8A), outline: h * 0.06f, outlineColor: new SKColor(0xC8, 0x7A, 0x2A));
        // The icon's place and size come from h, so it stays at the left end however wide the pill
        // is. No text is drawn here, and the rest of the pill is left free.
        using var piece = SceneArt.JigsawPiece(r.Left + h * 0.25f, r.MidY - h * 0.18f, h * 0.4f, h * 0.4f);
        using (var f = Glossy(piece.Bounds, new SKColor(0x4F, 0xC3, 0xF7))) c.DrawPath(piece, f);
        using (var o = Stroke(Outline, h * 0.03f)) c.DrawPath(piece, o);
    }

    /// <summary>"Making your puzzle!" while the pieces are cut.</summary>
    public static void Loading(SKCanvas c, float w, float h)
    {
        Panel(c, new SKRect(0, 0, w, h), h * 0.4f, new SKColor(0x6E, 0xC6, 0xFF), new SKColor(0x2F, 0x8C, 0xE8), outline: h * 0.05f, outlineColor: SKColors.White);
        // The words become part of the picture, so changing them means drawing it again. The text
        // size passed follows h alone, so w has to be chosen wide enough for the sentence.
        Label(c, "Making your puzzle!", w / 2, h / 2, h * 0.42f, SKColors.White, new SKColor(0x1D, 0x4E, 0x89), h * 0.06f);
    }
}
