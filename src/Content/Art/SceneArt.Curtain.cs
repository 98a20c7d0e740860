using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>The curtain, its home button, titles and the loading bar.</summary>
public static partial class SceneArt
{
    /// <summary>The ring that fills around the home button while it is held: warm gold with a white edge.</summary>
    public static void HoldRing(SKCanvas c, float s)
    {
        float r = s / 2f, w = s * 0.085f;
        using (var edge = Stroke(SKColors.White, w + s * 0.03f)) c.DrawCircle(r, r, r - w / 2 - s * 0.02f, edge);
        using (var gold = Stroke(new SKColor(0xFF, 0xC8, 0x2E), w)) c.DrawCircle(r, r, r - w / 2 - s * 0.02f, gold);
    }

    /// <summary>The round home button on the curtain: a house on a bright disc.</summary>
    public static void HomeButton(SKCanvas c, float s)
    {
        var disc = new SKRect(s * 0.06f, s * 0.04f, s * 0.94f, s * 0.92f);
        using (var p = new SKPath())
        {
            p.AddOval(disc);
            Shadow(c, p, 0, s * 0.04f, s * 0.04f);
            using (var f = Glossy(disc, new SKColor(0x4F, 0xB8, 0xFF))) c.DrawPath(p, f);
            using (var o = Stroke(SKColors.White, s * 0.06f)) c.DrawPath(p, o);
        }
        using var house = new SKPath();
        float cx = s / 2, cy = s * 0.5f, hs = s * 0.24f;
        house.MoveTo(cx, cy - hs * 1.1f);
        house.LineTo(cx + hs * 1.15f, cy);
        house.LineTo(cx + hs * 0.8f, cy);
        house.LineTo(cx + hs * 0.8f, cy + hs * 0.9f);
        house.LineTo(cx - hs * 0.8f, cy + hs * 0.9f);
        house.LineTo(cx - hs * 0.8f, cy);
        house.LineTo(cx - hs * 1.15f, cy);
        house.Close();
        using (var f = Rounded(Fill(SKColors.White), s * 0.03f)) c.DrawPath(house, f);
        using (var door = Fill(new SKColor(0x4F, 0xB8, 0xFF))) c.DrawRoundRect(new SKRect(cx - hs * 0.25f, cy + hs * 0.25f, cx + hs * 0.25f, cy + hs * 0.9f), s * 0.02f, s * 0.02f, door);
    }

    /// <summary>
    /// The curtain: a bright striped panel that covers the screen, with a framed picture of the scene being
    /// loaded and its name, so children see where they are going.
    /// </summary>
    public static void Curtain(SKCanvas c, float w, float h, GamePicture? picture, string title)
    {
        var baseColour = picture switch
        {
            GamePicture g => CardColours(g).bottom,
            _ => new SKColor(0x7A, 0x4F, 0xE8),
        };
        Curtain(c, w, h, baseColour, picture is GamePicture p ? PictureOf(p) : null, title);
    }

    /// <summary>The curtain in a game's own colour, with that game's picture framed in the middle (none: the title alone).</summary>
    public static void Curtain(SKCanvas c, float w, float h, SKColor baseColour, Action<SKCanvas, SKRect>? picture, string title)
    {
        using (var bg = Vertical(new SKRect(0, 0, w, h), Lighter(baseColour, 0.15f), Darker(baseColour, 0.1f))) c.DrawRect(0, 0, w, h, bg);
        // Diagonal candy stripes and confetti dots.
        using (var stripe = Fill(new SKColor(255, 255, 255, 26)))
        {
            c.Save();
            c.RotateDegrees(-20, w / 2, h / 2);
            for (float x = -w; x < w * 2; x += h * 0.16f) c.DrawRect(x, -h, h * 0.07f, h * 3, stripe);
            c.Restore();
        }
        var rng = new Random(7);
        for (int i = 0; i < 70; i++)
        {
            using var dot = Fill(new SKColor(255, 255, 255, (byte)rng.Next(30, 90)));
            c.DrawCircle(rng.NextSingle() * w, rng.NextSingle() * h, h * (0.004f + rng.NextSingle() * 0.01f), dot);
        }
        // A scalloped valance along the leading edge.
        using (var scallop = Fill(Darker(baseColour, 0.2f)))
            for (float y = 0; y < h; y += h / 12f) c.DrawCircle(w, y + h / 24f, h / 24f, scallop);
        if (picture is not null)
        {
            float pw = h * 0.62f * 1.3f, ph = h * 0.62f;
            var frame = new SKRect(w / 2 - pw / 2, h * 0.12f, w / 2 + pw / 2, h * 0.12f + ph);
            Panel(c, new SKRect(frame.Left - h * 0.025f, frame.Top - h * 0.025f, frame.Right + h * 0.025f, frame.Bottom + h * 0.025f), h * 0.07f, SKColors.White, new SKColor(0xF0, 0xF0, 0xFF), outline: 0, gloss: false);
            using var clip = new SKPath();
            clip.AddRoundRect(frame, h * 0.05f, h * 0.05f);
            c.Save();
            c.ClipPath(clip, antialias: true);
            picture(c, frame);
            c.Restore();
        }
        Label(c, title, w / 2, picture is null ? h * 0.5f : h * 0.86f, h * 0.1f, SKColors.White, Darker(baseColour, 0.45f), h * 0.022f);
    }

    /// <summary>A big title in chunky letters with a thick outline and a drop shadow: readable on any backdrop.</summary>
    public static void Title(SKCanvas c, float w, float h, string text, SKColor fill, SKColor outline)
    {
        float size = h * 0.72f;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x08, 0x30, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.04f) })
        using (var font = new SKFont(BoldFace, size))
        {
            float width = font.MeasureText(text);
            var m = font.Metrics;
            float baseline = h / 2 - (m.Ascent + m.Descent) / 2 + h * 0.05f;
            c.DrawText(text, w / 2 - width / 2, baseline, font, shadow);
        }
        Label(c, text, w / 2, h / 2, size, fill, outline, h * 0.14f);
    }

    /// <summary>A tilted ribbon saying a game is on its way.</summary>
    public static void SoonRibbon(SKCanvas c, float w, float h, string text)
    {
        c.Save();
        c.RotateDegrees(-8, w / 2, h / 2);
        var r = new SKRect(w * 0.04f, h * 0.18f, w * 0.96f, h * 0.82f);
        Panel(c, r, h * 0.18f, new SKColor(0xFF, 0xE0, 0x5A), new SKColor(0xFF, 0xB8, 0x1E), outline: h * 0.06f, outlineColor: Outline);
        Label(c, text, w / 2, h / 2, h * 0.42f, new SKColor(0x5A, 0x2E, 0x0A));
        c.Restore();
    }

    /// <summary>A rounded track for the loading bar.</summary>
    public static void BarTrack(SKCanvas c, float w, float h)
        => Panel(c, new SKRect(h * 0.1f, h * 0.1f, w - h * 0.1f, h * 0.9f), h * 0.4f, new SKColor(0xFF, 0xFF, 0xFF, 200), new SKColor(0xE6, 0xE6, 0xF5, 200), outline: h * 0.08f, outlineColor: SKColors.White, gloss: false);

    /// <summary>A white rounded bar that UI tints (red while unloading, green while loading).</summary>
    public static void BarFill(SKCanvas c, float w, float h)
        => Panel(c, new SKRect(0, 0, w, h), h * 0.45f, SKColors.White, new SKColor(0xDD, 0xDD, 0xDD), outline: 0);
}
