/*
 * Draws the shaft game's sprites and textures in code with SkiaSharp. Nearly every public method
 * hands ArtTextures a name, a pixel size and a drawing callback; sprites add a pivot and a
 * pixels-per-unit figure, which ties pixel size to world size. Callbacks work in Skia's
 * coordinates, where y grows downwards, while piece cells and pivots count y upwards. Layers are
 * painted back to front, so the order of calls inside a callback decides what covers what. Clock
 * and CardPicture draw straight onto a canvas given by the caller. Scattered details come from
 * fixed random seeds, so they are repeatable.
 */
using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine.Rendering;
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Tetromino;

/// <summary>
/// The shaft game's pictures. World units: one unit is one cell of a piece (96 pixels of art); the view is
/// 11.54 units high. Pieces are drawn in light greys so that their colour comes from the tint.
/// </summary>
public static class TetrominoArt
{
    /// <summary>
    /// DrawCell's insets, corner radius and bevel offsets are fixed pixel counts that suit this
    /// value, so changing it alters a tile's proportions and not just its sharpness. Wall writes
    /// its own 96 out separately and would not follow.
    /// </summary>
    public const int CellPixels = 96;
    /// <summary>Pixels of a full-screen picture per world unit (1080 pixels over the view's height).</summary>
    public const float ScreenPixelsPerUnit = 1080f / (2f * TetrominoLayout.ViewHalfHeight);

    public static readonly SKColor Ink = new(0x2E, 0x22, 0x44);

    // ---- pieces ----

    /// <summary>A piece of the given cells (x to the right, y up, from 0), as one tile per cell with a face on the first.</summary>
    public static Sprite Piece(IReadOnlyList<(int x, int y)> cells)
    {
        // Finds the bounding box in cells, which relies on coordinates starting at 0. The cells
        // (0,0), (1,0), (2,0), (1,1) give w = 3 and h = 2, so a picture of 288 by 192 pixels.
        int w = 0, h = 0;
        foreach (var (x, y) in cells) { w = Math.Max(w, x + 1); h = Math.Max(h, y + 1); }
        // Sorting makes the name independent of the order in which the cells are listed: the four
        // cells above end in "0-0_1-0_2-0_1-1" either way.
        var key = "tetromino.piece." + string.Join("_", cells.OrderBy(c => c.y).ThenBy(c => c.x).Select(c => c.x + "-" + c.y));
        int pw = w * CellPixels, ph = h * CellPixels;
        // The face goes on the topmost cell, and on the leftmost one if several share the top row,
        // whatever the list order. First throws on an empty list, so a piece needs at least one
        // cell.
        var face = cells.OrderByDescending(c => c.y).ThenBy(c => c.x).First();
        return ArtTextures.Sprite(key, pw, ph, c =>
        {
            // Rows are flipped for Skia: with h = 2, row 0 is drawn at pixel 96 and row 1 at pixel
            // 0. The neighbour above is still y + 1, because Has works in cell coordinates.
            foreach (var (x, y) in cells) DrawCell(c, x * CellPixels, (h - 1 - y) * CellPixels, Has(cells, x - 1, y), Has(cells, x + 1, y), Has(cells, x, y + 1), Has(cells, x, y - 1));
            float fx = face.x * CellPixels + CellPixels / 2f, fy = (h - 1 - face.y) * CellPixels + CellPixels / 2f;
            DrawFace(c, fx, fy + 4, CellPixels * 0.5f);
        }, new Vector2(0.5f, 0.5f), CellPixels);
    }

    /// <summary>
    /// A cell that is not in the list, including one at a negative coordinate, simply counts as no
    /// neighbour, so the piece's border needs no special case.
    /// </summary>
    private static bool Has(IReadOnlyList<(int x, int y)> cells, int x, int y)
    {
        foreach (var c in cells) if (c.x == x && c.y == y) return true;
        return false;
    }

