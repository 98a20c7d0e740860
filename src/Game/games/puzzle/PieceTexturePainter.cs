using System.Numerics;
using System.Runtime.CompilerServices;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Puzzle;

/// <summary>
/// Paints a piece's picture with tabs and blanks. The texture is the cell widened by a tab's size on every
/// side that has a tab; a tab shows the neighbour's strip of the picture just beyond the edge, cut to the
/// tab mask's shape; a blank makes the matching part of this cell transparent with the same mask.
/// <para><see cref="Paint"/> writes whole rows and reads each mask resized once per size from a cache;
/// <see cref="PaintPerPixel"/> is the plain method (a freshly resized mask per side, pixel by pixel),
/// kept to check the fast one against and to measure it by.</para>
/// </summary>
public static class PieceTexturePainter
{
    // Resized mask alphas by mask and tab size; masks live as long as their scene, so the table lets go with them.
    private static readonly ConditionalWeakTable<Texture2D, Dictionary<int, byte[]>> _alphas = new();

    /// <summary>How far the picture reaches beyond the cell on each side (a tab's size where there is a tab).</summary>
    public static (int n, int e, int s, int w) Extents(JigsawPuzzlePiece piece)
    {
        int size = piece.ConnectionSize;
        int Ext(Cardinal c) => piece.connections[(int)c] is { gender: Gender.Male } && piece.GetConnection(Gender.Male, c) is not null ? size : 0;
        return (Ext(Cardinal.North), Ext(Cardinal.East), Ext(Cardinal.South), Ext(Cardinal.West));
    }

    /// <summary>The piece rectangle's pivot: the centre of the cell within the widened picture.</summary>
    public static Vector2 Pivot(JigsawPuzzlePiece piece)
    {
        var (eN, eE, eS, eW) = Extents(piece);
        int w = piece.originalTex!.width, h = piece.originalTex.height;
        return new Vector2((float)(eW + w / 2) / (eW + w + eE), (float)(eS + h / 2) / (eS + h + eN));
    }

