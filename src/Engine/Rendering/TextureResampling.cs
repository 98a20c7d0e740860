namespace PlaySurface.Engine.Rendering;

/// <summary>
/// In-place resizing of CPU pictures with a chosen filter. Bilinear samples the picture itself between pixel
/// centres; trilinear first box-filters the picture down a chain of half-size levels and blends bilinear
/// samples of the two levels that bracket the shrink factor, so a big reduction does not alias.
/// </summary>
public static class TextureResampling
{
    /// <summary>Scales <paramref name="texture"/> to <paramref name="width"/> × <paramref name="height"/>; false (unchanged) for a size below 1.</summary>
    public static bool Resize(this Texture2D texture, int width, int height, FilterMode filter)
    {
        if (width <= 0 || height <= 0) return false;
        if (width == texture.width && height == texture.height) return true;
        switch (filter)
        {
            case FilterMode.Bilinear: return texture.Resize(width, height);
            case FilterMode.Point: return Replace(texture, width, height, Point(texture.GetPixelData(), texture.width, texture.height, width, height));
            default: return Replace(texture, width, height, Trilinear(texture.GetPixelData(), texture.width, texture.height, width, height));
        }
    }

    private static bool Replace(Texture2D texture, int width, int height, Color32[] pixels)
    {
        texture.Reinitialize(width, height);
        Array.Copy(pixels, texture.GetPixelData(), pixels.Length);
        texture.Apply();
        return true;
    }

    private static Color32[] Point(Color32[] src, int sw, int sh, int w, int h)
    {
        var dst = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(sh - 1, (int)((y + 0.5) * sh / h));
            for (int x = 0; x < w; x++) dst[y * w + x] = src[sy * sw + Math.Min(sw - 1, (int)((x + 0.5) * sw / w))];
        }
        return dst;
    }

    /// <summary>Trilinear resampling: the level of detail is the larger of the two shrink factors.</summary>
    internal static Color32[] Trilinear(Color32[] src, int sw, int sh, int w, int h)
    {
        float lod = MathF.Log2(MathF.Max((float)sw / w, (float)sh / h));
        var dst = new Color32[w * h];
        if (lod <= 0)
        {
            Bilinear(src, sw, sh, dst, w, h);
            return dst;
        }
        int lower = (int)MathF.Floor(lod);
        float blend = lod - lower;
        // The chain down to the coarser of the two levels.
        var levels = new List<(Color32[] px, int w, int h)> { (src, sw, sh) };
        while (levels.Count <= lower + 1)
        {
            var (px, lw, lh) = levels[^1];
            if (lw == 1 && lh == 1) break;
            levels.Add(Halve(px, lw, lh));
        }
        var a = levels[Math.Min(lower, levels.Count - 1)];
        var b = levels[Math.Min(lower + 1, levels.Count - 1)];
        Bilinear(a.px, a.w, a.h, dst, w, h);
        if (blend > 0 && !ReferenceEquals(a.px, b.px))
        {
            var fine = dst;
            var coarse = new Color32[w * h];
            Bilinear(b.px, b.w, b.h, coarse, w, h);
            for (int i = 0; i < fine.Length; i++) fine[i] = Mix(fine[i], coarse[i], blend);
        }
        return dst;
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.r + (b.r - a.r) * t), (byte)MathF.Round(a.g + (b.g - a.g) * t),
        (byte)MathF.Round(a.b + (b.b - a.b) * t), (byte)MathF.Round(a.a + (b.a - a.a) * t));

    /// <summary>A 2 × 2 box filter to half size (an odd last row or column is averaged with itself).</summary>
    private static (Color32[] px, int w, int h) Halve(Color32[] src, int sw, int sh)
    {
        int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
        var dst = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                Color32 p = src[y0 * sw + x0], q = src[y0 * sw + x1], r = src[y1 * sw + x0], s = src[y1 * sw + x1];
                dst[y * w + x] = new Color32((byte)((p.r + q.r + r.r + s.r + 2) / 4), (byte)((p.g + q.g + r.g + s.g + 2) / 4),
                    (byte)((p.b + q.b + r.b + s.b + 2) / 4), (byte)((p.a + q.a + r.a + s.a + 2) / 4));
            }
        }
        return (dst, w, h);
    }

    /// <summary>Bilinear resampling with pixel centres aligned and clamped edges, written row by row into <paramref name="dst"/>.</summary>
    internal static void Bilinear(Color32[] src, int sw, int sh, Color32[] dst, int w, int h)
    {
        float sx = (float)sw / w, sy = (float)sh / h;
        // Horizontal taps are the same for every row: work them out once.
        var x0s = new int[w]; var x1s = new int[w]; var txs = new float[w];
        for (int x = 0; x < w; x++)
        {
            float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, sw - 1);
            int x0 = (int)fx;
            x0s[x] = x0; x1s[x] = Math.Min(x0 + 1, sw - 1); txs[x] = fx - x0;
        }
        for (int y = 0; y < h; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            int r0 = y0 * sw, r1 = y1 * sw, o = y * w;
            for (int x = 0; x < w; x++)
            {
                Color32 a = src[r0 + x0s[x]], b = src[r0 + x1s[x]], c = src[r1 + x0s[x]], d = src[r1 + x1s[x]];
                float tx = txs[x];
                dst[o + x] = new Color32(Lerp2(a.r, b.r, c.r, d.r, tx, ty), Lerp2(a.g, b.g, c.g, d.g, tx, ty), Lerp2(a.b, b.b, c.b, d.b, tx, ty), Lerp2(a.a, b.a, c.a, d.a, tx, ty));
            }
        }
    }

    private static byte Lerp2(byte a, byte b, byte c, byte d, float tx, float ty)
    {
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
    }
}
