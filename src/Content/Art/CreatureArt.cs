/*
 * Draws each creature as vector shapes placed by fractions of the square's side, so one set of
 * numbers serves any size. Draw is the entry point and paints back to front on the caller's
 * canvas: ears, body, belly, eyes, cheeks, muzzle, mouth, extras, then paws. Later shapes cover
 * earlier ones, so the order of the calls is part of the picture. The three helpers switch on the
 * kind and draw nothing for a kind without a case. Nothing is kept between calls except the colour
 * table.
 */
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>
/// The eight friendly creatures of the whack-a-mole board (and the six door creatures of the match game),
/// drawn on a square canvas with the body resting on the bottom edge so they rise out of a hole.
/// </summary>
public static class CreatureArt
{
    /// <summary>
    /// The numeric value of each member is its index in BodyColours, so a new kind needs a colour
    /// at the same position, and reordering one list means reordering the other.
    /// </summary>
    public enum Kind { Mole, Frog, Bunny, Chick, Cat, Monster, Bear, Pig }

    /// <summary>
    /// Read only when Draw gets no tint. Ears, muzzle and paws derive lighter or darker shades from
    /// the chosen colour, so changing an entry recolours them as well.
    /// </summary>
    public static readonly SKColor[] BodyColours =
    {
        new(0x7E, 0x58, 0x48), // mole: chocolate, with its miner's helmet
        new(0x5C, 0xC9, 0x4A), // frog: leaf green
        new(0xE9, 0xD8, 0xF5), // bunny: lilac white
        new(0xFF, 0xD3, 0x3B), // chick: sunny yellow
        new(0xFF, 0x9A, 0x3C), // cat: orange
        new(0x9B, 0x6B, 0xF2), // monster: violet
        new(0xC8, 0x8E, 0x5A), // bear: honey
        new(0xFF, 0xA5, 0xC0), // pig: pink
    };

