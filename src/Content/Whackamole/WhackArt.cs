using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine.Rendering;
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Whackamole;

/// <summary>
/// The whack-a-mole pictures as sprites, at the sizes the board uses. World units are screen pixels, so
/// every sprite has one pixel per unit.
/// </summary>
public static class WhackArt
{
    public const int CreatureSize = 300;
    public const int HoleSize = 360;

    /// <summary>A creature, its pivot at the middle of its bottom edge so it grows up out of its hole.</summary>
    public static Sprite Creature(CreatureArt.Kind kind, bool surprised) =>
        ArtTextures.Sprite("whack.creature." + kind + (surprised ? ".surprised" : ""), CreatureSize, CreatureSize,
            c => CreatureArt.Draw(c, kind, CreatureSize, surprised), new Vector2(0.5f, 0f), 1f);

    public static Sprite Meadow() => ArtTextures.Sprite("whack.meadow", 1920, 1080, c => SceneArt.MeadowBackdrop(c, 1920, 1080), null, 1f);

    public static Sprite HoleBack() => ArtTextures.Sprite("whack.hole.back", HoleSize, HoleSize, c => SceneArt.HoleSprite(c, HoleSize, HoleSize, false), null, 1f);

    public static Sprite HoleFront() => ArtTextures.Sprite("whack.hole.front", HoleSize, HoleSize, c => SceneArt.HoleSprite(c, HoleSize, HoleSize, true), null, 1f);

    /// <summary>Three little stars in an arc, circling a dizzy creature's head.</summary>
    public static Sprite DizzyStars() => ArtTextures.Sprite("whack.dizzy", 240, 240, c =>
    {
        for (int i = 0; i < 3; i++)
        {
            float a = (i * 120 - 90) * MathF.PI / 180;
            float x = 120 + 80 * MathF.Cos(a), y = 120 + 44 * MathF.Sin(a);
            using var star = StarPath(x, y, 30, 13, i * 20);
            using (var f = Glossy(star.Bounds, SceneArt.Gold)) c.DrawPath(star, Rounded(f, 4));
            using (var o = Rounded(Stroke(new SKColor(0xE0, 0x8A, 0x10), 5), 4)) c.DrawPath(star, o);
        }
    }, null, 1f);

    /// <summary>A bright burst that flashes behind a creature when it is hit.</summary>
    public static Sprite Pop() => ArtTextures.Sprite("whack.pop", 320, 320, c =>
    {
        using var burst = new SKPath();
        for (int i = 0; i < 24; i++)
        {
            float r = i % 2 == 0 ? 150 : 92;
            float a = i * MathF.PI / 12;
            var p = new SKPoint(160 + r * MathF.Cos(a), 160 + r * MathF.Sin(a));
            if (i == 0) burst.MoveTo(p); else burst.LineTo(p);
        }
        burst.Close();
        using (var f = Fill(new SKColor(0xFF, 0xF3, 0x9A, 230))) c.DrawPath(burst, Rounded(f, 10));
        using (var o = Rounded(Stroke(new SKColor(0xFF, 0x9E, 0x2C), 9), 10)) c.DrawPath(burst, o);
        using (var core = Fill(new SKColor(0xFF, 0xFF, 0xFF, 200))) c.DrawCircle(160, 160, 60, core);
    }, null, 1f);

    /// <summary>A small star flung out by a hit.</summary>
    public static Texture2D Spark() => ArtTextures.Texture("whack.spark", 64, 64, c =>
    {
        using var star = StarPath(32, 34, 30, 13);
        using var f = Fill(SKColors.White);
        c.DrawPath(star, Rounded(f, 4));
    });

    public static Sprite ScorePanel() => ArtTextures.Sprite("whack.scorepanel", 440, 150, c => SceneArt.ScorePanel(c, 440, 150), null, 1f);

    public static Sprite Star(bool lit) => ArtTextures.Sprite("whack.star." + (lit ? "lit" : "dim"), 190, 190, c => SceneArt.Star(c, 190, lit), null, 1f);

    /// <summary>A soft rounded plate behind the final score.</summary>
    public static Sprite ScorePlate() => ArtTextures.Sprite("whack.scoreplate", 360, 170, c =>
        Panel(c, new SKRect(8, 8, 352, 162), 60, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xD9, 0x8A), outline: 9, outlineColor: new SKColor(0xC8, 0x7A, 0x2A)), null, 1f);
}
