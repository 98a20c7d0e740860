using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Effects;

/// <summary>The pictures of the ambient effects scene; 100 pixels a world unit.</summary>
public static class EffectsArt
{
    /// <summary>
    /// A tile of sky with soft clouds, repeating seamlessly both ways. The sky quad is turned a quarter
    /// round, so the clouds are drawn turned the other way to stand upright on the screen.
    /// </summary>
    public static Texture2D SkyTile()
    {
        var t = ArtTextures.Texture("effects.sky", 512, 512, c =>
        {
            c.Clear(Mix(SceneArt.Sky, SceneArt.SkyLow, 0.35f));
            c.RotateDegrees(-90, 256, 256);
            var rng = new Random(4);
            for (int i = 0; i < 3; i++)
            {
                float x = i * 170 + rng.NextSingle() * 60, y = 120 + rng.NextSingle() * 200, r = 26 + rng.NextSingle() * 14;
                // drawn across the seams too, so the tile wraps
                for (int kx = -1; kx <= 1; kx++)
                {
                    for (int ky = -1; ky <= 1; ky++)
                        SceneArt.Cloud(c, x + kx * 512, y + ky * 512, r);
                }
            }
        });
        t.wrapMode = TextureWrapMode.Repeat;
        return t;
    }

    /// <summary>Green hills with a pond, the sky left clear for the scrolling sky behind.</summary>
    public static Sprite Hills() => ArtTextures.Sprite("effects.hills", 1920, 1080, c =>
    {
        const float w = 1920, h = 1080;
        var rng = new Random(8);
        using (var far = Fill(new SKColor(0x9B, 0xE0, 0x6E)))
        {
            using var p = new SKPath();
            p.MoveTo(0, h * 0.52f);
            for (int i = 0; i <= 8; i++) p.QuadTo(i * w / 8 - w / 16, h * (0.42f + 0.05f * (i % 2)), i * w / 8, h * 0.5f);
            p.LineTo(w, h); p.LineTo(0, h); p.Close();
            c.DrawPath(p, far);
        }
        using (var near = Vertical(new SKRect(0, h * 0.6f, w, h), new SKColor(0x7C, 0xD6, 0x5A), new SKColor(0x4F, 0xB3, 0x43)))
        {
            using var p = new SKPath();
            p.MoveTo(0, h * 0.64f);
            p.CubicTo(w * 0.3f, h * 0.56f, w * 0.6f, h * 0.7f, w, h * 0.6f);
            p.LineTo(w, h); p.LineTo(0, h); p.Close();
            c.DrawPath(p, near);
        }
        for (int i = 0; i < 50; i++)
            SceneArt.Flower(c, rng.NextSingle() * w * 0.5f, h * 0.7f + rng.NextSingle() * h * 0.28f, 10 + rng.NextSingle() * 6, rng.Next(5));
    }, null, 100);

    /// <summary>Where the pond lies on the hills (world units): its own object, so the ripple mask can pick it out.</summary>
    public static readonly Vector3 PondPosition = new(4.8f, -3.618f, 0f);

    /// <summary>The pond: an oval of water with a light rim, 3.65 × 1.08 units round its centre.</summary>
    public static Sprite Pond() => ArtTextures.Sprite("effects.pond", 760, 240, c =>
    {
        using (var pond = Vertical(new SKRect(15, 12, 745, 228), new SKColor(0x6F, 0xC8, 0xF5), new SKColor(0x2F, 0x8C, 0xD6)))
            c.DrawOval(380, 120, 364.8f, 108f, pond);
        using (var rim = Stroke(new SKColor(0xE8, 0xF8, 0xFF, 160), 8)) c.DrawOval(380, 120, 364.8f, 108f, rim);
    }, null, 100);

    /// <summary>The area the area ripple sways: the pond, white with soft edges, on black (a quarter of the screen's size).</summary>
    public static Texture2D PondMask() => ArtTextures.Texture("effects.pondmask", 480, 270, c =>
    {
        c.Clear(SKColors.Black);
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        c.DrawOval(480 * 0.75f, 270 * 0.835f, 480 * 0.19f, 270 * 0.1f, p);
    });

    public static Sprite CloudSprite() => ArtTextures.Sprite("effects.cloud", 420, 220, c => SceneArt.Cloud(c, 150, 130, 70), null, 100);

    public static Sprite SunSprite() => ArtTextures.Sprite("effects.sun", 300, 300, c => SceneArt.Sun(c, 150, 150, 80), null, 100);