    /// <summary>Draws a creature filling a <paramref name="size"/> square; <paramref name="surprised"/> is its face when hit.</summary>
    public static void Draw(SKCanvas c, Kind kind, float size, bool surprised = false, SKColor? tint = null)
    {
        // The table is indexed only when tint is null. A tint replaces the body colour and its
        // derived shades, but fixed colours stay: a tinted frog keeps its pale green belly.
        var body = tint ?? BodyColours[(int)kind];
        float s = size;
        // Left and right features are offsets from this centre line, while y grows downwards from
        // the top, so 0.26 of the side is near the head and 0.93 near the rim.
        float cx = s / 2;
        // The body: a soft capsule rising from the bottom.
        var bodyRect = new SKRect(s * 0.16f, s * 0.26f, s * 0.84f, s * 1.08f);
        // Ears go first so that the body, painted next, hides the parts of them that reach below
        // its top edge.
        DrawEars(c, kind, s, body);
        using (var path = new SKPath())
        {
            // The rectangle ends at 1.08 of the side, so the lower corners are still curving when
            // they cross the bottom edge. The body is about 0.45 of the side wide there and looks
            // cut off by the hole. Draw sets no clip, so a larger canvas would show the remaining
            // 0.08.
            path.AddRoundRect(bodyRect, s * 0.33f, s * 0.33f);
            // The shadow comes before the fill, which then covers the part lying under the body.
            Shadow(c, path, 0, s * 0.02f, s * 0.02f, 60);
            using (var fill = Glossy(bodyRect, body)) c.DrawPath(path, fill);
            using (var o = Stroke(Outline, s * 0.022f)) c.DrawPath(path, o);
        }
        // Belly patch.
        var bellyColour = kind switch
        {
            Kind.Frog => new SKColor(0xD9, 0xF7, 0xA8),
            Kind.Chick => new SKColor(0xFF, 0xF1, 0xA8),
            Kind.Monster => new SKColor(0xD8, 0xC4, 0xFF),
            Kind.Bunny => SKColors.White,
            _ => Lighter(body, 0.45f),
        };
        // The patch spans 0.66 to 1.06 of the side. It must come before the mouth, since a pig's,
        // mole's or bear's mouth sits at 0.67 and would otherwise be painted over.
        using (var belly = Fill(bellyColour)) c.DrawOval(cx, s * 0.86f, s * 0.21f, s * 0.2f, belly);

        float eyeY = s * 0.47f;
        if (kind == Kind.Monster)
        {
            // The single eye sits on the centre line and is larger than those of the other kinds,
            // 0.13 against 0.082 or 0.095.
            Eye(c, cx, eyeY, s * 0.13f, 0.1f, surprised ? -0.4f : 0.15f);
        }
        else if (kind == Kind.Frog)
        {
            // The frog's eyes reach up to 0.33 - 0.095 = 0.235 of the side, above the body's top
            // at 0.26, so they bulge out of the head. Their arguments ignore surprised, leaving
            // the mouth to show it.
            Eye(c, cx - s * 0.16f, s * 0.33f, s * 0.095f);
            Eye(c, cx + s * 0.16f, s * 0.33f, s * 0.095f);
        }
        else
        {
            Eye(c, cx - s * 0.12f, eyeY, s * 0.082f, surprised ? 0 : 0.2f, surprised ? -0.3f : 0.1f);
            Eye(c, cx + s * 0.12f, eyeY, s * 0.082f, surprised ? 0 : 0.2f, surprised ? -0.3f : 0.1f);
        }
        Blush(c, cx - s * 0.22f, s * 0.6f, s * 0.06f);
        Blush(c, cx + s * 0.22f, s * 0.6f, s * 0.06f);
        // Drawn before the mouth so that a smile or open mouth lies on top of the snout or beak.
        DrawMuzzle(c, kind, s, body);
        // These three have larger or lower noses, so the mouth moves down: the pig's snout ends at
        // 0.6 + 0.07 = 0.67, exactly where its mouth is placed.
        float mouthY = kind == Kind.Pig || kind == Kind.Mole || kind == Kind.Bear ? s * 0.67f : s * 0.61f;
        if (surprised)
        {
            using var m = Fill(new SKColor(0x7A, 0x1E, 0x3A));
            // The open mouth is centred 0.03 below the smile's position. For the chick it covers
            // 0.58 to 0.70, hiding most of the beak, which spans 0.57 to 0.65.
            c.DrawOval(cx, mouthY + s * 0.03f, s * 0.05f, s * 0.06f, m);
            using var o = Stroke(Outline, s * 0.015f);
            c.DrawOval(cx, mouthY + s * 0.03f, s * 0.05f, s * 0.06f, o);
        }
        else if (kind != Kind.Chick)
        {
            Smile(c, cx, mouthY, s * 0.16f);
        }
        // Extras follow the mouth because the monster's teeth must lie over it.
        DrawExtras(c, kind, s, body);
        // Little paws resting on the rim.
        if (kind is Kind.Mole or Kind.Bear or Kind.Cat or Kind.Pig or Kind.Bunny)
        {
            // The paint's rectangle spans the full width, so one paint serves both paws.
            using var paw = Glossy(new SKRect(0, s * 0.8f, s, s), Lighter(body, 0.1f));
            using var o = Stroke(Outline, s * 0.018f);
            foreach (var px in new[] { cx - s * 0.2f, cx + s * 0.2f })
            {
                // A paw ends at 0.98 of the side, and half its outline adds 0.009, so it stays
                // whole above the bottom edge.
                c.DrawOval(px, s * 0.93f, s * 0.075f, s * 0.05f, paw);
                c.DrawOval(px, s * 0.93f, s * 0.075f, s * 0.05f, o);
            }
        }
    }

