/*
 * Holds the shared colours and paints the two outdoor backdrops with their sun, clouds, hills and
 * flowers. Random places come from a generator created with the given seed, so the same size and
 * seed repeat the same scene. MenuLayout works out the menu's places apart from the drawing, and
 * MenuBackdrop draws from them, so a caller that wants the sky and hills alone can place the other
 * parts to match. Backdrops paint from the canvas origin and may run over their edges, so smaller
 * pictures translate and clip first.
 */
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>
/// Backdrops, buttons, the curtain, the board and the score art of the menu and the games. Here: the colours
/// and the backdrops; the menu cards, the board and the curtain each have a file of their own.
/// </summary>
public static partial class SceneArt
{
    /// <summary>
    /// Sky and SkyLow are the top and bottom of the sky gradient in both backdrops.
    /// </summary>
    public static readonly SKColor Sky = new(0x7F, 0xD3, 0xFF);
    public static readonly SKColor SkyLow = new(0xC9, 0xF1, 0xFF);
    public static readonly SKColor Grass = new(0x6C, 0xCB, 0x4F);
    public static readonly SKColor GrassDark = new(0x3F, 0x9E, 0x3A);
    /// <summary>
    /// Shared by the score sign, the lit stars, the jigsaw piece and the door knobs, so a change
    /// here recolours them together.
    /// </summary>
    public static readonly SKColor Gold = new(0xFF, 0xCC, 0x2E);

    /// <summary>What of the menu's backdrop to draw: all of it, or the sky and hills the moving parts go on.</summary>
    public enum MenuParts { All, SkyAndHills }

    /// <summary>Where the menu backdrop's sun, clouds and flowers stand (pixels from the top left), the same for a seed.</summary>
    public sealed record MenuPlaces((float x, float y, float r) sun, (float x, float y, float r)[] clouds, (float x, float y, float r, int kind)[] flowers);

    /// <summary>
    /// To match a drawn backdrop, pass the same w, h and seed. The order of the random calls is
    /// part of the result: adding or moving one shifts every place drawn after it.
    /// </summary>
    public static MenuPlaces MenuLayout(float w, float h, int seed = 3)
    {
        var rng = new Random(seed);
        var clouds = new (float, float, float)[5];
        for (int i = 0; i < 5; i++)
        {
            // The jitter is -60 to 59 pixels at any size. At w = 1920 the first cloud lies around
            // x = 154 and the last around 1690, with heights alternating between 0.12 and 0.22 of
            // h.
            float x = w * (0.08f + i * 0.2f) + rng.Next(-60, 60);
            clouds[i] = (x, h * (0.12f + (i % 2) * 0.1f), h * (0.07f + rng.NextSingle() * 0.03f));
        }
        var flowers = new (float, float, float, int)[40];
        for (int i = 0; i < 40; i++)
        {
            // Flowers stay between 0.84 and 0.99 of h, on the front hill.
            float x = rng.NextSingle() * w, y = h * 0.84f + rng.NextSingle() * h * 0.15f, r = h * 0.012f + rng.NextSingle() * h * 0.008f;
            flowers[i] = (x, y, r, rng.Next(5));
        }
        return new MenuPlaces((w * 0.86f, h * 0.17f, h * 0.1f), clouds, flowers);
    }

    /// <summary>The menu backdrop: a sunny sky, soft clouds, rolling hills with flowers.</summary>
    public static void MenuBackdrop(SKCanvas c, float w, float h, int seed = 3, MenuParts parts = MenuParts.All)
    {
        var places = MenuLayout(w, h, seed);
        using (var sky = Vertical(new SKRect(0, 0, w, h), Sky, SkyLow)) c.DrawRect(0, 0, w, h, sky);
        bool all = parts == MenuParts.All;
        if (all)
        {
            Sun(c, places.sun.x, places.sun.y, places.sun.r);
            foreach (var (x, y, r) in places.clouds) Cloud(c, x, y, r);
        }
        // Hills come after the sun and clouds so that they cover anything hanging low, and the far
        // hill comes before the near one.
        Hill(c, w, h, h * 0.7f, h * 0.06f, new SKColor(0x9B, 0xE0, 0x6E), new SKColor(0x74, 0xC9, 0x58), 0.7f);
        Hill(c, w, h, h * 0.8f, h * 0.05f, Grass, GrassDark, 1.3f);
        if (all) foreach (var (x, y, r, kind) in places.flowers) Flower(c, x, y, r, kind);
    }

