/*
 * Draws the race's menu picture in 2D and supplies the card that carries it. Card passes Picture
 * along as a callback, and Picture paints from back to front: snow, lane, then two eggs through
 * the private Egg method. Sizes come from the height of the given rectangle, so the figures keep
 * their proportions at any width.
 */
using PlaySurface.Content.Art;
using SkiaSharp;

namespace PlaySurface.Content.Race;

/// <summary>The race's picture on its menu card and curtain: two egg runners on a snowy track under a party hat.</summary>
public static class RaceCardArt
{
    public static readonly SKColor Top = new(0x7F, 0xD3, 0xFF);
    public static readonly SKColor Bottom = new(0x3D, 0x8B, 0xF0);

    /// <summary>
    /// Each read makes a new card, and Picture runs only when the card's picture is drawn.
    /// </summary>
    public static MenuGames.Card Card => new("Race", "Race", "Egg race!", Top, Bottom, Picture);

    public static void Picture(SKCanvas c, SKRect r)
    {
        // With a height of 100, s is 160: each egg is about 35 wide and 46 high, and stands 27
        // either side of the middle.
        float s = r.Height * 1.6f;
        float cx = r.MidX, ground = r.Bottom - r.Height * 0.1f;
        using (var snow = ArtKit.Fill(new SKColor(0xF4, 0xF8, 0xFF)))
            c.DrawOval(new SKRect(r.Left - s * 0.2f, ground - r.Height * 0.22f, r.Right + s * 0.2f, r.Bottom + s * 0.4f), snow);
        using (var lane = ArtKit.Fill(new SKColor(0xFF, 0x4D, 0x6D)))
        {
            using var path = new SKPath();
            path.MoveTo(cx - s * 0.04f, ground - r.Height * 0.2f);
            path.LineTo(cx + s * 0.04f, ground - r.Height * 0.2f);
            path.LineTo(cx + s * 0.42f, r.Bottom);
            path.LineTo(cx - s * 0.42f, r.Bottom);
            path.Close();
            c.DrawPath(path, lane);
        }
        Egg(c, cx - s * 0.17f, ground, s * 0.22f, new SKColor(0xFF, 0x5A, 0x6E), hat: true);
        // This egg stands 2% lower than the first, which makes it look slightly nearer.
        Egg(c, cx + s * 0.17f, ground + r.Height * 0.02f, s * 0.22f, new SKColor(0x3D, 0xA5, 0xFF), hat: false);
    }

    private static void Egg(SKCanvas c, float x, float feet, float w, SKColor colour, bool hat)
    {
        // Here y grows downward and feet is the lowest edge, so heights are subtracted from it.
        float h = w * 1.3f;
        var body = new SKRect(x - w / 2, feet - h, x + w / 2, feet);
        using (var outline = ArtKit.Stroke(ArtKit.Outline, w * 0.06f))
        using (var fill = ArtKit.Glossy(body, colour))
        {
            c.DrawOval(body, fill);
            c.DrawOval(body, outline);
        }
        using (var shoe = ArtKit.Fill(new SKColor(0xFF, 0x4D, 0x6D)))
        {
            c.DrawOval(new SKRect(x - w * 0.42f, feet - w * 0.1f, x - w * 0.05f, feet + w * 0.08f), shoe);
            c.DrawOval(new SKRect(x + w * 0.05f, feet - w * 0.1f, x + w * 0.42f, feet + w * 0.08f), shoe);
        }
        ArtKit.Eye(c, x - w * 0.16f, feet - h * 0.62f, w * 0.13f);
        ArtKit.Eye(c, x + w * 0.16f, feet - h * 0.62f, w * 0.13f);
        ArtKit.Blush(c, x - w * 0.3f, feet - h * 0.45f, w * 0.07f);
        ArtKit.Blush(c, x + w * 0.3f, feet - h * 0.45f, w * 0.07f);
        ArtKit.Smile(c, x, feet - h * 0.42f, w * 0.3f);
        // What follows is only the hat, whose paints and path are released when the method
        // returns.
        if (!hat) return;
        using var cone = ArtKit.Fill(new SKColor(0xB3, 0x6B, 0xFF));
        using var path = new SKPath();
        path.MoveTo(x - w * 0.22f, feet - h * 0.93f);
        path.LineTo(x + w * 0.22f, feet - h * 0.93f);
        path.LineTo(x + w * 0.04f, feet - h * 1.4f);
        path.Close();
        c.DrawPath(path, cone);
        using var pom = ArtKit.Fill(new SKColor(0xFF, 0xF0, 0x5C));
        c.DrawCircle(x + w * 0.04f, feet - h * 1.4f, w * 0.07f, pom);
    }
}