    /// <summary>
    /// Mirrored pairs come from one set of offsets multiplied by a sign of -1 for left and 1 for
    /// right: an offset of 0.27 lands at 0.23 and 0.77 of the side. The mole and frog have no case
    /// here.
    /// </summary>
    private static void DrawEars(SKCanvas c, Kind kind, float s, SKColor body)
    {
        float cx = s / 2;
        using var o = Stroke(Outline, s * 0.02f);
        var inner = new SKColor(0xFF, 0xB3, 0xC6);
        switch (kind)
        {
            case Kind.Bunny:
                foreach (var sign in new[] { -1f, 1f })
                {
                    // Each ear turns about a point near its own base. Save and Restore keep the
                    // left ear's -12 degrees from carrying over into the right ear and everything
                    // drawn later.
                    c.Save();
                    c.RotateDegrees(sign * 12, cx + sign * s * 0.12f, s * 0.3f);
                    var r = new SKRect(cx + sign * s * 0.12f - s * 0.07f, s * 0.0f, cx + sign * s * 0.12f + s * 0.07f, s * 0.36f);
                    using (var f = Glossy(r, body)) c.DrawOval(r, f);
                    c.DrawOval(r, o);
                    // The inner ear is inset from the ear's rectangle inside the same rotation, so
                    // it tilts with it.
                    using (var f = Fill(inner)) c.DrawOval(new SKRect(r.Left + s * 0.03f, r.Top + s * 0.05f, r.Right - s * 0.03f, r.Bottom - s * 0.06f), f);
                    c.Restore();
                }
                break;
            case Kind.Cat:
                foreach (var sign in new[] { -1f, 1f })
                {
                    using var ear = new SKPath();
                    ear.MoveTo(cx + sign * s * 0.08f, s * 0.3f);
                    ear.LineTo(cx + sign * s * 0.27f, s * 0.1f);
                    ear.LineTo(cx + sign * s * 0.31f, s * 0.38f);
                    ear.Close();
                    using (var f = Rounded(Glossy(new SKRect(0, 0, s, s * 0.4f), body), s * 0.03f)) c.DrawPath(ear, f);
                    using (var so = Rounded(Stroke(Outline, s * 0.02f), s * 0.03f)) c.DrawPath(ear, so);
                }
                break;
            case Kind.Bear:
                foreach (var sign in new[] { -1f, 1f })
                {
                    float ex = cx + sign * s * 0.24f, ey = s * 0.3f, er = s * 0.09f;
                    using (var f = Glossy(new SKRect(ex - er, ey - er, ex + er, ey + er), body)) c.DrawCircle(ex, ey, er, f);
                    c.DrawCircle(ex, ey, er, o);
                    using (var f = Fill(Lighter(body, 0.4f))) c.DrawCircle(ex, ey, er * 0.55f, f);
                }
                break;
            case Kind.Pig:
                foreach (var sign in new[] { -1f, 1f })
                {
                    using var ear = new SKPath();
                    ear.MoveTo(cx + sign * s * 0.1f, s * 0.3f);
                    ear.LineTo(cx + sign * s * 0.3f, s * 0.16f);
                    ear.LineTo(cx + sign * s * 0.28f, s * 0.38f);
                    ear.Close();
                    using (var f = Rounded(Fill(Darker(body, 0.08f)), s * 0.04f)) c.DrawPath(ear, f);
                    using (var so = Rounded(Stroke(Outline, s * 0.02f), s * 0.04f)) c.DrawPath(ear, so);
                }
                break;
            case Kind.Monster:
                foreach (var sign in new[] { -1f, 1f })
                {
                    using var horn = new SKPath();
                    horn.MoveTo(cx + sign * s * 0.12f, s * 0.3f);
                    // One curve climbs to the tip at 0.08 of the side and the next returns to the
                    // outer base, giving a bent horn.
                    horn.QuadTo(cx + sign * s * 0.26f, s * 0.2f, cx + sign * s * 0.24f, s * 0.08f);
                    horn.QuadTo(cx + sign * s * 0.3f, s * 0.24f, cx + sign * s * 0.24f, s * 0.33f);
                    horn.Close();
                    using (var f = Fill(new SKColor(0xFF, 0xE0, 0x8A))) c.DrawPath(horn, f);
                    using (var so = Stroke(Outline, s * 0.018f)) c.DrawPath(horn, so);
                }
                break;
            case Kind.Chick:
                {
                    // A single tuft on the centre line, so there is no mirroring. Its base at 0.28
                    // lies just below the body's top at 0.26, which hides the join.
                    using var tuft = new SKPath();
                    tuft.MoveTo(cx, s * 0.28f);
                    tuft.QuadTo(cx - s * 0.08f, s * 0.14f, cx - s * 0.02f, s * 0.12f);
                    tuft.QuadTo(cx + s * 0.02f, s * 0.2f, cx + s * 0.06f, s * 0.14f);
                    tuft.QuadTo(cx + s * 0.06f, s * 0.24f, cx, s * 0.28f);
                    using (var f = Fill(Darker(body, 0.1f))) c.DrawPath(tuft, f);
                    using (var so = Stroke(Outline, s * 0.016f)) c.DrawPath(tuft, so);
                    break;
                }
        }
    }

