/*
 * Draws the menu cards and the small scenes shown in their windows. A card method paints the
 * panel, hands its window to FramedPicture, which clips and runs a picture delegate, and then
 * writes the name. The overload taking a GamePicture looks up its colours and delegate first, and
 * the curtain uses the same two lookups. Picture methods draw in the canvas coordinates of the
 * rectangle they receive, and they reuse the backdrops, holes and creatures by translating or by
 * passing positions.
 */
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>The menu cards and the pictures of the games on them.</summary>
public static partial class SceneArt
{
    /// <summary>
    /// A new value needs a case in both CardColours and PictureOf; until then it falls to their
    /// default and looks like the mole game.
    /// </summary>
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
        // For a 460 by 520 card the panel spans y 15.6 to 483.6, the window ends at 369.2 and the
        // name is centred at 426.4, in the strip left beneath the window.
        var card = new SKRect(w * 0.04f, h * 0.03f, w * 0.96f, h * 0.93f);
        Panel(c, card, w * 0.12f, top, bottom, outline: w * 0.02f, outlineColor: SKColors.White);
        var pic = new SKRect(card.Left + w * 0.08f, card.Top + w * 0.08f, card.Right - w * 0.08f, card.Bottom - h * 0.22f);
        FramedPicture(c, pic, w * 0.08f, w * 0.015f, picture);
        Label(c, label, w / 2, card.Bottom - h * 0.11f, h * 0.1f, SKColors.White, Darker(bottom, 0.35f), h * 0.025f);
    }

    /// <summary>A smaller, wide card for the row of games beneath the big three: picture above, name below.</summary>
    public static void SmallMenuCard(SKCanvas c, float w, float h, SKColor top, SKColor bottom, Action<SKCanvas, SKRect> picture, string label)
    {
        // Insets, corners and outline scale with the height here, because on a wide card fractions
        // of the width would eat up the picture. With h = 200 the panel ends at 184, the window at
        // 124 and the name is centred at 154.
        var card = new SKRect(w * 0.03f, h * 0.04f, w * 0.97f, h * 0.92f);
        Panel(c, card, h * 0.16f, top, bottom, outline: h * 0.03f, outlineColor: SKColors.White);
        var pic = new SKRect(card.Left + h * 0.07f, card.Top + h * 0.07f, card.Right - h * 0.07f, card.Bottom - h * 0.3f);
        FramedPicture(c, pic, h * 0.09f, h * 0.02f, picture);
        Label(c, label, w / 2, card.Bottom - h * 0.15f, h * 0.17f, SKColors.White, Darker(bottom, 0.35f), h * 0.035f);
    }

    /// <summary>
    /// The picture delegate gets the window in the card's own coordinates, not moved to the origin,
    /// and must leave the canvas's save stack balanced, since the Restore here undoes only the
    /// latest Save.
    /// </summary>
    private static void FramedPicture(SKCanvas c, SKRect pic, float radius, float frame, Action<SKCanvas, SKRect> picture)
    {
        using var clip = new SKPath();
        clip.AddRoundRect(pic, radius, radius);
        c.Save();
        c.ClipPath(clip, antialias: true);
        picture(c, pic);
        c.Restore();
        // Stroked after the Restore, as the clip would otherwise cut off the outer half of the
        // line; it also covers the picture's edge.
        using var o = Stroke(new SKColor(255, 255, 255, 230), frame);
        c.DrawPath(clip, o);
    }

    /// <summary>
    /// The bottom colour has further uses: MenuButton darkens it for the name's outline, and the
    /// curtain takes it as its base colour.
    /// </summary>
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
        // MenuBackdrop paints from the origin, so the canvas is moved to the window. The clip is
        // needed because the clouds' sideways jitter is in whole pixels and does not shrink with
        // the picture.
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
        // In a 300 by 300 picture at the origin the slot covers 100 to 200 both ways and the
        // piece's square starts at (155, 75), so it hides only part of the slot.
        using var piece = JigsawPiece(slot.Left + cw * 0.55f, slot.Top - ch * 0.25f, cw, ch);
        Shadow(c, piece, 6, 10, 8);
        using (var f = Glossy(piece.Bounds, Gold)) c.DrawPath(piece, f);
        using (var o = Stroke(Outline, r.Width * 0.012f)) c.DrawPath(piece, o);
        // Bounds takes in the tabs, so the eyes sit a little right of and above the middle of the
        // square.
        Eye(c, piece.Bounds.MidX - cw * 0.15f, piece.Bounds.MidY, cw * 0.1f);
        Eye(c, piece.Bounds.MidX + cw * 0.15f, piece.Bounds.MidY, cw * 0.1f);
    }

    /// <summary>A square piece with a tab on the right and one on top.</summary>
    public static SKPath JigsawPiece(float x, float y, float w, float h)
    {
        // The caller owns the returned path and must dispose it. The tabs stick out beyond the x,
        // y, w, h box, so leave room above and to the right.
        var p = new SKPath();
        float t = Math.Min(w, h) * 0.2f;
        p.MoveTo(x, y);
        p.LineTo(x + w * 0.38f, y);
        // The control points lie outside the neck, which makes the tab bulge. With w = h = 100, t
        // is 20 and the curve peaks at 0.75 * 28 = 21 above the edge.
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
        // Three doors and four equal gaps fill the width: at 360 wide a door is 100 and a gap 15.
        // Each frame adds 8 per side, so neighbouring frames just meet.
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
        // Layers go from back to front: frame, dark inside, occupant, leaf, and the frame's
        // outline last so that it stays whole over the leaf.
        float arch = d.Width / 2;
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRect(d.Left - d.Width * 0.08f, d.Top - d.Width * 0.08f, d.Right + d.Width * 0.08f, d.Bottom + d.Width * 0.02f), arch, arch);
        using (var f = Fill(new SKColor(0x8A, 0x5A, 0x3C))) c.DrawPath(frame, f);
        using var inside = new SKPath();
        inside.AddRoundRect(d, arch * 0.92f, arch * 0.92f);
        using (var f = Vertical(d, new SKColor(0x2B, 0x1D, 0x4A), new SKColor(0x4B, 0x34, 0x7A))) c.DrawPath(inside, f);
        // An almost shut door skips the creature, which the leaf would cover nearly entirely.
        if (occupant is CreatureArt.Kind kind && open > 0.05f)
        {
            c.Save();
            c.ClipPath(inside, antialias: true);
            float cs = d.Width * 0.95f;
            // The lowest 8% of the creature falls below the doorway and is clipped, so it appears
            // to stand behind the sill.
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
            // Only the horizontal radius shrinks with the leaf, so the arch looks squeezed
            // sideways, as a turning door would.
            lp.AddRoundRect(leaf, arch * 0.92f * (leafW / d.Width), arch * 0.92f);
            using (var f = Vertical(leaf, Lighter(colour, 0.15f), Darker(colour, 0.15f))) c.DrawPath(lp, f);
            using (var panel = Stroke(Darker(colour, 0.3f), d.Width * 0.03f))
            {
                var inset = new SKRect(leaf.Left + leafW * 0.18f, leaf.Top + d.Height * 0.2f, leaf.Right - leafW * 0.18f, leaf.Bottom - d.Height * 0.1f);
                // On a narrow leaf the inset panel would collapse into a blot, so it is left out
                // at 4 pixels or less.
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
        // The hole's centre and width are shared by the back, the clip and the front; changing
        // them for one alone would pull the hole apart.
        float hw = r.Width * 0.62f, hx = r.MidX, hy = r.Bottom - r.Height * 0.2f;
        HoleBack(c, hx, hy, hw);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRect(new SKRect(r.Left, r.Top, r.Right, hy));
            // This oval is slightly shallower than the hole's 0.16, which keeps the creature
            // inside the dark area. Its feet end 0.15 * 0.9 = 0.135 of hw below the centre, just
            // within the 0.14.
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

    /// <summary>
    /// The point x, y is where handle and head meet, and the mallet turns about it. At -30 degrees
    /// the handle's end lies half of len to the right and 0.87 of len down. The head is drawn
    /// second to cover the top of the handle.
    /// </summary>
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
}
