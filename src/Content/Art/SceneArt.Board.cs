/*
 * Draws the pieces of the board and the end of a round, each sized as fractions of the width,
 * height or size passed in. A hole is split into a back and a front so that a creature can be
 * drawn between them and seem to stand inside. HoleSprite wraps the two halves for a board slot,
 * and MolePicture calls them directly. The score sign, stars and banner stand alone and build up
 * their layers from back to front.
 */
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>The whack-a-mole board: holes, the score sign, stars and the banner.</summary>
public static partial class SceneArt
{
    /// <summary>The dark inside of a hole (drawn behind its creature).</summary>
    public static void HoleBack(SKCanvas c, float cx, float cy, float w)
    {
        // HoleFront cuts out this same oval, 0.32 of w high, so the two must change together or a
        // gap or overlap shows between back and lip.
        var oval = new SKRect(cx - w / 2, cy - w * 0.16f, cx + w / 2, cy + w * 0.16f);
        using var f = Vertical(oval, new SKColor(0x2A, 0x17, 0x10), new SKColor(0x4A, 0x2C, 0x1C));
        c.DrawOval(oval, f);
    }

    /// <summary>The front lip of a hole (drawn over its creature's lower body).</summary>
    public static void HoleFront(SKCanvas c, float cx, float cy, float w)
    {
        using var lip = new SKPath();
        // The outer oval reaches further down (0.26) than up (0.2), so the lip is 0.1 of w thick
        // at the front but only 0.06 at the sides.
        var outer = new SKRect(cx - w * 0.56f, cy - w * 0.2f, cx + w * 0.56f, cy + w * 0.26f);
        var inner = new SKRect(cx - w / 2, cy - w * 0.16f, cx + w / 2, cy + w * 0.16f);
        lip.AddOval(outer);
        using var cut = new SKPath();
        // The cut removes everything above the centre line plus the hole itself, leaving a
        // crescent. The 2 extra pixels keep the cut's edges off the oval's, so no sliver stays
        // behind.
        cut.AddRect(new SKRect(outer.Left - 2, outer.Top - 2, outer.Right + 2, cy));
        cut.AddOval(inner);
        // Op gives null when the path operation fails; the whole outer oval is then drawn instead.
        using var front = lip.Op(cut, SKPathOp.Difference) ?? lip;
        using (var f = Vertical(outer, new SKColor(0xB0, 0x74, 0x46), new SKColor(0x7A, 0x4A, 0x2A))) c.DrawPath(front, f);
        using (var o = Stroke(Outline, w * 0.022f)) c.DrawPath(front, o);
        // Little pebbles on the rim.
        using var pebble = Fill(new SKColor(0xD6, 0xA4, 0x74));
        c.DrawOval(cx - w * 0.38f, cy + w * 0.17f, w * 0.05f, w * 0.03f, pebble);
        c.DrawOval(cx + w * 0.3f, cy + w * 0.2f, w * 0.04f, w * 0.025f, pebble);
    }

    /// <summary>The whole hole as one picture (back and the back rim) for a board slot.</summary>
    public static void HoleSprite(SKCanvas c, float w, float h, bool front)
    {
        // The hole is centred in the sprite, so a caller puts it at a point by translating to that
        // point less half of w and h.
        float cx = w / 2, cy = h * 0.5f;
        if (front)
        {
            // The lip is 1.12 times the hole's width, so 0.86 makes it about 0.96 of w and it
            // stays within the sprite. The back rim below is also 0.96 wide, so the two line up.
            HoleFront(c, cx, cy, w * 0.86f);
        }
        else
        {
            using (var rim = Vertical(new SKRect(0, cy - w * 0.2f, w, cy + w * 0.2f), new SKColor(0x9A, 0x62, 0x38), new SKColor(0x6A, 0x40, 0x24)))
                c.DrawOval(cx, cy, w * 0.48f, w * 0.17f, rim);
            HoleBack(c, cx, cy, w * 0.86f);
        }
    }