    /// <summary>
    /// Noses, snouts and the beak, placed between the eyes and the mouth. The frog and monster have
    /// no case, so their faces go straight from eyes to mouth.
    /// </summary>
    private static void DrawMuzzle(SKCanvas c, Kind kind, float s, SKColor body)
    {
        float cx = s / 2;
        using var o = Stroke(Outline, s * 0.018f);
        switch (kind)
        {
            case Kind.Mole:
                using (var f = Fill(new SKColor(0xFF, 0x86, 0xA8))) c.DrawOval(cx, s * 0.58f, s * 0.07f, s * 0.05f, f);
                c.DrawOval(cx, s * 0.58f, s * 0.07f, s * 0.05f, o);
                break;
            case Kind.Bear:
                using (var f = Fill(Lighter(body, 0.5f))) c.DrawOval(cx, s * 0.62f, s * 0.12f, s * 0.09f, f);
                // The nose is painted after the pale muzzle patch, which covers 0.53 to 0.71 of
                // the side and would hide it.
                using (var f = Fill(new SKColor(0x3A, 0x24, 0x1E))) c.DrawOval(cx, s * 0.585f, s * 0.05f, s * 0.035f, f);
                break;
            case Kind.Pig:
                using (var f = Fill(Darker(body, 0.08f))) c.DrawOval(cx, s * 0.6f, s * 0.1f, s * 0.07f, f);
                c.DrawOval(cx, s * 0.6f, s * 0.1f, s * 0.07f, o);
                using (var f = Fill(new SKColor(0xB0, 0x4A, 0x6A)))
                {
                    c.DrawOval(cx - s * 0.035f, s * 0.6f, s * 0.018f, s * 0.028f, f);
                    c.DrawOval(cx + s * 0.035f, s * 0.6f, s * 0.018f, s * 0.028f, f);
                }
                break;
            case Kind.Cat:
                using (var f = Fill(new SKColor(0xFF, 0x6F, 0x91)))
                {
                    using var nose = new SKPath();
                    nose.MoveTo(cx - s * 0.03f, s * 0.55f);
                    nose.LineTo(cx + s * 0.03f, s * 0.55f);
                    nose.LineTo(cx, s * 0.585f);
                    nose.Close();
                    c.DrawPath(nose, f);
                }
                break;
            case Kind.Bunny:
                using (var f = Fill(new SKColor(0xFF, 0x86, 0xA8))) c.DrawOval(cx, s * 0.56f, s * 0.03f, s * 0.022f, f);
                break;
            case Kind.Chick:
                {
                    using var beak = new SKPath();
                    beak.MoveTo(cx - s * 0.06f, s * 0.57f);
                    beak.LineTo(cx + s * 0.06f, s * 0.57f);
                    beak.LineTo(cx, s * 0.65f);
                    beak.Close();
                    using (var f = Rounded(Fill(new SKColor(0xFF, 0x8C, 0x1A)), s * 0.015f)) c.DrawPath(beak, f);
                    using (var so = Rounded(Stroke(Outline, s * 0.016f), s * 0.015f)) c.DrawPath(beak, so);
                    break;
                }
        }
    }