    public static Sprite MoonSprite() => ArtTextures.Sprite("effects.moon", 260, 260, c =>
    {
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF8, 0xD0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 24) })
            c.DrawCircle(130, 130, 100, glow);
        using var moon = new SKPath();
        moon.AddCircle(130, 130, 80);
        using var bite = new SKPath();
        bite.AddCircle(165, 105, 70);
        using var crescent = moon.Op(bite, SKPathOp.Difference);
        using (var f = Glossy(crescent.Bounds, new SKColor(0xFF, 0xF1, 0x9A))) c.DrawPath(crescent, f);
    }, null, 100);

    public static readonly SKColor[] WingColours = { new(0xFF, 0x7E, 0xB6), new(0xFF, 0xC8, 0x3D), new(0x7E, 0xC8, 0xFF) };

    /// <summary>A butterfly seen from above, head up (it flies along its up direction).</summary>
    public static Sprite Butterfly(int colour) => ArtTextures.Sprite("effects.butterfly." + colour, 160, 160, c =>
    {
        var wing = WingColours[colour % WingColours.Length];
        foreach (float side in new[] { -1f, 1f })
        {
            using (var upper = Glossy(new SKRect(80 + side * 70 - 40, 20, 80 + side * 70 + 40, 90), wing))
                c.DrawOval(80 + side * 38, 58, 36, 40, upper);
            using (var lower = Glossy(new SKRect(80 + side * 50 - 30, 80, 80 + side * 50 + 30, 140), Lighter(wing, 0.25f)))
                c.DrawOval(80 + side * 30, 108, 26, 28, lower);
            using (var dot = Fill(new SKColor(255, 255, 255, 200))) c.DrawCircle(80 + side * 42, 54, 10, dot);
            using (var o = Stroke(Darker(wing, 0.5f), 4))
            {
                c.DrawOval(80 + side * 38, 58, 36, 40, o);
                c.DrawOval(80 + side * 30, 108, 26, 28, o);
            }
        }
        using (var body = Fill(new SKColor(0x3A, 0x2A, 0x4A))) c.DrawRoundRect(new SKRect(72, 34, 88, 134), 8, 8, body);
        using var feeler = Stroke(new SKColor(0x3A, 0x2A, 0x4A), 4);
        c.DrawLine(76, 36, 62, 14, feeler);
        c.DrawLine(84, 36, 98, 14, feeler);
    }, null, 100);

    public static Sprite Coin() => ArtTextures.Sprite("effects.coin", 96, 96, c =>
    {
        using (var f = Glossy(new SKRect(8, 8, 88, 88), SceneArt.Gold)) c.DrawCircle(48, 48, 40, f);
        using (var o = Stroke(new SKColor(0xD0, 0x8A, 0x10), 6)) c.DrawCircle(48, 48, 40, o);
        using (var star = StarPath(48, 48, 22, 10)) using (var s = Fill(new SKColor(0xFF, 0xF6, 0xC0))) c.DrawPath(star, s);
    }, null, 100);

    /// <summary>A little girl in a red dress, facing right; the walker turns her round by flipping.</summary>
    public static Sprite Girl() => ArtTextures.Sprite("effects.girl", 200, 300, c =>
    {
        var skin = new SKColor(0xFF, 0xD6, 0xB0);
        using (var legs = Stroke(new SKColor(0x5A, 0x3A, 0x2A), 14)) { c.DrawLine(85, 220, 80, 285, legs); c.DrawLine(115, 220, 122, 285, legs); }
        using (var dress = new SKPath())
        {
            dress.MoveTo(100, 110); dress.LineTo(150, 235); dress.LineTo(50, 235); dress.Close();
            using (var f = Glossy(dress.Bounds, new SKColor(0xF0, 0x4E, 0x5E))) c.DrawPath(dress, Rounded(f, 16));
            using (var o = Rounded(Stroke(new SKColor(0x9E, 0x22, 0x33), 5), 16)) c.DrawPath(dress, o);
        }
        using (var arm = Stroke(skin, 12)) { c.DrawLine(78, 140, 52, 190, arm); c.DrawLine(122, 140, 150, 185, arm); }
        using (var hair = Fill(new SKColor(0x7A, 0x45, 0x20))) { c.DrawCircle(100, 70, 52, hair); c.DrawCircle(52, 60, 18, hair); c.DrawCircle(148, 60, 18, hair); }
        using (var face = Fill(skin)) c.DrawCircle(106, 78, 40, face);
        Eye(c, 100, 72, 9, 0.6f, 0f);
        Eye(c, 126, 72, 9, 0.6f, 0f);
        Smile(c, 116, 96, 20);
        Blush(c, 94, 92, 7);
    }, new Vector2(0.5f, 0.05f), 100);
}
