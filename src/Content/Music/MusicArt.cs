using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine.Rendering;
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Music;

/// <summary>
/// The music toy's pictures. World units: 100 pixels of the 1920 × 1080 screen each (the camera shows
/// 10.8 units top to bottom), so a block of scale 1 is one unit across.
/// </summary>
public static class MusicArt
{
    public const int BlockSize = 256;

    /// <summary>A column of the sound grid per colour, left to right: the notes climb with the rainbow.</summary>
    public static readonly SKColor[] ColumnColours =
    {
        new(0xFF, 0x8F, 0xA3), new(0xFF, 0xB8, 0x6B), new(0xFF, 0xE4, 0x73),
        new(0x9B, 0xE8, 0x7A), new(0x7F, 0xD3, 0xFF), new(0xB7, 0x9C, 0xFF),
    };

    /// <summary>
    /// A lagoon seen from above: soft rainbow bands, one per grid column, each darker towards the bottom
    /// rows (the low notes), with pebbles, weed and bubbles. Rippling water bends all of it.
    /// </summary>
    public static void Lagoon(SKCanvas c, float w, float h, int columns, int rows, int seed = 17)
    {
        var rng = new Random(seed);
        float cw = w / columns, rh = h / rows;
        for (int col = 0; col < columns; col++)
        {
            var band = ColumnColours[col % ColumnColours.Length];
            var top = Mix(band, SKColors.White, 0.35f);
            var bottom = Mix(band, new SKColor(0x1E, 0x6F, 0xA8), 0.55f);
            using var p = Vertical(new SKRect(0, 0, w, h), top, bottom);
            c.DrawRect(col * cw, 0, cw + 1, h, p);
        }
        // Soft seams between the bands and the rows, so a child sees where the notes change.
        using (var seam = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 60), StrokeWidth = 10, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
        {
            for (int col = 1; col < columns; col++) c.DrawLine(col * cw, 0, col * cw, h, seam);
            for (int r = 1; r < rows; r++) c.DrawLine(0, r * rh, w, r * rh, seam);
        }
        // Light dancing on the water: wavy bright lines.
        using (var caustic = Stroke(new SKColor(255, 255, 255, 46), 5))
        {
            for (int i = 0; i < 26; i++)
            {
                float x = rng.NextSingle() * w, y = rng.NextSingle() * h, len = 60 + rng.NextSingle() * 90;
                using var path = new SKPath();
                path.MoveTo(x, y);
                path.CubicTo(x + len * 0.3f, y - 18, x + len * 0.6f, y + 18, x + len, y);
                c.DrawPath(path, caustic);
            }
        }

        for (int i = 0; i < 34; i++)
        {
            float x = rng.NextSingle() * w, y = h * 0.72f + rng.NextSingle() * h * 0.28f, r = 10 + rng.NextSingle() * 22;
            var stone = Mix(new SKColor(0xC9, 0xB8, 0xA0), new SKColor(0x8E, 0x9A, 0xB0), rng.NextSingle());
            using var f = Glossy(new SKRect(x - r, y - r * 0.7f, x + r, y + r * 0.7f), stone);
            c.DrawOval(x, y, r, r * 0.7f, f);
        }
        for (int i = 0; i < 9; i++) Weed(c, rng.NextSingle() * w, h, 90 + rng.NextSingle() * 110, rng);
        using (var bubble = Stroke(new SKColor(255, 255, 255, 120), 4))
        {
            for (int i = 0; i < 40; i++)
                c.DrawCircle(rng.NextSingle() * w, rng.NextSingle() * h * 0.85f, 5 + rng.NextSingle() * 12, bubble);
        }
    }

    private static void Weed(SKCanvas c, float x, float h, float tall, Random rng)
    {
        using var s = Stroke(Mix(new SKColor(0x3F, 0xB0, 0x6A), new SKColor(0x2E, 0x8F, 0x7A), rng.NextSingle()), 14);
        for (int k = -1; k <= 1; k++)
        {
            using var p = new SKPath();
            p.MoveTo(x + k * 16, h + 10);
            p.CubicTo(x + k * 30 - 30, h - tall * 0.35f, x + k * 30 + 30, h - tall * 0.7f, x + k * 20, h - tall * (0.8f + 0.2f * (k + 1) / 2));
            c.DrawPath(p, s);
        }
    }

