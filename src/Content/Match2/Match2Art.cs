using PlaySurface.Content.Art;
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Match2;

/// <summary>
/// The pictures of the match-two room, drawn in code: the room itself, a door split into its frame with
/// the dark doorway (behind the creature) and its leaf (in front), and the highlight glows and badges
/// that say "picked", "right" and "wrong" without a word. Sizes are canvas units at 1920 × 1080.
/// </summary>
public static class Match2Art
{
    /// <summary>The frame's outer size; the doorway sits inside it with a border of <see cref="Border"/>.</summary>
    public const int FrameWidth = 220, FrameHeight = 350, Border = 15;
    public const int DoorwayWidth = FrameWidth - 2 * Border, DoorwayHeight = FrameHeight - Border;
    /// <summary>The leaf picture is taller than the doorway: a leaf swinging towards the viewer grows at its free edge.</summary>
    public const int LeafWidth = DoorwayWidth, LeafHeight = DoorwayHeight + 40;
    /// <summary>Glows reach this far beyond the frame on every side.</summary>
    public const int GlowMargin = 34;
    public const int BadgeSize = 120;
    public const int CreatureSize = 176;

    public static readonly SKColor Wood = new(0x9C, 0x6B, 0x45);
    public static readonly SKColor LeafColour = new(0x3F, 0x8F, 0xA8);
    public static readonly SKColor PickedGlow = new(0x5F, 0xE6, 0xFF);
    public static readonly SKColor RightGlow = new(0x4C, 0xD9, 0x3F);
    public static readonly SKColor WrongGlow = new(0xFF, 0x4D, 0x4D);