    /// <summary>The mask's alpha resized to size × size (row 0 at the bottom), made once per mask and size.</summary>
    public static byte[] MaskAlpha(Texture2D mask, int size)
    {
        var bySize = _alphas.GetOrCreateValue(mask);
        lock (bySize)
        {
            if (bySize.TryGetValue(size, out var cached)) return cached;
            var copy = new Texture2D(mask.width, mask.height);
            copy.SetPixels32(mask.GetPixelData());
            copy.Resize(size, size);
            var px = copy.GetPixelData();
            var alpha = new byte[size * size];
            for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i].a;
            bySize[size] = alpha;
            return alpha;
        }
    }

    /// <summary>The piece's picture, written row by row from cached masks.</summary>
    public static Texture2D Paint(JigsawPuzzlePiece piece)
    {
        var original = piece.originalTex!;
        int w = original.width, h = original.height, s = piece.ConnectionSize;
        var (eN, eE, eS, eW) = Extents(piece);
        int tw = w + eE + eW, th = h + eN + eS;
        var tex = new Texture2D(tw, th, TextureFormat.RGBA32, true) { name = "jigsaw piece", wrapMode = TextureWrapMode.Clamp };
        var dst = tex.GetPixelData();
        var src = original.GetPixelData();
        for (int y = 0; y < h; y++) Array.Copy(src, y * w, dst, (y + eS) * tw + eW, w);
        int cx = w / 2 + eW, cy = h / 2 + eS;
        for (int side = 0; side < 4; side++)
        {
            var con = piece.connections[side];
            if (con is null || s <= 0) continue;
            var card = (Cardinal)side;
            var mask = piece.GetConnection(con.gender, card);
            if (mask is null) continue;
            var alpha = MaskAlpha(mask, s);
            if (con.gender == Gender.Male)
            {
                if (con.other?.originalTex is not { } nb) continue;
                var (dx, dy, sx, sy) = MaleBlock(card, w, h, eW, eS, cx, cy, s, nb.width, nb.height);
                var nsrc = nb.GetPixelData();
                int nw = nb.width;
                for (int row = 0; row < s; row++)
                {
                    int d = (dy + row) * tw + dx, o = (sy + row) * nw + sx, a = row * s;
                    for (int col = 0; col < s; col++)
                    {
                        var c = nsrc[o + col];
                        c.a = alpha[a + col];
                        dst[d + col] = c;
                    }
                }
            }
            else
            {
                var (dx, dy) = FemaleBlock(card, w, h, eW, eS, cx, cy, s);
                for (int row = 0; row < s; row++)
                {
                    int d = (dy + row) * tw + dx, a = row * s;
                    for (int col = 0; col < s; col++) dst[d + col].a = (byte)(255 - alpha[a + col]);
                }
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The same picture the plain way: a new resized mask for every side and one pixel at a time.</summary>
    public static Texture2D PaintPerPixel(JigsawPuzzlePiece piece)
    {
        var original = piece.originalTex!;
        int w = original.width, h = original.height;
        var (eN, eE, eS, eW) = Extents(piece);
        var tex = new Texture2D(w + eE + eW, h + eN + eS, TextureFormat.RGBA32, true) { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++) tex.SetPixel(x, y, Color.clear);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x + eW, y + eS, original.GetPixel(x, y));
        int cx = w / 2 + eW, cy = h / 2 + eS;
        for (int side = 0; side < 4; side++)
        {
            var con = piece.connections[side];
            if (con is null) continue;
            var card = (Cardinal)side;
            var mask = piece.GetConnectionToSize(con.gender, card);
            if (mask is null) continue;
            int s = mask.width;
            if (con.gender == Gender.Male && con.other?.originalTex is { } nb)
            {
                var (dx, dy, sx, sy) = MaleBlock(card, w, h, eW, eS, cx, cy, s, nb.width, nb.height);
                for (int row = 0; row < s; row++)
                {
                    for (int col = 0; col < s; col++)
                    {
                        var c = nb.GetPixel(sx + col, sy + row);
                        c.a = mask.GetPixel(col, row).a;
                        tex.SetPixel(dx + col, dy + row, c);
                    }
                }
            }
            else if (con.gender == Gender.Female)
            {
                var (dx, dy) = FemaleBlock(card, w, h, eW, eS, cx, cy, s);
                for (int row = 0; row < s; row++)
                {
                    for (int col = 0; col < s; col++)
                    {
                        var c = tex.GetPixel(dx + col, dy + row);
                        c.a = 1f - mask.GetPixel(col, row).a;
                        tex.SetPixel(dx + col, dy + row, c);
                    }
                }
            }
            Asset.Destroy(mask);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Where a tab goes in the piece's picture and where its colours come from in the neighbour's cell.</summary>
    private static (int dx, int dy, int sx, int sy) MaleBlock(Cardinal c, int w, int h, int eW, int eS, int cx, int cy, int s, int nw, int nh) => c switch
    {
        Cardinal.North => (cx - s / 2, h + eS, nw / 2 - s / 2, 0),
        Cardinal.East => (w + eW, cy - s / 2, 0, nh / 2 - s / 2),
        Cardinal.South => (cx - s / 2, 0, nw / 2 - s / 2, nh - s),
        _ => (0, cy - s / 2, nw - s, nh / 2 - s / 2),
    };

    /// <summary>Where a blank is cut into the cell.</summary>
    private static (int dx, int dy) FemaleBlock(Cardinal c, int w, int h, int eW, int eS, int cx, int cy, int s) => c switch
    {
        Cardinal.North => (cx - s / 2, h + eS - s),
        Cardinal.East => (w + eW - s, cy - s / 2),
        Cardinal.South => (cx - s / 2, 0),
        _ => (0, cy - s / 2),
    };
}