    /// <summary>A wooden sign for the running score.</summary>
    public static void ScorePanel(SKCanvas c, float w, float h)
    {
        // No number is drawn here: the star takes the left end and the rest of the sign stays
        // free.
        var r = new SKRect(w * 0.03f, h * 0.06f, w * 0.97f, h * 0.9f);
        Panel(c, r, h * 0.3f, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xD9, 0x8A), outline: h * 0.06f, outlineColor: new SKColor(0xC8, 0x7A, 0x2A));
        var star = StarPath(r.Left + h * 0.45f, r.MidY, h * 0.3f, h * 0.14f);
        using (var f = Glossy(star.Bounds, Gold)) c.DrawPath(star, Rounded(f, h * 0.03f));
        using (var o = Rounded(Stroke(new SKColor(0xC8, 0x7A, 0x2A), h * 0.04f), h * 0.03f)) c.DrawPath(star, o);
        star.Dispose();
    }

    /// <summary>A star for the end score, lit or dim.</summary>
    public static void Star(SKCanvas c, float size, bool lit)
    {
        using var star = StarPath(size / 2, size * 0.53f, size * 0.46f, size * 0.22f);
        // A dim star keeps the same shape with a fainter shadow and a see-through white fill, so
        // lit and dim stars line up in a row.
        Shadow(c, star, 0, size * 0.03f, size * 0.03f, lit ? (byte)90 : (byte)40);
        using (var f = lit ? Glossy(star.Bounds, Gold) : Fill(new SKColor(0xFF, 0xFF, 0xFF, 90)))
            c.DrawPath(star, Rounded(f, size * 0.05f));
        using var o = Rounded(Stroke(lit ? new SKColor(0xE0, 0x8A, 0x10) : new SKColor(0xFF, 0xFF, 0xFF, 200), size * 0.05f), size * 0.05f);
        c.DrawPath(star, o);
        if (lit)
        {
            using var sparkle = Fill(new SKColor(255, 255, 255, 200));
            c.DrawOval(size * 0.38f, size * 0.36f, size * 0.06f, size * 0.1f, sparkle);
        }
    }

    /// <summary>A ribbon banner with a title, for the end of a round.</summary>
    public static void Banner(SKCanvas c, float w, float h, string text)
    {
        var body = new SKRect(w * 0.1f, h * 0.1f, w * 0.9f, h * 0.8f);
        var red = new SKColor(0xFF, 0x4F, 0x6E);
        foreach (var sign in new[] { -1, 1 })
        {
            using var tail = new SKPath();
            // Each tail starts 0.04 of w inside the body; the panel drawn after the loop hides
            // that join.
            float x0 = sign < 0 ? body.Left + w * 0.04f : body.Right - w * 0.04f;
            float x1 = sign < 0 ? w * 0.0f : w;
            tail.MoveTo(x0, body.Top + h * 0.2f);
            tail.LineTo(x1, body.Top + h * 0.2f);
            // The sign turns the notch inwards on both sides: with w = 700 the left notch is at 0
            // + 28 = 28 and the right one at 700 - 28 = 672.
            tail.LineTo(x1 + sign * -w * 0.04f, body.MidY + h * 0.12f);
            tail.LineTo(x1, body.Bottom + h * 0.12f);
            tail.LineTo(x0, body.Bottom + h * 0.12f);
            tail.Close();
            using (var f = Fill(Darker(red, 0.2f))) c.DrawPath(tail, f);
            using (var o = Stroke(Outline, h * 0.03f)) c.DrawPath(tail, o);
        }
        Panel(c, body, h * 0.18f, Lighter(red, 0.1f), Darker(red, 0.05f), outline: h * 0.035f, outlineColor: Outline);
        Label(c, text, w / 2, body.MidY, h * 0.42f, SKColors.White, Darker(red, 0.5f), h * 0.06f);
    }
}