    /// <summary>
    /// Details that must lie over the finished face. Kinds without a case, such as the bear and
    /// pig, get none.
    /// </summary>
    private static void DrawExtras(SKCanvas c, Kind kind, float s, SKColor body)
    {
        float cx = s / 2;
        switch (kind)
        {
            case Kind.Mole:
                {
                    // A yellow miner's helmet with a lamp: moles dig.
                    var dome = new SKRect(cx - s * 0.25f, s * 0.17f, cx + s * 0.25f, s * 0.5f);
                    using var helmet = new SKPath();
                    // The arc starts at the left and sweeps clockwise over the top, leaving the
                    // upper half of the oval. Closing it makes a flat edge at 0.335 of the side,
                    // which the brim, from 0.315 to 0.36, then covers.
                    helmet.AddArc(dome, 180, 180);
                    helmet.Close();
                    using (var f = Glossy(dome, new SKColor(0xFF, 0xC8, 0x2E))) c.DrawPath(helmet, f);
                    using (var o = Stroke(Outline, s * 0.02f)) c.DrawPath(helmet, o);
                    var brim = new SKRect(cx - s * 0.29f, s * 0.315f, cx + s * 0.29f, s * 0.36f);
                    using (var f = Fill(new SKColor(0xF0, 0xA8, 0x1E))) c.DrawRoundRect(brim, s * 0.02f, s * 0.02f, f);
                    using (var o = Stroke(Outline, s * 0.018f)) c.DrawRoundRect(brim, s * 0.02f, s * 0.02f, o);
                    using (var f = Fill(new SKColor(0xFF, 0xFB, 0xD0))) c.DrawCircle(cx, s * 0.235f, s * 0.045f, f);
                    using (var o = Stroke(Outline, s * 0.016f)) c.DrawCircle(cx, s * 0.235f, s * 0.045f, o);
                    break;
                }
            case Kind.Cat:
                {
                    using var w = Stroke(Outline, s * 0.01f);
                    foreach (var sign in new[] { -1f, 1f })
                    {
                        // The three whiskers fan out: they start 0.02 apart at 0.58, 0.60 and 0.62
                        // of the side, and end 0.045 apart at 0.535, 0.58 and 0.625.
                        for (int i = -1; i <= 1; i++)
                            c.DrawLine(cx + sign * s * 0.1f, s * 0.6f + i * s * 0.02f, cx + sign * s * 0.26f, s * 0.58f + i * s * 0.045f, w);
                    }

                    break;
                }
            case Kind.Frog:
                {
                    using var sp = Fill(Darker(body, 0.15f));
                    // The spots differ in height, distance from the centre and size, so they are
                    // written out instead of mirrored.
                    c.DrawCircle(cx - s * 0.2f, s * 0.78f, s * 0.03f, sp);
                    c.DrawCircle(cx + s * 0.23f, s * 0.72f, s * 0.022f, sp);
                    break;
                }
            case Kind.Monster:
                {
                    using var tooth = Fill(SKColors.White);
                    using var o = Stroke(Outline, s * 0.01f);
                    foreach (var sign in new[] { -1f, 1f })
                    {
                        using var t = new SKPath();
                        // Each tooth points down from 0.63 to 0.67 of the side, starting just
                        // under the smile's position at 0.61. When surprised, the teeth overlap
                        // the open mouth, which spans 0.58 to 0.70.
                        t.MoveTo(cx + sign * s * 0.035f - s * 0.02f, s * 0.63f);
                        t.LineTo(cx + sign * s * 0.035f + s * 0.02f, s * 0.63f);
                        t.LineTo(cx + sign * s * 0.035f, s * 0.67f);
                        t.Close();
                        c.DrawPath(t, tooth);
                        c.DrawPath(t, o);
                    }
                    break;
                }
        }
    }
}
