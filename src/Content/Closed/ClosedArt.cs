/*
 * Paints the pictures of the closed screen with Skia, sized as fractions of the given width and
 * height. Night builds the scene from back to front: sky, small stars, four large stars, moon and
 * two hills, each layer covering the last. Sign is a separate drawing of a text on a board.
 */
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Closed;

/// <summary>The closed screen: a calm night over the menu's hills, a sleepy moon and soft stars.</summary>
public static class ClosedArt
{
    private static readonly SKColor NightTop = new(0x1B, 0x1F, 0x5C), NightLow = new(0x4A, 0x3F, 0x8F);

    public static void Night(SKCanvas c, float w, float h)
    {
        // The fixed seed gives the same sky at each call; adding or reordering draws from rng
        // moves the stars that follow.
        var rng = new Random(11);
        using (var sky = Vertical(new SKRect(0, 0, w, h), NightTop, NightLow)) c.DrawRect(0, 0, w, h, sky);
        for (int i = 0; i < 90; i++)
        {
            // Stars end at 0.62 of the height, above the far hill's highest crest at 0.74 - 0.03 =
            // 0.71.
            float x = rng.NextSingle() * w, y = rng.NextSingle() * h * 0.62f, r = h * (0.002f + rng.NextSingle() * 0.004f);
            using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF6, 0xC8, (byte)rng.Next(90, 220)) };
            c.DrawCircle(x, y, r, glow);
        }
        foreach (var (x, y, s) in new[] { (0.12f, 0.16f, 0.03f), (0.3f, 0.34f, 0.022f), (0.62f, 0.12f, 0.026f), (0.9f, 0.42f, 0.02f) })
        {
            using (var star = StarPath(w * x, h * y, h * s, h * s * 0.45f))
            using (var f = Rounded(Fill(new SKColor(0xFF, 0xE8, 0x8A)), h * 0.004f))
                c.DrawPath(star, f);
        }

        Moon(c, w * 0.8f, h * 0.2f, h * 0.11f);
        Hill(c, w, h, h * 0.74f, new SKColor(0x3C, 0x5E, 0x7A), new SKColor(0x2E, 0x48, 0x66), 0.7f);
        Hill(c, w, h, h * 0.84f, new SKColor(0x2F, 0x6B, 0x5A), new SKColor(0x22, 0x4E, 0x45), 1.3f);
    }

    /// <summary>A crescent moon with closed, sleeping eyes.</summary>
    private static void Moon(SKCanvas c, float x, float y, float r)
    {
        // Drawn first, so the crescent lies over the glow, which still shows through the
        // bitten-out part.
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF3, 0xB0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.5f) })
            c.DrawCircle(x, y, r * 1.5f, glow);
        using var disc = new SKPath();
        disc.AddCircle(x, y, r);
        using var bite = new SKPath();
        // The bite sits up and to the right, leaving the crescent thickest at the lower left,
        // about 0.75 r, where the lid and blush fit.
        bite.AddCircle(x + r * 0.55f, y - r * 0.25f, r * 0.85f);
        using var crescent = disc.Op(bite, SKPathOp.Difference);
        using (var f = Glossy(new SKRect(x - r, y - r, x + r, y + r), new SKColor(0xFF, 0xE2, 0x7A))) c.DrawPath(crescent, f);
        using var eye = Stroke(new SKColor(0x6A, 0x4A, 0x2A), r * 0.07f);
        eye.StrokeCap = SKStrokeCap.Round;
        using var lid = new SKPath();
        lid.MoveTo(x - r * 0.72f, y - r * 0.05f);
        lid.QuadTo(x - r * 0.58f, y + r * 0.08f, x - r * 0.44f, y - r * 0.05f);
        c.DrawPath(lid, eye);
        Blush(c, x - r * 0.6f, y + r * 0.3f, r * 0.12f);
    }

    /// <summary>
    /// The ridge swings 0.03 h either side of top, and waves counts the sine periods across the
    /// width. w must be above zero, since it sets the loop's step.
    /// </summary>
    private static void Hill(SKCanvas c, float w, float h, float top, SKColor light, SKColor dark, float waves)
    {
        using var p = new SKPath();
        p.MoveTo(0, h);
        p.LineTo(0, top);
        for (float x = 0; x <= w; x += w / 48f) p.LineTo(x, top + MathF.Sin(x / w * MathF.PI * 2 * waves) * h * 0.03f);
        p.LineTo(w, h);
        p.Close();
        // The gradient starts at the highest possible crest, so the light colour falls on the
        // ridge.
        using var f = Vertical(new SKRect(0, top - h * 0.03f, w, h), light, dark);
        c.DrawPath(p, f);
    }

    /// <summary>The "See you soon!" sign on a soft rounded board.</summary>
    public static void Sign(SKCanvas c, float w, float h, string text)
    {
        // The inset leaves room for the outline if the canvas is at least twice as wide as high.
        Panel(c, new SKRect(w * 0.02f, h * 0.06f, w * 0.98f, h * 0.94f), h * 0.3f, new SKColor(0x8E, 0x7C, 0xE8), new SKColor(0x6A, 0x55, 0xC8), outline: h * 0.04f, outlineColor: new SKColor(0x2A, 0x1F, 0x5A));
        Label(c, text, w / 2, h / 2, h * 0.5f, SKColors.White, new SKColor(0x2A, 0x1F, 0x5A), h * 0.07f);
    }
}
