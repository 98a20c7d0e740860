using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>Backdrops, buttons, the curtain, the board and the score art of the menu and the games.</summary>
public static class SceneArt
{
    public static readonly SKColor Sky = new(0x7F, 0xD3, 0xFF);
    public static readonly SKColor SkyLow = new(0xC9, 0xF1, 0xFF);
    public static readonly SKColor Grass = new(0x6C, 0xCB, 0x4F);
    public static readonly SKColor GrassDark = new(0x3F, 0x9E, 0x3A);
    public static readonly SKColor Gold = new(0xFF, 0xCC, 0x2E);

    /// <summary>The menu backdrop: a sunny sky, soft clouds, rolling hills with flowers.</summary>
    /// <summary>What of the menu's backdrop to draw: all of it, or the sky and hills the moving parts go on.</summary>
    public enum MenuParts { All, SkyAndHills }

    /// <summary>Where the menu backdrop's sun, clouds and flowers stand (pixels from the top left), the same for a seed.</summary>
    public sealed record MenuPlaces((float x, float y, float r) sun, (float x, float y, float r)[] clouds, (float x, float y, float r, int kind)[] flowers);

    public static MenuPlaces MenuLayout(float w, float h, int seed = 3)
    {
        var rng = new Random(seed);
        var clouds = new (float, float, float)[5];
        for (int i = 0; i < 5; i++)
        {
            float x = w * (0.08f + i * 0.2f) + rng.Next(-60, 60);
            clouds[i] = (x, h * (0.12f + (i % 2) * 0.1f), h * (0.07f + rng.NextSingle() * 0.03f));
        }
        var flowers = new (float, float, float, int)[40];
        for (int i = 0; i < 40; i++)
        {
            float x = rng.NextSingle() * w, y = h * 0.84f + rng.NextSingle() * h * 0.15f, r = h * 0.012f + rng.NextSingle() * h * 0.008f;
            flowers[i] = (x, y, r, rng.Next(5));
        }
        return new MenuPlaces((w * 0.86f, h * 0.17f, h * 0.1f), clouds, flowers);
    }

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
                float a = i * MathF.PI / 6;
                c.DrawLine(x + MathF.Cos(a) * r * 1.2f, y + MathF.Sin(a) * r * 1.2f, x + MathF.Cos(a) * r * 1.55f, y + MathF.Sin(a) * r * 1.55f, rays);
            }
        }

        using (var f = Glossy(new SKRect(x - r, y - r, x + r, y + r), new SKColor(0xFF, 0xD8, 0x3A))) c.DrawCircle(x, y, r, f);
    }

    public static void Cloud(SKCanvas c, float x, float y, float r)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        path.AddCircle(x + r * 1.1f, y + r * 0.15f, r * 0.85f);
        path.AddCircle(x - r * 1.05f, y + r * 0.2f, r * 0.75f);
        path.AddRoundRect(new SKRect(x - r * 1.7f, y, x + r * 1.8f, y + r * 0.95f), r * 0.45f, r * 0.45f);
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
            path.LineTo(x, top + MathF.Sin(i / 32f * MathF.PI * 3 + phase) * wave);
        }
        path.LineTo(w, h);
        path.Close();
        using var f = Vertical(new SKRect(0, top - wave, w, h), upper, lower);
        c.DrawPath(path, f);
    }

    private static readonly SKColor[] _petals =
    {
        new(0xFF, 0x6F, 0x91), new(0xFF, 0xFF, 0xFF), new(0xFF, 0xD3, 0x3B), new(0xB3, 0x8C, 0xFF), new(0xFF, 0x9A, 0x3C),
    };

    public static void Flower(SKCanvas c, float x, float y, float r, int colour)
    {
        using var petal = Fill(_petals[colour % _petals.Length]);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            c.DrawCircle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, r * 0.75f, petal);
        }
        using var mid = Fill(new SKColor(0xFF, 0xC2, 0x1A));
        c.DrawCircle(x, y, r * 0.6f, mid);
    }

    public enum GamePicture { Puzzle, Match2, Whackamole }

    /// <summary>A big rounded menu card with the picture of its game and its name.</summary>
    public static void MenuButton(SKCanvas c, float w, float h, GamePicture game, string label)
    {
        var (top, bottom) = CardColours(game);
        MenuButton(c, w, h, top, bottom, PictureOf(game), label);
    }

    /// <summary>A big rounded menu card in the given colours, with a picture drawn into its window and a name beneath.</summary>
    public static void MenuButton(SKCanvas c, float w, float h, SKColor top, SKColor bottom, Action<SKCanvas, SKRect> picture, string label)
    {
        var card = new SKRect(w * 0.04f, h * 0.03f, w * 0.96f, h * 0.93f);
        Panel(c, card, w * 0.12f, top, bottom, outline: w * 0.02f, outlineColor: SKColors.White);
        var pic = new SKRect(card.Left + w * 0.08f, card.Top + w * 0.08f, card.Right - w * 0.08f, card.Bottom - h * 0.22f);
        FramedPicture(c, pic, w * 0.08f, w * 0.015f, picture);
        Label(c, label, w / 2, card.Bottom - h * 0.11f, h * 0.1f, SKColors.White, Darker(bottom, 0.35f), h * 0.025f);
    }

    /// <summary>A smaller, wide card for the row of games beneath the big three: picture above, name below.</summary>
    public static void SmallMenuCard(SKCanvas c, float w, float h, SKColor top, SKColor bottom, Action<SKCanvas, SKRect> picture, string label)
    {
        var card = new SKRect(w * 0.03f, h * 0.04f, w * 0.97f, h * 0.92f);
        Panel(c, card, h * 0.16f, top, bottom, outline: h * 0.03f, outlineColor: SKColors.White);
        var pic = new SKRect(card.Left + h * 0.07f, card.Top + h * 0.07f, card.Right - h * 0.07f, card.Bottom - h * 0.3f);
        FramedPicture(c, pic, h * 0.09f, h * 0.02f, picture);
        Label(c, label, w / 2, card.Bottom - h * 0.15f, h * 0.17f, SKColors.White, Darker(bottom, 0.35f), h * 0.035f);
    }

    private static void FramedPicture(SKCanvas c, SKRect pic, float radius, float frame, Action<SKCanvas, SKRect> picture)
    {
        using var clip = new SKPath();
        clip.AddRoundRect(pic, radius, radius);
        c.Save();
        c.ClipPath(clip, antialias: true);
        picture(c, pic);
        c.Restore();
        using var o = Stroke(new SKColor(255, 255, 255, 230), frame);
        c.DrawPath(clip, o);
    }

    private static (SKColor top, SKColor bottom) CardColours(GamePicture game) => game switch
    {
        GamePicture.Puzzle => (new SKColor(0x6E, 0xC6, 0xFF), new SKColor(0x2F, 0x8C, 0xE8)),
        GamePicture.Match2 => (new SKColor(0xFF, 0x9E, 0xD2), new SKColor(0xE8, 0x4F, 0xA0)),
        _ => (new SKColor(0xFF, 0xC8, 0x5A), new SKColor(0xF2, 0x8A, 0x1E)),
    };

    private static Action<SKCanvas, SKRect> PictureOf(GamePicture game) => game switch
    {
        GamePicture.Puzzle => PuzzlePicture,
        GamePicture.Match2 => DoorsPicture,
        _ => MolePicture,
    };

    /// <summary>Jigsaw pieces of a sunny picture, one lifted out.</summary>
    public static void PuzzlePicture(SKCanvas c, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        c.Translate(r.Left, r.Top);
        MenuBackdrop(c, r.Width, r.Height, 11);
        c.Restore();
        float cw = r.Width / 3, ch = r.Height / 3;
        using var grid = Stroke(new SKColor(255, 255, 255, 170), r.Width * 0.012f);
        for (int i = 1; i < 3; i++)
        {
            c.DrawLine(r.Left + cw * i, r.Top, r.Left + cw * i, r.Bottom, grid);
            c.DrawLine(r.Left, r.Top + ch * i, r.Right, r.Top + ch * i, grid);
        }
        // One piece sits out of place, a hole where it belongs.
        var slot = new SKRect(r.Left + cw, r.Top + ch, r.Left + cw * 2, r.Top + ch * 2);
        using (var hole = Fill(new SKColor(0x1D, 0x4E, 0x89, 150))) c.DrawRect(slot, hole);
        using var piece = JigsawPiece(slot.Left + cw * 0.55f, slot.Top - ch * 0.25f, cw, ch);
        Shadow(c, piece, 6, 10, 8);
        using (var f = Glossy(piece.Bounds, Gold)) c.DrawPath(piece, f);
        using (var o = Stroke(Outline, r.Width * 0.012f)) c.DrawPath(piece, o);
        Eye(c, piece.Bounds.MidX - cw * 0.15f, piece.Bounds.MidY, cw * 0.1f);
        Eye(c, piece.Bounds.MidX + cw * 0.15f, piece.Bounds.MidY, cw * 0.1f);
    }

    /// <summary>A square piece with a tab on the right and one on top.</summary>
    public static SKPath JigsawPiece(float x, float y, float w, float h)
    {
        var p = new SKPath();
        float t = Math.Min(w, h) * 0.2f;
        p.MoveTo(x, y);
        p.LineTo(x + w * 0.38f, y);
        p.CubicTo(x + w * 0.3f, y - t * 1.4f, x + w * 0.7f, y - t * 1.4f, x + w * 0.62f, y);
        p.LineTo(x + w, y);
        p.LineTo(x + w, y + h * 0.38f);
        p.CubicTo(x + w + t * 1.4f, y + h * 0.3f, x + w + t * 1.4f, y + h * 0.7f, x + w, y + h * 0.62f);
        p.LineTo(x + w, y + h);
        p.LineTo(x, y + h);
        p.Close();
        return p;
    }

    /// <summary>Three little doors, the middle one open on a creature.</summary>
    public static void DoorsPicture(SKCanvas c, SKRect r)
    {
        using (var wall = Vertical(r, new SKColor(0xFF, 0xE8, 0xC2), new SKColor(0xF8, 0xC8, 0x8A))) c.DrawRect(r, wall);
        float dw = r.Width / 3.6f, dh = r.Height * 0.72f, gap = (r.Width - dw * 3) / 4;
        var colours = new[] { new SKColor(0x4F, 0xB8, 0xFF), new SKColor(0xFF, 0x6F, 0x91), new SKColor(0x6C, 0xCB, 0x4F) };
        for (int i = 0; i < 3; i++)
        {
            var d = new SKRect(r.Left + gap + i * (dw + gap), r.Bottom - dh - r.Height * 0.06f, r.Left + gap + i * (dw + gap) + dw, r.Bottom - r.Height * 0.06f);
            Door(c, d, colours[i], open: i == 1 ? 1f : 0f, occupant: i == 1 ? CreatureArt.Kind.Cat : null);
        }
    }

    /// <summary>A door in its frame; <paramref name="open"/> from 0 (shut) to 1 (swung wide) shows what is behind.</summary>
    public static void Door(SKCanvas c, SKRect d, SKColor colour, float open, CreatureArt.Kind? occupant)
    {
        float arch = d.Width / 2;
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRect(d.Left - d.Width * 0.08f, d.Top - d.Width * 0.08f, d.Right + d.Width * 0.08f, d.Bottom + d.Width * 0.02f), arch, arch);
        using (var f = Fill(new SKColor(0x8A, 0x5A, 0x3C))) c.DrawPath(frame, f);
        using var inside = new SKPath();
        inside.AddRoundRect(d, arch * 0.92f, arch * 0.92f);
        using (var f = Vertical(d, new SKColor(0x2B, 0x1D, 0x4A), new SKColor(0x4B, 0x34, 0x7A))) c.DrawPath(inside, f);
        if (occupant is CreatureArt.Kind kind && open > 0.05f)
        {
            c.Save();
            c.ClipPath(inside, antialias: true);
            float cs = d.Width * 0.95f;
            c.Translate(d.MidX - cs / 2, d.Bottom - cs * 0.92f);
            CreatureArt.Draw(c, kind, cs);
            c.Restore();
        }
        // The leaf swings towards the viewer: it narrows to the hinge side as it opens.
        float leafW = d.Width * (1 - open * 0.85f);
        if (leafW > 1)
        {
            var leaf = new SKRect(d.Left, d.Top, d.Left + leafW, d.Bottom);
            using var lp = new SKPath();
            lp.AddRoundRect(leaf, arch * 0.92f * (leafW / d.Width), arch * 0.92f);
            using (var f = Vertical(leaf, Lighter(colour, 0.15f), Darker(colour, 0.15f))) c.DrawPath(lp, f);
            using (var panel = Stroke(Darker(colour, 0.3f), d.Width * 0.03f))
            {
                var inset = new SKRect(leaf.Left + leafW * 0.18f, leaf.Top + d.Height * 0.2f, leaf.Right - leafW * 0.18f, leaf.Bottom - d.Height * 0.1f);
                if (inset.Width > 4) c.DrawRoundRect(inset, leafW * 0.1f, leafW * 0.1f, panel);
            }
            using (var knob = Fill(Gold)) c.DrawCircle(leaf.Right - leafW * 0.15f, leaf.MidY + d.Height * 0.05f, d.Width * 0.06f, knob);
            using (var o = Stroke(Outline, d.Width * 0.03f)) c.DrawPath(lp, o);
        }
        using (var o = Stroke(Outline, d.Width * 0.035f)) c.DrawPath(frame, o);
    }

    /// <summary>A mole popping out of a hole with a mallet swinging in.</summary>
    public static void MolePicture(SKCanvas c, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        c.Translate(r.Left, r.Top);
        MeadowBackdrop(c, r.Width, r.Height, 9);
        c.Restore();
        float hw = r.Width * 0.62f, hx = r.MidX, hy = r.Bottom - r.Height * 0.2f;
        HoleBack(c, hx, hy, hw);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRect(new SKRect(r.Left, r.Top, r.Right, hy));
            clip.AddOval(new SKRect(hx - hw / 2, hy - hw * 0.14f, hx + hw / 2, hy + hw * 0.14f));
            c.ClipPath(clip, antialias: true);
        }
        float cs = hw * 0.9f;
        c.Translate(hx - cs / 2, hy - cs * 0.85f);
        CreatureArt.Draw(c, CreatureArt.Kind.Mole, cs);
        c.Restore();
        HoleFront(c, hx, hy, hw);
        Mallet(c, r.Right - r.Width * 0.2f, r.Top + r.Height * 0.28f, r.Width * 0.32f, -30);
    }

    public static void Mallet(SKCanvas c, float x, float y, float len, float angle)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        var handle = new SKRect(-len * 0.05f, 0, len * 0.05f, len);
        using (var f = Vertical(handle, new SKColor(0xE0, 0xA0, 0x60), new SKColor(0xA8, 0x6A, 0x38))) c.DrawRoundRect(handle, len * 0.04f, len * 0.04f, f);
        using (var o = Stroke(Outline, len * 0.03f)) c.DrawRoundRect(handle, len * 0.04f, len * 0.04f, o);
        var head = new SKRect(-len * 0.32f, -len * 0.18f, len * 0.32f, len * 0.12f);
        using (var f = Glossy(head, new SKColor(0xFF, 0x4F, 0x5E))) c.DrawRoundRect(head, len * 0.1f, len * 0.1f, f);
        using (var o = Stroke(Outline, len * 0.03f)) c.DrawRoundRect(head, len * 0.1f, len * 0.1f, o);
        c.Restore();
    }

    /// <summary>The dark inside of a hole (drawn behind its creature).</summary>
    public static void HoleBack(SKCanvas c, float cx, float cy, float w)
    {
        var oval = new SKRect(cx - w / 2, cy - w * 0.16f, cx + w / 2, cy + w * 0.16f);
        using var f = Vertical(oval, new SKColor(0x2A, 0x17, 0x10), new SKColor(0x4A, 0x2C, 0x1C));
        c.DrawOval(oval, f);
    }

    /// <summary>The front lip of a hole (drawn over its creature's lower body).</summary>
    public static void HoleFront(SKCanvas c, float cx, float cy, float w)
    {
        using var lip = new SKPath();
        var outer = new SKRect(cx - w * 0.56f, cy - w * 0.2f, cx + w * 0.56f, cy + w * 0.26f);
        var inner = new SKRect(cx - w / 2, cy - w * 0.16f, cx + w / 2, cy + w * 0.16f);
        lip.AddOval(outer);
        using var cut = new SKPath();
        cut.AddRect(new SKRect(outer.Left - 2, outer.Top - 2, outer.Right + 2, cy));
        cut.AddOval(inner);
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
        float cx = w / 2, cy = h * 0.5f;
        if (front)
        {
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
            float x0 = sign < 0 ? body.Left + w * 0.04f : body.Right - w * 0.04f;
            float x1 = sign < 0 ? w * 0.0f : w;
            tail.MoveTo(x0, body.Top + h * 0.2f);
            tail.LineTo(x1, body.Top + h * 0.2f);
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

    /// <summary>The round home button on the curtain: a house on a bright disc.</summary>
    /// <summary>The ring that fills around the home button while it is held: warm gold with a white edge.</summary>
    public static void HoldRing(SKCanvas c, float s)
    {
        float r = s / 2f, w = s * 0.085f;
        using (var edge = Stroke(SKColors.White, w + s * 0.03f)) c.DrawCircle(r, r, r - w / 2 - s * 0.02f, edge);
        using (var gold = Stroke(new SKColor(0xFF, 0xC8, 0x2E), w)) c.DrawCircle(r, r, r - w / 2 - s * 0.02f, gold);
    }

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

/// <summary>Composite previews of the art, rendered by developers to look at.</summary>
public static class Preview
{
    public static SKBitmap menu() => Render(1920, 1080, c =>
    {
        SceneArt.MenuBackdrop(c, 1920, 1080);
        var games = new[] { (SceneArt.GamePicture.Puzzle, "Puzzle"), (SceneArt.GamePicture.Match2, "Doors"), (SceneArt.GamePicture.Whackamole, "Whack!") };
        for (int i = 0; i < 3; i++)
        {
            c.Save(); c.Translate(170 + i * 560, 300);
            SceneArt.MenuButton(c, 460, 520, games[i].Item1, games[i].Item2);
            c.Restore();
        }
    });

    public static SKBitmap curtain() => Render(1920, 1080, c => SceneArt.Curtain(c, 1920, 1080, SceneArt.GamePicture.Whackamole, "Whack-a-mole"));

    public static SKBitmap board() => Render(1920, 1080, c =>
    {
        SceneArt.MeadowBackdrop(c, 1920, 1080);
        for (int i = 0; i < 6; i++)
        {
            float x = 420 + (i % 3) * 540, y = 480 + (i / 3) * 330, hw = 300;
            c.Save(); c.Translate(x - hw / 2, y - hw / 2); SceneArt.HoleSprite(c, hw, hw, false); c.Restore();
            if (i % 2 == 0)
            {
                c.Save();
                using (var clip = new SKPath()) { clip.AddRect(new SKRect(x - 200, 0, x + 200, y)); clip.AddOval(new SKRect(x - hw * 0.43f, y - hw * 0.14f, x + hw * 0.43f, y + hw * 0.14f)); c.ClipPath(clip); }
                c.Translate(x - 130, y - 230); CreatureArt.Draw(c, (CreatureArt.Kind)i, 260); c.Restore();
            }
            c.Save(); c.Translate(x - hw / 2, y - hw / 2); SceneArt.HoleSprite(c, hw, hw, true); c.Restore();
        }
        c.Save(); c.Translate(760, 20); SceneArt.ScorePanel(c, 400, 130); c.Restore();
        c.Save(); c.Translate(1700, 860); SceneArt.HomeButton(c, 180); c.Restore();
        c.Save(); c.Translate(610, 330); SceneArt.Banner(c, 700, 200, "Well done!"); c.Restore();
        for (int i = 0; i < 3; i++) { c.Save(); c.Translate(700 + i * 180, 560); SceneArt.Star(c, 160, i < 2); c.Restore(); }
    });
}