    /// <summary>A cosy room: striped wallpaper, bunting along the top, a skirting board and a wooden floor.</summary>
    public static void Backdrop(SKCanvas c, float w, float h)
    {
        float floorTop = h * 0.75f;
        using (var wall = Vertical(new SKRect(0, 0, w, floorTop), new SKColor(0xFF, 0xF1, 0xD6), new SKColor(0xFF, 0xDF, 0xB0)))
            c.DrawRect(0, 0, w, floorTop, wall);
        using (var stripe = Fill(new SKColor(0xFF, 0xC9, 0x8A, 60)))
            for (float x = 0; x < w; x += 96) c.DrawRect(x, 0, 48, floorTop, stripe);
        // Little dots on the stripes, for a friendly wallpaper.
        using (var dot = Fill(new SKColor(0xFF, 0xFF, 0xFF, 120)))
        {
            for (float x = 72; x < w; x += 96)
                for (float y = 40; y < floorTop - 40; y += 80) c.DrawCircle(x, y + (x / 96 % 2) * 40, 6, dot);
        }

        // Bunting: two swags of little flags.
        var flagColours = new[]
        {
            new SKColor(0xFF, 0x6F, 0x91), new SKColor(0xFF, 0xCC, 0x2E), new SKColor(0x6C, 0xCB, 0x4F),
            new SKColor(0x4F, 0xB8, 0xFF), new SKColor(0xB1, 0x7C, 0xF2), new SKColor(0xFF, 0x9A, 0x3C),
        };
        int flag = 0;
        for (int swag = 0; swag < 2; swag++)
        {
            float x0 = swag * w / 2, x1 = x0 + w / 2, sag = h * 0.06f, top = h * 0.05f;
            using (var line = Stroke(new SKColor(0x8A, 0x5A, 0x3C), 4))
            using (var path = new SKPath())
            {
                path.MoveTo(x0, top);
                path.QuadTo((x0 + x1) / 2, top + sag * 2, x1, top);
                c.DrawPath(path, line);
            }
            for (int i = 1; i < 10; i++)
            {
                float t = i / 10f;
                float x = x0 + (x1 - x0) * t;
                float y = top + sag * 2 * 2 * t * (1 - t);
                using var p = new SKPath();
                p.MoveTo(x - 26, y);
                p.LineTo(x + 26, y);
                p.LineTo(x, y + 58);
                p.Close();
                using (var f = Fill(flagColours[flag++ % flagColours.Length])) c.DrawPath(p, f);
                using (var o = Stroke(Darker(flagColours[(flag - 1) % flagColours.Length], 0.3f), 3)) c.DrawPath(p, o);
            }
        }

        // Skirting board and floorboards.
        using (var skirting = Vertical(new SKRect(0, floorTop - 30, w, floorTop), new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xE8, 0xD8, 0xC8)))
            c.DrawRect(0, floorTop - 30, w, 30, skirting);
        using (var floor = Vertical(new SKRect(0, floorTop, w, h), new SKColor(0xD9, 0x9A, 0x5E), new SKColor(0xB8, 0x75, 0x42)))
            c.DrawRect(0, floorTop, w, h - floorTop, floor);
        using (var seam = Stroke(new SKColor(0x8A, 0x55, 0x2E, 120), 3))
        {
            for (float y = floorTop + 40; y < h; y += 46) c.DrawLine(0, y, w, y, seam);
            var rng = new Random(7);
            for (float y = floorTop; y < h; y += 46)
                for (float x = rng.Next(0, 300); x < w; x += 300 + rng.Next(0, 200)) c.DrawLine(x, y, x, y + 46, seam);
        }
        // Framed pictures of pairs on the wall: the game's idea, told without words.
        for (int i = 0; i < 3; i++) PairPicture(c, new SKRect(w * (0.2f + 0.3f * i) - 105, h * 0.165f, w * (0.2f + 0.3f * i) + 105, h * 0.165f + 108), i);
        // Soft shadows on the floor where the doors stand.
        using (var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0x5A, 0x32, 0x18, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) })
            c.DrawOval(w / 2, floorTop + 22, w * 0.46f, 20, shade);
    }

    /// <summary>A small frame with two equal things in it: hearts, stars or flowers.</summary>
    private static void PairPicture(SKCanvas c, SKRect r, int motif)
    {
        Panel(c, r, 14, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF2, 0xE6, 0xD8), outline: 8, outlineColor: Wood, gloss: false);
        var colours = new[] { new SKColor(0xFF, 0x5E, 0x86), SceneArt.Gold, new SKColor(0x8E, 0x6B, 0xF2) };
        for (int k = 0; k < 2; k++)
        {
            float cx = r.Left + r.Width * (k == 0 ? 0.3f : 0.7f), cy = r.MidY, u = r.Height * 0.3f;
            using var fill = Fill(colours[motif]);
            using var o = Stroke(Darker(colours[motif], 0.35f), 4);
            using var path = motif switch
            {
                0 => Heart(cx, cy, u),
                1 => StarPath(cx, cy, u * 1.1f, u * 0.5f),
                _ => Flower(cx, cy, u),
            };
            c.DrawPath(path, fill);
            c.DrawPath(path, o);
        }
    }

    private static SKPath Heart(float cx, float cy, float u)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + u);
        p.CubicTo(cx - u * 1.6f, cy - u * 0.1f, cx - u * 0.7f, cy - u * 1.3f, cx, cy - u * 0.45f);
        p.CubicTo(cx + u * 0.7f, cy - u * 1.3f, cx + u * 1.6f, cy - u * 0.1f, cx, cy + u);
        p.Close();
        return p;
    }

    private static SKPath Flower(float cx, float cy, float u)
    {
        var p = new SKPath();
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5 - MathF.PI / 2;
            p.AddCircle(cx + MathF.Cos(a) * u * 0.55f, cy + MathF.Sin(a) * u * 0.55f, u * 0.45f);
        }
        p.AddCircle(cx, cy, u * 0.35f);
        return p;
    }

    private static SKRect DoorwayRect => new(Border, Border, FrameWidth - Border, FrameHeight);

    /// <summary>The frame and the dark doorway, the part of the door behind its creature.</summary>
    public static void DoorBack(SKCanvas c)
    {
        var frame = new SKRect(0, 0, FrameWidth, FrameHeight);
        float arch = FrameWidth / 2f;
        using var fp = new SKPath();
        fp.AddRoundRect(frame, arch, arch);
        Shadow(c, fp, 0, 6, 8, 70);
        using (var f = Vertical(frame, Lighter(Wood, 0.15f), Darker(Wood, 0.15f))) c.DrawPath(fp, f);
        using var inside = new SKPath();
        var d = DoorwayRect;
        inside.AddRoundRect(d, d.Width / 2 * 0.95f, d.Width / 2 * 0.95f);
        using (var f = Vertical(d, new SKColor(0x2B, 0x1D, 0x4A), new SKColor(0x4B, 0x34, 0x7A))) c.DrawPath(inside, f);
        // A warm light inside, so the creature reads against the dark.
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE6, 0xA8, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30) })
            c.DrawOval(d.MidX, d.Bottom - d.Height * 0.35f, d.Width * 0.38f, d.Height * 0.3f, glow);
        using (var o = Stroke(Outline, 5)) c.DrawPath(fp, o);
        using (var o = Stroke(Darker(Wood, 0.45f), 4)) c.DrawPath(inside, o);
        // The doorstep.
        using (var step = Fill(Darker(Wood, 0.3f))) c.DrawRoundRect(new SKRect(-6, FrameHeight - 12, FrameWidth + 6, FrameHeight), 6, 6, step);
    }

    /// <summary>The door leaf, shut: a painted door with panels, a round window and a golden knob.</summary>
    public static void DoorLeaf(SKCanvas c)
    {
        var leaf = new SKRect(0, (LeafHeight - DoorwayHeight) / 2f, LeafWidth, (LeafHeight + DoorwayHeight) / 2f);
        float arch = LeafWidth / 2f * 0.95f;
        using var lp = new SKPath();
        lp.AddRoundRect(leaf, arch, arch);
        using (var f = Vertical(leaf, Lighter(LeafColour, 0.2f), Darker(LeafColour, 0.15f))) c.DrawPath(lp, f);
        using (var panel = Stroke(Darker(LeafColour, 0.3f), 5))
        {
            c.DrawRoundRect(new SKRect(leaf.Left + 30, leaf.Top + leaf.Height * 0.45f, leaf.Right - 30, leaf.Bottom - 30), 14, 14, panel);
            c.DrawCircle(leaf.MidX, leaf.Top + leaf.Height * 0.25f, LeafWidth * 0.18f, panel);
        }
        using (var window = Fill(new SKColor(0xBF, 0xEE, 0xFF))) c.DrawCircle(leaf.MidX, leaf.Top + leaf.Height * 0.25f, LeafWidth * 0.15f, window);
        using (var shine = Fill(new SKColor(255, 255, 255, 200))) c.DrawCircle(leaf.MidX - 8, leaf.Top + leaf.Height * 0.25f - 8, 6, shine);
        using (var knob = Glossy(new SKRect(leaf.Right - 44, leaf.MidY + 12, leaf.Right - 20, leaf.MidY + 36), SceneArt.Gold))
            c.DrawCircle(leaf.Right - 32, leaf.MidY + 24, 12, knob);
        using (var o = Stroke(Outline, 5)) c.DrawPath(lp, o);
    }

    /// <summary>A soft glow around the door frame; a picture of the frame's size plus <see cref="GlowMargin"/> on each side.</summary>
    public static void Glow(SKCanvas c, SKColor colour)
    {
        var r = new SKRect(GlowMargin, GlowMargin, GlowMargin + FrameWidth, GlowMargin + FrameHeight);
        float arch = FrameWidth / 2f;
        using (var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, Color = colour.WithAlpha(200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) })
            c.DrawRoundRect(r, arch, arch, halo);
        using (var line = Stroke(colour, 12)) c.DrawRoundRect(r, arch, arch, line);
        using (var inner = Stroke(Lighter(colour, 0.6f), 4)) c.DrawRoundRect(r, arch, arch, inner);
    }

    public enum Badge { Picked, Right, Wrong }

    /// <summary>A round badge over the door: an arrow for a picked door, a tick for a right pair, a cross for a wrong one.</summary>
    public static void DrawBadge(SKCanvas c, Badge badge)
    {
        float s = BadgeSize, cx = s / 2, cy = s / 2, r = s * 0.42f;
        var colour = badge switch { Badge.Picked => PickedGlow, Badge.Right => RightGlow, _ => WrongGlow };
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        Shadow(c, disc, 0, 4, 5, 80);
        using (var f = Glossy(new SKRect(cx - r, cy - r, cx + r, cy + r), colour)) c.DrawPath(disc, f);
        using (var o = Stroke(SKColors.White, 7)) c.DrawPath(disc, o);
        using var mark = Stroke(SKColors.White, 15);
        using var path = new SKPath();
        switch (badge)
        {
            case Badge.Right:
                path.MoveTo(cx - r * 0.48f, cy + r * 0.02f);
                path.LineTo(cx - r * 0.12f, cy + r * 0.38f);
                path.LineTo(cx + r * 0.5f, cy - r * 0.36f);
                break;
            case Badge.Wrong:
                path.MoveTo(cx - r * 0.38f, cy - r * 0.38f);
                path.LineTo(cx + r * 0.38f, cy + r * 0.38f);
                path.MoveTo(cx + r * 0.38f, cy - r * 0.38f);
                path.LineTo(cx - r * 0.38f, cy + r * 0.38f);
                break;
            default:
                // An arrow pointing down at the door.
                path.MoveTo(cx, cy - r * 0.5f);
                path.LineTo(cx, cy + r * 0.45f);
                path.MoveTo(cx - r * 0.36f, cy + r * 0.1f);
                path.LineTo(cx, cy + r * 0.48f);
                path.LineTo(cx + r * 0.36f, cy + r * 0.1f);
                break;
        }
        using (var dark = Stroke(Darker(colour, 0.5f), 21)) c.DrawPath(path, dark);
        c.DrawPath(path, mark);
    }

    /// <summary>Golden sparkles in a ring, shown around a creature while the hint makes it flash.</summary>
    public static void HintSparkles(SKCanvas c, float size)
    {
        float cx = size / 2, cy = size / 2;
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE8, 0x4A, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.08f) })
            c.DrawCircle(cx, cy, size * 0.36f, glow);
        var rng = new Random(11);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.PI * 2 / 9 + (float)rng.NextDouble() * 0.3f;
            float d = size * (0.36f + 0.08f * (i % 2));
            float r = size * (0.05f + 0.025f * (i % 3));
            float x = cx + MathF.Cos(a) * d, y = cy + MathF.Sin(a) * d;
            using var p = new SKPath();
            p.MoveTo(x, y - r);
            p.QuadTo(x, y, x + r, y);
            p.QuadTo(x, y, x, y + r);
            p.QuadTo(x, y, x - r, y);
            p.QuadTo(x, y, x, y - r);
            p.Close();
            using (var f = Fill(new SKColor(0xFF, 0xF4, 0x9A))) c.DrawPath(p, f);
            using (var o = Stroke(new SKColor(0xF2, 0xA5, 0x1A), 2.5f)) c.DrawPath(p, o);
        }
    }

    /// <summary>A creature standing in a doorway, in its own colour.</summary>
    public static void Creature(SKCanvas c, CreatureArt.Kind kind, SKColor? tint)
        => CreatureArt.Draw(c, kind, CreatureSize, false, tint);
}