    /// <summary>The block: a bright disc with rings like a drop on water; tinted by the game as it sounds.</summary>
    public static Sprite Block() => ArtTextures.Sprite("music.block", BlockSize, BlockSize, c =>
    {
        float m = BlockSize / 2f, r = m - 6;
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(m * 0.8f, m * 0.7f), r * 1.2f,
                       new[] { new SKColor(255, 255, 255, 190), new SKColor(0xE8, 0xE8, 0xE8, 160), new SKColor(0xC8, 0xC8, 0xC8, 200) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(m, m, r, body);
        }

        using (var ring = Stroke(new SKColor(255, 255, 255, 230), 8))
        {
            c.DrawCircle(m, m, r * 0.72f, ring);
            c.DrawCircle(m, m, r * 0.42f, ring);
        }
        using (var rim = Stroke(new SKColor(0x90, 0x90, 0x90), 10)) c.DrawCircle(m, m, r - 4, rim);
        using (var shine = Fill(new SKColor(255, 255, 255, 200))) c.DrawOval(m - r * 0.38f, m - r * 0.45f, r * 0.22f, r * 0.13f, shine);
    }, null, BlockSize);

    /// <summary>Where a finger touched: a little splash ring, left on the water for a while.</summary>
    public static Sprite Hole() => ArtTextures.Sprite("music.hole", 128, 128, c =>
    {
        using (var ring = Stroke(new SKColor(255, 255, 255, 170), 7)) c.DrawCircle(64, 64, 40, ring);
        using (var inner = Stroke(new SKColor(255, 255, 255, 110), 5)) c.DrawCircle(64, 64, 22, inner);
        using var drop = Fill(new SKColor(255, 255, 255, 150));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3 + 0.3f;
            c.DrawCircle(64 + MathF.Cos(a) * 56, 64 + MathF.Sin(a) * 56, 5, drop);
        }
    }, null, 128);

    public const int FrogWidth = 760, FrogHeight = 400;

    /// <summary>
    /// A friendly frog peeking up from the top edge, eye whites drawn and pupils left out (they move). The
    /// eyes sit at (±EyeOffset, EyeHeight) pixels from the picture's centre.
    /// </summary>
    public static Sprite Frog() => ArtTextures.Sprite("music.frog", FrogWidth, FrogHeight, c =>
    {
        float cx = FrogWidth / 2f;
        var green = new SKColor(0x6C, 0xD0, 0x5A);
        using (var head = new SKPath())
        {
            head.AddOval(new SKRect(cx - 340, -220, cx + 340, 340));
            Shadow(c, head, 0, 10, 12);
            using (var f = Glossy(head.Bounds, green)) c.DrawPath(head, f);
            using (var o = Stroke(Darker(green, 0.5f), 8)) c.DrawPath(head, o);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = cx + side * EyeOffset * 100, ey = FrogHeight / 2f - EyeHeight * 100;
            using (var bump = Glossy(new SKRect(ex - 95, ey - 95, ex + 95, ey + 95), green)) c.DrawCircle(ex, ey, 95, bump);
            using (var white = Fill(SKColors.White)) c.DrawCircle(ex, ey, 72, white);
            using (var o = Stroke(Outline, 8)) c.DrawCircle(ex, ey, 72, o);
        }
        using (var smile = Stroke(Darker(green, 0.55f), 10))
        {
            using var p = new SKPath();
            p.MoveTo(cx - 130, 280);
            p.QuadTo(cx, 335, cx + 130, 280);
            c.DrawPath(p, smile);
        }
        Blush(c, cx - 215, 275, 30);
        Blush(c, cx + 215, 275, 30);
    }, null, 100);

    /// <summary>Eye centres from the frog's centre, in world units.</summary>
    public const float EyeOffset = 1.7f, EyeHeight = 0.5f;

    public static Sprite PupilSprite() => ArtTextures.Sprite("music.pupil", 80, 80, c =>
    {
        using (var p = Fill(new SKColor(0x26, 0x1A, 0x33))) c.DrawCircle(40, 40, 36, p);
        using var shine = Fill(SKColors.White);
        c.DrawCircle(28, 26, 12, shine);
        c.DrawCircle(52, 54, 5, shine);
    }, null, 100);

    /// <summary>The frame of the blocks meter.</summary>
    public static Sprite MeterFrame() => ArtTextures.Sprite("music.meter", 520, 120, c =>
        Panel(c, new SKRect(8, 8, 512, 108), 50, new SKColor(0x5B, 0x8D, 0xEF), new SKColor(0x3B, 0x5F, 0xC8)));

    /// <summary>The meter's fill: a green-to-gold bar.</summary>
    public static Sprite MeterFill() => ArtTextures.Sprite("music.meter.fill", 480, 72, c =>
    {
        var r = new SKRect(0, 0, 480, 72);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(480, 0),
                new[] { new SKColor(0x7B, 0xE0, 0x5A), new SKColor(0xFF, 0xE0, 0x4A), new SKColor(0xFF, 0x9A, 0x3C) }, null, SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(r, 36, 36, p);
        using var gloss = Fill(new SKColor(255, 255, 255, 90));
        c.DrawRoundRect(new SKRect(20, 6, 460, 28), 12, 12, gloss);
    });

    /// <summary>The glow that flashes over the meter when it is full.</summary>
    public static Sprite MeterGlow() => ArtTextures.Sprite("music.meter.glow", 560, 160, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF6, 0xA0, 220), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
        c.DrawRoundRect(new SKRect(30, 30, 530, 130), 50, 50, p);
    });

    /// <summary>The clear-the-water button: a round arrow.</summary>
    public static Sprite ResetButton() => ArtTextures.Sprite("music.reset", 200, 200, c =>
    {
        using (var disc = new SKPath())
        {
            disc.AddCircle(100, 100, 86);
            Shadow(c, disc, 0, 6, 8);
            using (var f = Glossy(disc.Bounds, new SKColor(0xFF, 0x8A, 0x5B))) c.DrawPath(disc, f);
            using (var o = Stroke(Outline, 8)) c.DrawPath(disc, o);
        }
        using var arrow = Stroke(SKColors.White, 18);
        c.DrawArc(new SKRect(52, 52, 148, 148), -60, 290, false, arrow);
        using var head = new SKPath();
        head.MoveTo(128, 30);
        head.LineTo(162, 72);
        head.LineTo(110, 82);
        head.Close();
        using var hf = Fill(SKColors.White);
        c.DrawPath(head, hf);
    });

    /// <summary>The menu card's picture: the rainbow lagoon with rings spreading round two blocks and the frog peeking in.</summary>
    public static void CardPicture(SKCanvas c, SKRect r)
    {
        float bw = r.Width / ColumnColours.Length;
        for (int i = 0; i < ColumnColours.Length; i++)
        {
            using var p = Vertical(r, Mix(ColumnColours[i], SKColors.White, 0.3f), Mix(ColumnColours[i], new SKColor(0x1E, 0x6F, 0xA8), 0.45f));
            c.DrawRect(r.Left + i * bw, r.Top, bw + 1, r.Height, p);
        }
        float u = r.Height;
        (float x, float y, float rad, SKColor colour)[] blocks =
        {
            (r.Left + r.Width * 0.3f, r.Top + u * 0.62f, u * 0.13f, new SKColor(0x3C, 0xE0, 0x3C)),
            (r.Left + r.Width * 0.68f, r.Top + u * 0.7f, u * 0.1f, new SKColor(0xFF, 0xE8, 0x30)),
        };
        foreach (var (x, y, rad, colour) in blocks)
        {
            using (var ring = Stroke(new SKColor(255, 255, 255, 150), u * 0.025f))
            {
                c.DrawCircle(x, y, rad * 1.7f, ring);
                c.DrawCircle(x, y, rad * 2.5f, ring);
            }
            using (var f = Glossy(new SKRect(x - rad, y - rad, x + rad, y + rad), colour)) c.DrawCircle(x, y, rad, f);
            using (var o = Stroke(Darker(colour, 0.4f), u * 0.02f)) c.DrawCircle(x, y, rad, o);
        }
        var green = new SKColor(0x6C, 0xD0, 0x5A);
        float cx = r.MidX;
        using (var head = Glossy(new SKRect(cx - u * 0.5f, r.Top - u * 0.3f, cx + u * 0.5f, r.Top + u * 0.25f), green))
            c.DrawOval(cx, r.Top - u * 0.03f, u * 0.5f, u * 0.28f, head);
        foreach (float side in new[] { -1f, 1f }) Eye(c, cx + side * u * 0.22f, r.Top + u * 0.1f, u * 0.1f, -side * 0.3f, 0.6f);
    }

    public static Sprite Backdrop(int columns, int rows) =>
        ArtTextures.Sprite("music.lagoon." + columns + "x" + rows, 1920, 1080, c => Lagoon(c, 1920, 1080, columns, rows), null, 100);
}