    // One cell: a soft bevelled tile; sides that touch a neighbour of the same piece are drawn flush, so the piece reads as one shape.
    private static void DrawCell(SKCanvas c, float x, float y, bool left, bool right, bool up, bool down)
    {
        float s = CellPixels, inset = 3f, r = 16f;
        // A free side is pulled in by 3 pixels, which leaves room for the outer half of the
        // outline; a joined side runs right to the cell border so that no gap opens between
        // neighbours.
        var rect = new SKRect(x + (left ? 0 : inset), y + (up ? 0 : inset), x + s - (right ? 0 : inset), y + s - (down ? 0 : inset));
        using var path = new SKPath();
        path.AddRoundRect(new SKRoundRect(rect, r, r));
        if (left || right || up || down)
        {
            // A single radius cannot describe a joined cell, so the plain rounded path is thrown
            // away and rebuilt with one radius per corner.
            path.Reset();
            var rr = new SKRoundRect();
            // Radii run clockwise from the top left. A corner stays round only if both sides
            // meeting there are free: a cell with just a right neighbour gets 16, 0, 0, 16.
            rr.SetRectRadii(rect, new[]
            {
                new SKPoint(left || up ? 0 : r, left || up ? 0 : r), new SKPoint(right || up ? 0 : r, right || up ? 0 : r),
                new SKPoint(right || down ? 0 : r, right || down ? 0 : r), new SKPoint(left || down ? 0 : r, left || down ? 0 : r),
            });
            path.AddRoundRect(rr);
        }
        using (var fill = Vertical(rect, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xC9, 0xC9, 0xD2))) c.DrawPath(path, fill);
        // Inner bevel: a lighter square in the middle of each tile.
        var inner = new SKRect(x + 16, y + 14, x + s - 16, y + s - 18);
        using (var bevel = Vertical(inner, new SKColor(0xFF, 0xFF, 0xFF, 235), new SKColor(0xEA, 0xEA, 0xF0, 200))) c.DrawRoundRect(inner, 12, 12, bevel);
        using (var gloss = Fill(new SKColor(0xFF, 0xFF, 0xFF, 200))) c.DrawOval(x + 30, y + 24, 12, 6, gloss);
        // The outline follows the whole path, joined sides included, so the seams between a
        // piece's cells stay visible.
        using (var edge = Stroke(new SKColor(0x8C, 0x8C, 0x9E), 3f)) c.DrawPath(path, edge);
    }

    /// <summary>
    /// All measures are shares of w around (cx, cy). Piece passes half a cell, so w is 48 and the
    /// eyes sit about 13 pixels to either side of the centre.
    /// </summary>
    private static void DrawFace(SKCanvas c, float cx, float cy, float w)
    {
        using var ink = Fill(Ink);
        c.DrawOval(cx - w * 0.28f, cy - w * 0.12f, w * 0.1f, w * 0.13f, ink);
        c.DrawOval(cx + w * 0.28f, cy - w * 0.12f, w * 0.1f, w * 0.13f, ink);
        using var shine = Fill(SKColors.White);
        // Both glints are shifted the same way from their eye centres, 0.03 w right and 0.05 w up,
        // so the light seems to come from one side; mirroring them would break that.
        c.DrawCircle(cx - w * 0.25f, cy - w * 0.17f, w * 0.035f, shine);
        c.DrawCircle(cx + w * 0.31f, cy - w * 0.17f, w * 0.035f, shine);
        using var smile = new SKPath();
        smile.MoveTo(cx - w * 0.16f, cy + w * 0.12f);
        // The middle point is a control point that the curve does not reach: the smile's lowest
        // point lies at 0.21 w, not 0.3 w.
        smile.QuadTo(cx, cy + w * 0.3f, cx + w * 0.16f, cy + w * 0.12f);
        using (var s = Stroke(Ink, w * 0.07f)) c.DrawPath(smile, s);
        Blush(c, cx - w * 0.45f, cy + w * 0.1f, w * 0.12f);
        Blush(c, cx + w * 0.45f, cy + w * 0.1f, w * 0.12f);
    }

    // ---- characters ----

    public const int CharacterPixels = 192;
    /// <summary>
    /// Width and height of a character in world units; 192 pixels over 1.35 units is about 142
    /// pixels per unit.
    /// </summary>
    public const float CharacterSize = 1.35f;

    /// <summary>A character standing (or, surprised, falling); the pivot is at its feet.</summary>
    public static Sprite Character(CreatureArt.Kind kind, bool falling) =>
        ArtTextures.Sprite("tetromino.character." + kind + (falling ? ".fall" : ""), CharacterPixels, CharacterPixels,
            c => CreatureArt.Draw(c, kind, CharacterPixels, falling), new Vector2(0.5f, 0f), CharacterPixels / CharacterSize);

    // ---- birds ----

    public const int BirdPixels = 200;
    /// <summary>
    /// The body and the wing both divide BirdPixels by this, about 118 pixels per unit, so a pixel
    /// means the same length in both and the wing keeps its size relative to the bird.
    /// </summary>
    public const float BirdSize = 1.7f;

    /// <summary>
    /// CardPicture takes its passing bird's colour from the first entry, so the array must not be
    /// empty.
    /// </summary>
    public static readonly SKColor[] BirdColours = { new(0x4F, 0xC3, 0xF7), new(0xFF, 0xB3, 0x47), new(0xFF, 0x7E, 0xB6) };
    public static readonly SKColor DarkBird = new(0x5B, 0x3F, 0x8C);

    /// <summary>A round bird flying to the left; startled, its eyes go wide and its feathers stand up.</summary>
    public static Sprite BirdBody(SKColor colour, bool startled, bool dark = false) =>
        ArtTextures.Sprite("tetromino.bird." + colour + (startled ? ".hit" : "") + (dark ? ".dark" : ""), BirdPixels, BirdPixels, c =>
        {
            // Every position is a share of s, so the body follows a change of BirdPixels. Wing and
            // the bird in CardPicture use plain pixel numbers and would have to be adjusted by
            // hand.
            float s = BirdPixels;
            var body = new SKRect(s * 0.2f, s * 0.28f, s * 0.86f, s * 0.84f);
            // Tail feathers behind.
            using (var tail = new SKPath())
            {
                // The tail starts at 0.8 s, inside the body's right edge at 0.86 s, and is painted
                // first so that the body hides its root.
                tail.MoveTo(s * 0.8f, s * 0.5f);
                tail.LineTo(s * 0.98f, s * 0.38f);
                tail.LineTo(s * 0.95f, s * 0.56f);
                tail.LineTo(s * 0.99f, s * 0.7f);
                tail.Close();
                using (var f = Fill(Darker(colour, 0.25f))) c.DrawPath(tail, Rounded(f, 8));
                using (var o = Rounded(Stroke(Ink, s * 0.02f), 8)) c.DrawPath(tail, o);
            }
            if (startled)
            {
                using var tuft = Stroke(Darker(colour, 0.2f), s * 0.03f);
                // Three feathers fan out: their feet stand 0.08 s apart and their tips 0.14 s. The
                // feet reach into the body, which is painted over them next.
                for (int i = -1; i <= 1; i++) c.DrawLine(s * (0.5f + i * 0.08f), s * 0.3f, s * (0.48f + i * 0.14f), s * 0.14f, tuft);
            }
            using (var path = new SKPath())
            {
                path.AddOval(body);
                Shadow(c, path, 0, s * 0.02f, s * 0.02f, 60);
                using (var fill = Glossy(body, colour)) c.DrawPath(path, fill);
                using (var belly = Fill(Lighter(colour, 0.55f))) c.DrawOval(s * 0.5f, s * 0.66f, s * 0.2f, s * 0.14f, belly);
                using (var o = Stroke(Ink, s * 0.022f)) c.DrawPath(path, o);
            }
            // Beak, pointing left.
            using (var beak = new SKPath())
            {
                beak.MoveTo(s * 0.24f, s * 0.48f);
                // The tip rises from 0.56 s to 0.5 s on a startled bird while the two corners at
                // the face stay put.
                beak.LineTo(s * 0.04f, s * (startled ? 0.5f : 0.56f));
                beak.LineTo(s * 0.25f, s * 0.62f);
                beak.Close();
                using (var f = Fill(new SKColor(0xFF, 0xC1, 0x2E))) c.DrawPath(beak, Rounded(f, 6));
                using (var o = Rounded(Stroke(Ink, s * 0.02f), 6)) c.DrawPath(beak, o);
            }
            // With s = 200 the eye's radius is 15 pixels, or 20 when startled.
            float er = startled ? s * 0.1f : s * 0.075f;
            Eye(c, s * 0.36f, s * 0.44f, er, -0.5f, startled ? -0.2f : 0.1f);
            if (dark)
            {
                // A cheeky brow: the dark birds come when the shaft runs at full speed.
                using var brow = Stroke(Ink, s * 0.035f);
                c.DrawLine(s * 0.27f, s * 0.32f, s * 0.45f, s * 0.36f, brow);
            }
            Blush(c, s * 0.44f, s * 0.6f, s * 0.05f);
        }, new Vector2(0.5f, 0.5f), BirdPixels / BirdSize);

    /// <summary>A wing, pivoting at its root (the bird's back).</summary>
    public static Sprite Wing(SKColor colour) => ArtTextures.Sprite("tetromino.wing." + colour, 120, 100, c =>
    {
        using var wing = new SKPath();
        // The root of the wing, and also its pivot: 0.1 of 120 is 12 from the left, and 0.12 of
        // 100 is 12 up from the bottom, so y = 88. Move this point and the pivot together, or the
        // wing will turn about a spot beside its root.
        wing.MoveTo(12, 88);
        wing.CubicTo(10, 40, 50, 6, 112, 10);
        wing.CubicTo(96, 34, 84, 52, 92, 60);
        wing.CubicTo(70, 62, 56, 72, 60, 84);
        wing.CubicTo(44, 80, 30, 86, 12, 88);
        wing.Close();
        using (var f = Glossy(wing.Bounds, Lighter(colour, 0.15f))) c.DrawPath(wing, f);
        using (var o = Stroke(Ink, 4)) c.DrawPath(wing, o);
    }, new Vector2(0.1f, 0.12f), BirdPixels / BirdSize);

    public static Texture2D Feather() => ArtTextures.Texture("tetromino.feather", 48, 48, c =>
    {
        using var p = new SKPath();
        p.MoveTo(24, 4);
        p.CubicTo(40, 14, 38, 34, 24, 44);
        p.CubicTo(10, 34, 8, 14, 24, 4);
        p.Close();
        using (var f = Fill(SKColors.White)) c.DrawPath(p, f);
        using (var o = Stroke(new SKColor(0xD0, 0xD0, 0xE0), 2)) c.DrawLine(24, 8, 24, 44, o);
    });

    // ---- bursts and words ----

    public static Texture2D Sparkle() => ArtTextures.Texture("tetromino.sparkle", 64, 64, c =>
    {
        using var star = StarPath(32, 33, 30, 12);
        using var f = Fill(SKColors.White);
        c.DrawPath(star, Rounded(f, 4));
    });

    /// <summary>A ring of light, tinted with the popped piece's colour.</summary>
    public static Sprite Flash() => ArtTextures.Sprite("tetromino.flash", 256, 256, c =>
    {
        using var burst = new SKPath();
        for (int i = 0; i < 20; i++)
        {
            // Twenty points, 18 degrees apart, alternate between radius 124 and 78 and so make ten
            // spikes. The outer radius stays 4 pixels clear of the picture's edge.
            float r = i % 2 == 0 ? 124 : 78;
            float a = i * MathF.PI / 10;
            var p = new SKPoint(128 + r * MathF.Cos(a), 128 + r * MathF.Sin(a));
            if (i == 0) burst.MoveTo(p); else burst.LineTo(p);
        }
        burst.Close();
        using (var f = Fill(new SKColor(0xFF, 0xFF, 0xFF, 210))) c.DrawPath(burst, Rounded(f, 10));
        // The opaque core lies over the slightly transparent burst, so the middle is brightest.
        using (var core = Fill(SKColors.White)) c.DrawCircle(128, 128, 52, core);
    }, new Vector2(0.5f, 0.5f), 256 / 2.4f);

    public static readonly SKColor[] WordColours =
    {
        new(0xFF, 0xD2, 0x3F), new(0xFF, 0x6B, 0x6B), new(0x4D, 0xD0, 0xFF), new(0xB6, 0x8C, 0xFF), new(0x7C, 0xE5, 0x6B), new(0xFF, 0x9F, 0x43),
    };

    /// <summary>A comic word in a starburst bubble.</summary>
    public static Sprite Word(string word, int colourIndex) => ArtTextures.Sprite("tetromino.word." + word, 520, 240, c =>
    {
        // The index wraps round: with six colours, 7 picks entry 1. It must not be negative,
        // because the remainder keeps the sign and -1 would be out of range.
        var colour = WordColours[colourIndex % WordColours.Length];
        using var bubble = new SKPath();
        int spikes = 16;
        for (int i = 0; i < spikes * 2; i++)
        {
            // Two points per spike, 11.25 degrees apart. The outer ones lie on an ellipse of 250
            // by 112 and the inner ones at 0.8 of that, leaving 10 pixels at the sides and 8 at
            // top and bottom for the outline.
            float a = i * MathF.PI / spikes;
            float k = i % 2 == 0 ? 1f : 0.8f;
            var p = new SKPoint(260 + 250 * k * MathF.Cos(a), 120 + 112 * k * MathF.Sin(a));
            if (i == 0) bubble.MoveTo(p); else bubble.LineTo(p);
        }
        bubble.Close();
        Shadow(c, bubble, 0, 6, 6, 70);
        using (var f = Fill(SKColors.White)) c.DrawPath(bubble, Rounded(f, 12));
        using (var o = Rounded(Stroke(Ink, 7), 12)) c.DrawPath(bubble, o);
        // There are just two sizes: words of up to five characters, punctuation included, get 110
        // and longer ones 84.
        float size = word.Length > 5 ? 84 : 110;
        Label(c, word, 260, 122, size, colour, Ink, 16);
    }, new Vector2(0.5f, 0.5f), 520 / 3.2f);

    /// <summary>Dizzy stars over a character that has been carried out of the shaft.</summary>
    public static Sprite DizzyStars() => ArtTextures.Sprite("tetromino.dizzy", 200, 200, c =>
    {
        for (int i = 0; i < 4; i++)
        {
            // The stars stand a quarter turn apart on a ring of 70 by 40, flattened so that it
            // looks like a circle seen at a slant.
            float a = i * MathF.PI / 2;
            float x = 100 + 70 * MathF.Cos(a), y = 100 + 40 * MathF.Sin(a);
            using var star = StarPath(x, y, 26, 11, i * 15);
            using (var f = Glossy(star.Bounds, SceneArt.Gold)) c.DrawPath(star, Rounded(f, 4));
            using (var o = Rounded(Stroke(new SKColor(0xE0, 0x8A, 0x10), 4), 4)) c.DrawPath(star, o);
        }
    }, new Vector2(0.5f, 0.5f), 200 / 1.5f);

    // ---- the shaft ----

    /// <summary>The shaft behind everything: a deep, friendly glow from above and soft bubbles of light.</summary>
    public static Sprite Backdrop() => ArtTextures.Sprite("tetromino.backdrop", 1920, 1080, c =>
    {
        var all = new SKRect(0, 0, 1920, 1080);
        using (var sky = Vertical(all, new SKColor(0xF4, 0xFB, 0xFF), new SKColor(0xB8, 0xC8, 0xE8))) c.DrawRect(all, sky);
        // Rays of light falling down the shaft.
        for (int i = 0; i < 5; i++)
        {
            using var ray = new SKPath();
            // The tops start at 520, 750, 980, 1210 and 1440 and are 110 wide; the feet are 130
            // wide. Each ray leans left, by 80 pixels for the first and 10 less for each one after
            // it.
            float x = 520 + i * 230;
            ray.MoveTo(x, 0); ray.LineTo(x + 110, 0); ray.LineTo(x + 40 + i * 10, 1080); ray.LineTo(x - 90 + i * 10, 1080); ray.Close();
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 38) };
            c.DrawPath(ray, p);
        }
        // The fixed seed gives the same bubbles each time. Adding, removing or reordering a
        // NextDouble call moves the bubbles that follow.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            // Centres stay in the middle 1080 pixels, 420 from either side; radii run from 6 to
            // 24.
            float x = 420 + (float)rng.NextDouble() * 1080, y = (float)rng.NextDouble() * 1080, r = 6 + (float)rng.NextDouble() * 18;
            using var bubble = Stroke(new SKColor(255, 255, 255, 90), 3);
            c.DrawCircle(x, y, r, bubble);
        }
    }, new Vector2(0.5f, 0.5f), ScreenPixelsPerUnit);

    /// <summary>
    /// Must match the Wall picture: 576 pixels at 96 per unit make 6 units. ScrollingWalls takes it
    /// as its default tile height and shifts a tile by that times the number of tiles, so a
    /// mismatch would leave gaps or overlaps.
    /// </summary>
    public const float WallTileHeight = 6f;
    public const float WallWidth = 420f / 96f;

    /// <summary>A stretch of the shaft's stone wall, right side (flip it for the left); its pattern repeats top to bottom.</summary>
    public static Sprite Wall() => ArtTextures.Sprite("tetromino.wall", 420, 576, c =>
    {
        var all = new SKRect(0, 0, 420, 576);
        using (var back = Vertical(all, new SKColor(0x8A, 0x6C, 0xC8), new SKColor(0x75, 0x58, 0xB4))) c.DrawRect(all, back);
        var rng = new Random(3);
        float rowH = 96;
        // Six rows of 96 pixels fill the 576 exactly. The even number matters too: the last row is
        // an odd one, so the staggering carries on when the next tile begins with row 0.
        for (int row = 0; row < 6; row++)
        {
            float y = row * rowH;
            // Alternate rows start 60 pixels apart, so the joints do not line up. The bare strip
            // at the start of odd rows disappears under the rim.
            float x = row % 2 == 0 ? -40 : 20;
            while (x < 420)
            {
                // Stones are 110 to 160 pixels wide, so the loop must end; the last one may run
                // past 420 and is cut off by the picture's edge.
                float w = 110 + (float)rng.NextDouble() * 50;
                var r = new SKRect(x + 6, y + 6, x + w - 6, y + rowH - 6);
                var tone = Mix(new SKColor(0xB4, 0x9A, 0xE8), new SKColor(0x9C, 0x80, 0xDA), (float)rng.NextDouble());
                using (var f = Vertical(r, Lighter(tone, 0.15f), tone)) c.DrawRoundRect(r, 22, 22, f);
                using (var o = Stroke(new SKColor(0x5E, 0x44, 0x96), 4)) c.DrawRoundRect(r, 22, 22, o);
                // Each stone draws three random numbers, for width, tone and crystal, in that
                // order. The third is drawn whether or not a crystal appears, so altering the 0.18
                // leaves the stones themselves unchanged.
                if (rng.NextDouble() < 0.18)
                {
                    // A little crystal growing out of a stone.
                    using var gem = new SKPath();
                    float gx = r.MidX, gy = r.MidY;
                    gem.MoveTo(gx, gy - 22); gem.LineTo(gx + 14, gy); gem.LineTo(gx, gy + 22); gem.LineTo(gx - 14, gy); gem.Close();
                    using (var gf = Glossy(gem.Bounds, new SKColor(0x6F, 0xF0, 0xE8))) c.DrawPath(gem, gf);
                    using (var go = Stroke(new SKColor(0x2E, 0x8A, 0x9A), 3)) c.DrawPath(gem, go);
                }
                x += w;
            }
        }
        // The inner edge, a lighter rim where the wall meets the shaft.
        using (var rim = Vertical(new SKRect(0, 0, 24, 576), new SKColor(0xD8, 0xC8, 0xFF), new SKColor(0xC0, 0xAC, 0xF0))) c.DrawRect(0, 0, 22, 576, rim);
        // The rim and this line come last to cover the stones' ragged starts. They sit at x = 0,
        // the side facing the shaft when the picture is used on the right.
        using (var line = Stroke(new SKColor(0x5E, 0x44, 0x96), 5)) c.DrawLine(22, 0, 22, 576, line);
    }, new Vector2(0.5f, 0.5f), 96f);

    // ---- the heads-up display ----

    public static Sprite TimerDisc() => ArtTextures.Sprite("tetromino.timer.disc", 240, 240, c =>
    {
        // From here on the sprites pass no pivot of their own and one pixel per unit, so they are
        // sized in picture pixels and not in world units.
        var r = new SKRect(14, 14, 226, 226);
        using var path = new SKPath();
        path.AddOval(r);
        Shadow(c, path, 0, 6, 8, 80);
        using (var f = Vertical(r, new SKColor(0xFF, 0xF7, 0xE0), new SKColor(0xFF, 0xDE, 0x9A))) c.DrawPath(path, f);
        using (var o = Stroke(new SKColor(0xC8, 0x7A, 0x2A), 8)) c.DrawPath(path, o);
    }, null, 1f);

    /// <summary>The ring that fills once a second around the timer.</summary>
    public static Sprite TimerRing() => ArtTextures.Sprite("tetromino.timer.ring", 240, 240, c =>
    {
        // A stroke of 20 centred on radius 96 covers 86 to 106, and 106 is also the disc's radius,
        // so the ring lies just inside its rim. The circle is drawn whole; any partial filling has
        // to be done where the sprite is shown.
        using var ring = Stroke(new SKColor(0xFF, 0x6F, 0x91), 20);
        ring.StrokeCap = SKStrokeCap.Butt;
        c.DrawCircle(120, 120, 96, ring);
    }, null, 1f);

    /// <summary>"Pop!": an upright sign for the walls, with arrows pointing down the shaft.</summary>
    public static Sprite WarningSign() => ArtTextures.Sprite("tetromino.warning", 330, 560, c =>
    {
        Panel(c, new SKRect(18, 14, 312, 546), 60, new SKColor(0xFF, 0x8A, 0x5C), new SKColor(0xF0, 0x4E, 0x5E), outline: 8, outlineColor: Ink);
        Label(c, "POP!", 165, 96, 96, SKColors.White, Ink, 14);
        for (int i = 0; i < 2; i++)
        {
            // The arrows start at 180 and 350 and are 150 tall, which leaves 20 pixels between
            // them and ends the lower tip at 500, inside the panel.
            float y = 180 + i * 170;
            using var arrow = new SKPath();
            arrow.MoveTo(130, y); arrow.LineTo(200, y); arrow.LineTo(200, y + 70); arrow.LineTo(250, y + 70);
            arrow.LineTo(165, y + 150); arrow.LineTo(80, y + 70); arrow.LineTo(130, y + 70); arrow.Close();
            using (var f = Fill(new SKColor(0xFF, 0xE0, 0x3A))) c.DrawPath(arrow, Rounded(f, 8));
            using (var o = Rounded(Stroke(Ink, 7), 8)) c.DrawPath(arrow, o);
        }
    }, null, 1f);

    /// <summary>A red glow along the top edge while a character is too high.</summary>
    public static Sprite TopGlow() => ArtTextures.Sprite("tetromino.topglow", 64, 256, c =>
    {
        // Both ends of the gradient are the same red and only the alpha falls, from 200 to 0, so
        // the glow does not darken as it fades. Nothing varies from left to right, so the narrow
        // picture can be stretched sideways.
        using var p = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 256),
                new[] { new SKColor(0xFF, 0x3B, 0x5C, 200), new SKColor(0xFF, 0x3B, 0x5C, 0) }, null, SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, 64, 256, p);
    }, null, 1f);

    public static Sprite CountdownBubble() => ArtTextures.Sprite("tetromino.countdown", 360, 360, c =>
    {
        // The 20-pixel margin has to hold the outer half of the outline, 7 pixels, and the
        // shadow's offset downwards.
        var r = new SKRect(20, 20, 340, 340);
        using var path = new SKPath();
        path.AddOval(r);
        Shadow(c, path, 0, 10, 12, 90);
        using (var f = Glossy(r, new SKColor(0x7A, 0x5C, 0xFF))) c.DrawPath(path, f);
        using (var o = Stroke(SKColors.White, 14)) c.DrawPath(path, o);
    }, null, 1f);

    public static Sprite Go() => ArtTextures.Sprite("tetromino.go", 560, 300, c =>
    {
        using var bubble = new SKPath();
        for (int i = 0; i < 28; i++)
        {
            // Twenty-eight points make 14 spikes, on the same plan as Word but with shallower
            // notches, 0.82 against 0.8.
            float a = i * MathF.PI / 14;
            float k = i % 2 == 0 ? 1f : 0.82f;
            var p = new SKPoint(280 + 265 * k * MathF.Cos(a), 150 + 140 * k * MathF.Sin(a));
            if (i == 0) bubble.MoveTo(p); else bubble.LineTo(p);
        }
        bubble.Close();
        using (var f = Fill(new SKColor(0xFF, 0xE0, 0x3A))) c.DrawPath(bubble, Rounded(f, 14));
        using (var o = Rounded(Stroke(Ink, 9), 14)) c.DrawPath(bubble, o);
        Label(c, "GO!", 280, 152, 170, new SKColor(0xFF, 0x4F, 0x6E), SKColors.White, 22);
    }, null, 1f);

    /// <summary>
    /// The size appears twice, for the picture and for the drawing, and both must change together.
    /// The text is part of the picture.
    /// </summary>
    public static Sprite Banner() => ArtTextures.Sprite("tetromino.banner", 820, 240, c => SceneArt.Banner(c, 820, 240, "Well done!"), null, 1f);

    public static Sprite Star(bool lit) => ArtTextures.Sprite("tetromino.star." + (lit ? "lit" : "dim"), 190, 190, c => SceneArt.Star(c, 190, lit), null, 1f);

    /// <summary>The plate of the end score: room for the seconds and a little clock.</summary>
    public static Sprite ScorePlate() => ArtTextures.Sprite("tetromino.scoreplate", 460, 180, c =>
    {
        Panel(c, new SKRect(8, 8, 452, 172), 62, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xD9, 0x8A), outline: 9, outlineColor: new SKColor(0xC8, 0x7A, 0x2A));
        // The clock spans x from 337 to 433, which keeps the plate's left part free for the
        // number.
        Clock(c, 385, 90, 48);
    }, null, 1f);

    /// <summary>A round alarm clock, the sign for "seconds".</summary>
    public static void Clock(SKCanvas c, float cx, float cy, float r)
    {
        using (var bell = Fill(new SKColor(0xFF, 0x6F, 0x91)))
        {
            // The bells' centres lie almost exactly on the clock's rim, so the face painted next
            // hides their inner halves. They reach 1.08 r above the centre, slightly higher than
            // the face itself.
            c.DrawCircle(cx - r * 0.62f, cy - r * 0.78f, r * 0.3f, bell);
            c.DrawCircle(cx + r * 0.62f, cy - r * 0.78f, r * 0.3f, bell);
        }
        var face = new SKRect(cx - r, cy - r, cx + r, cy + r);
        using (var f = Glossy(face, new SKColor(0xFF, 0x6F, 0x91))) c.DrawOval(face, f);
        using (var inner = Fill(SKColors.White)) c.DrawCircle(cx, cy, r * 0.72f, inner);
        using (var hand = Stroke(Ink, r * 0.12f))
        {
            c.DrawLine(cx, cy, cx, cy - r * 0.5f, hand);
            c.DrawLine(cx, cy, cx + r * 0.36f, cy + r * 0.1f, hand);
        }
        // The outline goes last so that neither the face nor the white dial covers it.
        using (var o = Stroke(Ink, r * 0.1f)) c.DrawOval(face, o);
    }

    /// <summary>The menu card's picture: a stack of smiling pieces with a character on top and a bird passing.</summary>
    public static void CardPicture(SKCanvas c, SKRect r)
    {
        using (var sky = Vertical(r, new SKColor(0xE8, 0xF6, 0xFF), new SKColor(0xB8, 0xC8, 0xE8))) c.DrawRoundRect(r, 24, 24, sky);
        // The scene needs 8.8 cells of width and about 4.8 of height: 0.3 below, three rows, and a
        // figure of 1.6 sunk in a little. The tighter side decides, so a card of 440 by 300 gets
        // cells of 50 from its width.
        float cell = MathF.Min(r.Width / 8.8f, r.Height / 4.9f);
        // The third number of each entry in cells is an index into this array. The 24 entries fill
        // a grid of eight columns and three rows once each, so the stack has no holes.
        var colours = new[] { new SKColor(0xFF, 0x5A, 0x5A), new SKColor(0xFF, 0xD9, 0x3D), new SKColor(0x4D, 0x96, 0xFF), new SKColor(0x6B, 0xCB, 0x77), new SKColor(0xB5, 0x65, 0xF0) };
        (int x, int y, int k)[] cells =
        {
            (0, 0, 0), (1, 0, 0), (2, 0, 0), (1, 1, 0), (3, 0, 1), (4, 0, 1), (4, 1, 1), (5, 1, 1),
            (0, 1, 2), (0, 2, 2), (1, 2, 2), (2, 2, 2), (2, 1, 3), (3, 1, 3), (3, 2, 3), (5, 0, 4),
            (6, 0, 4), (7, 0, 4), (6, 1, 4), (7, 1, 2), (7, 2, 2), (6, 2, 2), (5, 2, 0), (4, 2, 0),
        };
        // Half of the eight columns go to each side of the middle.
        float left = r.MidX - cell * 4, bottom = r.Bottom - cell * 0.3f;
        foreach (var (x, y, k) in cells)
        {
            // Row 0 stands on bottom and higher rows move up. The inset of 2 on each side leaves 4
            // pixels between neighbours.
            var cr = new SKRect(left + x * cell + 2, bottom - (y + 1) * cell + 2, left + (x + 1) * cell - 2, bottom - y * cell - 2);
            using (var f = Vertical(cr, Lighter(colours[k], 0.35f), colours[k])) c.DrawRoundRect(cr, cell * 0.18f, cell * 0.18f, f);
            using (var o = Stroke(Darker(colours[k], 0.45f), cell * 0.05f)) c.DrawRoundRect(cr, cell * 0.18f, cell * 0.18f, o);
        }
        c.Save();
        float size = cell * 1.6f;
        // Centres the chick over the column at x = 3 and puts its lower edge 6% of its size below
        // the top of the third row, so that it stands on the stack and does not hover.
        c.Translate(left + cell * 3.5f - size / 2, bottom - cell * 3 - size + size * 0.06f);
        CreatureArt.Draw(c, CreatureArt.Kind.Chick, size);
        c.Restore();
        // Saving again after the restore places the bird relative to the card; without that, the
        // chick's shift would be added to it.
        c.Save();
        float bird = cell * 1.3f;
        c.Translate(r.Left + r.Width * 0.12f, r.Top + r.Height * 0.08f);
        // Lets the lines below use BirdBody's 200-pixel coordinates: its body rectangle is 40, 56,
        // 172, 168 there too, and the eye is the calm one. With cells of 50 the scale is 65 / 200
        // = 0.325, and it shrinks the outline as well.
        c.Scale(bird / BirdPixels);
        using (var body = Glossy(new SKRect(40, 56, 172, 168), BirdColours[0])) c.DrawOval(106, 112, 66, 56, body);
        using (var o = Stroke(Ink, 5)) c.DrawOval(106, 112, 66, 56, o);
        Eye(c, 72, 88, 15, -0.5f, 0.1f);
        using (var beak = new SKPath())
        {
            beak.MoveTo(48, 96); beak.LineTo(8, 110); beak.LineTo(50, 124); beak.Close();
            using var bf = Fill(new SKColor(0xFF, 0xC1, 0x2E));
            c.DrawPath(beak, bf);
        }
        c.Restore();
    }
}