    /// <summary>The whack-a-mole meadow: a brighter, flatter field for the board of holes.</summary>
    public static void MeadowBackdrop(SKCanvas c, float w, float h, int seed = 5)
    {
        var rng = new Random(seed);
        using (var sky = Vertical(new SKRect(0, 0, w, h * 0.3f), Sky, SkyLow)) c.DrawRect(0, 0, w, h * 0.3f, sky);
        for (int i = 0; i < 4; i++) Cloud(c, w * (0.1f + i * 0.27f), h * (0.08f + (i % 2) * 0.06f), h * 0.05f);
        // The crest stays between 0.21 and 0.27 of h, above the field that starts at 0.28, so it
        // shows as a distant ridge. The sky runs down to 0.3, which leaves no gap behind it.
        Hill(c, w, h, h * 0.24f, h * 0.03f, new SKColor(0x9B, 0xE0, 0x6E), new SKColor(0x6C, 0xCB, 0x4F), 0.9f);
        using (var g = Vertical(new SKRect(0, h * 0.28f, w, h), new SKColor(0x7C, 0xD6, 0x5A), new SKColor(0x4F, 0xB3, 0x43))) c.DrawRect(0, h * 0.28f, w, h * 0.72f, g);
        // Mown stripes.
        using (var stripe = Fill(new SKColor(255, 255, 255, 18)))
            for (int i = 0; i < 8; i++) c.DrawRect(i * w / 8f, h * 0.28f, w / 16f, h, stripe);
        for (int i = 0; i < 60; i++)
            Flower(c, rng.NextSingle() * w, h * 0.3f + rng.NextSingle() * h * 0.7f, h * 0.008f + rng.NextSingle() * h * 0.006f, rng.Next(5));
    }

    public static void Sun(SKCanvas c, float x, float y, float r)
    {
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF3, 0x9B, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.5f) })
            c.DrawCircle(x, y, r * 1.4f, glow);
        using (var rays = Stroke(new SKColor(0xFF, 0xE0, 0x5A), r * 0.12f))
        {
            for (int i = 0; i < 12; i++)
            {
                // Steps of 30 degrees; y grows downwards, so i = 3 points straight down. Rays run
                // from 1.2 to 1.55 of r, clear of the disc.
                float a = i * MathF.PI / 6;
                c.DrawLine(x + MathF.Cos(a) * r * 1.2f, y + MathF.Sin(a) * r * 1.2f, x + MathF.Cos(a) * r * 1.55f, y + MathF.Sin(a) * r * 1.55f, rays);
            }
        }

        using (var f = Glossy(new SKRect(x - r, y - r, x + r, y + r), new SKColor(0xFF, 0xD8, 0x3A))) c.DrawCircle(x, y, r, f);
    }

    public static void Cloud(SKCanvas c, float x, float y, float r)
    {
        // The shape reaches from 1.8 r left of x to 1.95 r right of it, and r above and below y.
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        path.AddCircle(x + r * 1.1f, y + r * 0.15f, r * 0.85f);
        path.AddCircle(x - r * 1.05f, y + r * 0.2f, r * 0.75f);
        path.AddRoundRect(new SKRect(x - r * 1.7f, y, x + r * 1.8f, y + r * 0.95f), r * 0.45f, r * 0.45f);
        // Merges the overlapping circles into one outline; if that fails and gives null, the
        // unmerged path is used.
        using var simple = path.Simplify() ?? path;
        Shadow(c, simple, 0, r * 0.12f, r * 0.1f, 30);
        using (var f = Vertical(new SKRect(x, y - r, x, y + r), SKColors.White, new SKColor(0xE3, 0xF3, 0xFF))) c.DrawPath(simple, f);
    }

    private static void Hill(SKCanvas c, float w, float h, float top, float wave, SKColor upper, SKColor lower, float phase)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, top);
        for (int i = 0; i <= 32; i++)
        {
            float x = w * i / 32f;
            // One and a half sine waves cross the width in 32 straight steps, and a positive sine
            // lowers the edge. With phase 0.7 the left end starts 0.64 of wave below top.
            path.LineTo(x, top + MathF.Sin(i / 32f * MathF.PI * 3 + phase) * wave);
        }
        path.LineTo(w, h);
        path.Close();
        using var f = Vertical(new SKRect(0, top - wave, w, h), upper, lower);
        c.DrawPath(path, f);
    }

    /// <summary>
    /// The backdrops pick a colour with Next(5), which matches the five entries here; a sixth would
    /// stay unused until those calls are raised.
    /// </summary>
    private static readonly SKColor[] _petals =
    {
        new(0xFF, 0x6F, 0x91), new(0xFF, 0xFF, 0xFF), new(0xFF, 0xD3, 0x3B), new(0xB3, 0x8C, 0xFF), new(0xFF, 0x9A, 0x3C),
    };

    public static void Flower(SKCanvas c, float x, float y, float r, int colour)
    {
        // Larger numbers wrap round, so 7 gives entry 2. The number must not be negative, as its
        // remainder could be a negative index.
        using var petal = Fill(_petals[colour % _petals.Length]);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            // Petals reach 1.75 r from the centre, so a flower is 3.5 r across.
            c.DrawCircle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, r * 0.75f, petal);
        }
        using var mid = Fill(new SKColor(0xFF, 0xC2, 0x1A));
        c.DrawCircle(x, y, r * 0.6f, mid);
    }
}
