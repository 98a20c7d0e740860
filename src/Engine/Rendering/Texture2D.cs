using System.Runtime.InteropServices;
using SkiaSharp;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A texture with CPU pixels (RGBA, 8 bits a channel, row 0 at the bottom). Pixel writes go to the CPU copy;
/// <see cref="Apply"/> marks it for upload, which a graphics backend does the next time the texture is drawn.
/// Once uploaded, the CPU copy is let go unless <see cref="keepReadable"/> is set; touching the pixels
/// afterwards reads them back from the GPU.
/// </summary>
public sealed partial class Texture2D : Texture
{
    private int _width, _height;
    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads when its copy is older.</summary>
    internal int version;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size: " + width + " x " + height);
        _width = width; _height = height;
        this.format = format;
        this.mipChain = mipChain;
        data = new Color32[width * height];
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; }
    /// <summary>Kept for callers that ask for mip maps; textures draw without them.</summary>
    public bool mipChain { get; }
    public bool isReadable => true;

    // ---- pixels ----

    /// <summary>The pixel at (x, y), clamped to the edges like a clamped sampler.</summary>
    public Color GetPixel(int x, int y) => data[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public Color32 GetPixel32(int x, int y) => data[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    /// <summary>Writes one pixel; writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) data[y * _width + x] = c;
    }

    /// <summary>The colour at normalised coordinates (0..1), bilinearly filtered between pixel centres.</summary>
    public Color GetPixelBilinear(float u, float v) => Sample(data, _width, _height, u * _width - 0.5f, v * _height - 0.5f);

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = data[(y + row) * _width + x + col];
        }

        return result;
    }

    public Color32[] GetPixels32() => (Color32[])data.Clone();

    /// <summary>The texture's own pixel array (row 0 at the bottom), for fast bulk writes; call <see cref="Apply"/> after.</summary>
    public Color32[] GetPixelData() => data;

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("not enough colours for the block: " + colors.Length);
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
                data[(y + row) * _width + x + col] = colors[row * blockWidth + col];
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length < data.Length) throw new ArgumentException("not enough colours for the texture: " + colors.Length);
        Array.Copy(colors, data, data.Length);
    }

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("not enough colours for the block: " + colors.Length);
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(colors, row * blockWidth, data, (y + row) * _width + x, blockWidth);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color c)
    {
        Color32 c32 = c;
        Array.Fill(data, c32);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"block ({x}, {y}, {w}, {h}) is outside the texture of {_width} x {_height}");
    }

    /// <summary>Marks the CPU pixels as the new content; the GPU copy is refreshed when the texture is next drawn.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;

    // ---- size ----

    /// <summary>Scales the picture in place to a new size with bilinear filtering (pixel centres aligned).</summary>
    public bool Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) return false;
        if (newWidth == _width && newHeight == _height) return true;
        var result = new Color32[newWidth * newHeight];
        float sx = (float)_width / newWidth, sy = (float)_height / newHeight;
        for (int y = 0; y < newHeight; y++)
        {
            float fy = (y + 0.5f) * sy - 0.5f;
            for (int x = 0; x < newWidth; x++)
                result[y * newWidth + x] = Sample(data, _width, _height, (x + 0.5f) * sx - 0.5f, fy);
        }
        data = result;
        _width = newWidth; _height = newHeight;
        version++;
        return true;
    }

    /// <summary>Changes the size and clears the pixels to transparent black.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) return false;
        _width = newWidth; _height = newHeight;
        data = new Color32[newWidth * newHeight];
        version++;
        return true;
    }

    /// <summary>Bilinear sample at pixel coordinates where integers are pixel centres; edges clamp.</summary>
    private static Color32 Sample(Color32[] src, int w, int h, float fx, float fy)
    {
        fx = Math.Clamp(fx, 0, w - 1); fy = Math.Clamp(fy, 0, h - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float tx = fx - x0, ty = fy - y0;
        var a = src[y0 * w + x0]; var b = src[y0 * w + x1]; var c = src[y1 * w + x0]; var d = src[y1 * w + x1];
        static byte Mix(byte a, byte b, byte c, byte d, float tx, float ty)
        {
            float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
            return (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
        }
        return new Color32(Mix(a.r, b.r, c.r, d.r, tx, ty), Mix(a.g, b.g, c.g, d.g, tx, ty), Mix(a.b, b.b, c.b, d.b, tx, ty), Mix(a.a, b.a, c.a, d.a, tx, ty));
    }

    // ---- the screen and render targets ----

    /// <summary>
    /// Reads a rectangle of the picture being drawn (the active render texture, else the screen; origin bottom
    /// left) into this texture at (destX, destY). Without a graphics backend (headless) the block turns opaque black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = false)
    {
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        w = Math.Min(w, _width - destX); h = Math.Min(h, _height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0) return;
        var render = owner ?? EngineContext.TryCurrent?.Render;
        var backend = render?.Backend;
        if (backend is null)
        {
            var black = new Color32(0, 0, 0, 255);
            for (int row = 0; row < h; row++) Array.Fill(data, black, (destY + row) * _width + destX, w);
            return;
        }
        var block = new Color32[w * h];
        backend.ReadPixels(render!.activeRenderTexture, new RectInt(sx, sy, w, h), block);
        for (int row = 0; row < h; row++) Array.Copy(block, row * w, data, (destY + row) * _width + destX, w);
    }

    // ---- pictures from code and files ----

    /// <summary>
    /// Makes a texture from a SkiaSharp drawing. The canvas has Skia's own top-left origin; the texture holds
    /// the picture upright (its row 0 is the drawing's bottom row).
    /// </summary>
    public static Texture2D FromSkia(int width, int height, Action<SKCanvas> draw)
    {
        var tex = new Texture2D(width, height);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        tex.CopyFromPremultiplied(bitmap);
        tex.Apply();
        return tex;
    }

    /// <summary>Redraws this texture's content with SkiaSharp (same orientation rules as <see cref="FromSkia"/>).</summary>
    public void DrawWithSkia(Action<SKCanvas> draw, bool clear = true)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(_width, _height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            if (clear) canvas.Clear(SKColors.Transparent);
            else WriteTo(bitmap, premultiply: true);
            draw(canvas);
            canvas.Flush();
        }
        CopyFromPremultiplied(bitmap);
        Apply();
    }

    /// <summary>Copies a premultiplied RGBA Skia bitmap of this texture's size (top row first) into the pixels.</summary>
    internal unsafe void CopyFromPremultiplied(SKBitmap bitmap)
    {
        var src = (byte*)bitmap.GetPixels();
        int stride = bitmap.RowBytes;
        for (int y = 0; y < _height; y++)
        {
            var row = src + (_height - 1 - y) * stride;
            int o = y * _width;
            for (int x = 0; x < _width; x++)
            {
                byte r = row[x * 4], g = row[x * 4 + 1], b = row[x * 4 + 2], a = row[x * 4 + 3];
                if (a != 0 && a != 255)
                {
                    r = (byte)Math.Min(255, (r * 255 + a / 2) / a);
                    g = (byte)Math.Min(255, (g * 255 + a / 2) / a);
                    b = (byte)Math.Min(255, (b * 255 + a / 2) / a);
                }
                data[o + x] = new Color32(r, g, b, a);
            }
        }
    }

    private unsafe void WriteTo(SKBitmap bitmap, bool premultiply)
    {
        var dst = (byte*)bitmap.GetPixels();
        int stride = bitmap.RowBytes;
        for (int y = 0; y < _height; y++)
        {
            var row = dst + (_height - 1 - y) * stride;
            for (int x = 0; x < _width; x++)
            {
                var c = data[y * _width + x];
                if (premultiply && c.a != 255) { c.r = (byte)(c.r * c.a / 255); c.g = (byte)(c.g * c.a / 255); c.b = (byte)(c.b * c.a / 255); }
                row[x * 4] = c.r; row[x * 4 + 1] = c.g; row[x * 4 + 2] = c.b; row[x * 4 + 3] = c.a;
            }
        }
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG picture; false (texture unchanged) if it can't be read.</summary>
    public unsafe bool LoadImage(byte[] fileData)
    {
        using var stream = new SKMemoryStream(fileData);
        using var codec = SKCodec.Create(stream);
        if (codec is null) return false;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var buffer = new Color32[info.Width * info.Height];
        fixed (Color32* p = buffer)
        {
            var result = codec.GetPixels(info, (IntPtr)p);
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return false;
        }
        // Files store the top row first; ours is the bottom row.
        var flipped = new Color32[buffer.Length];
        for (int y = 0; y < info.Height; y++)
            Array.Copy(buffer, (info.Height - 1 - y) * info.Width, flipped, y * info.Width, info.Width);
        _width = info.Width; _height = info.Height;
        data = flipped;
        version++;
        return true;
    }

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] EncodeToPNG() => EncodePng(data, _width, _height);

    /// <summary>
    /// Bottom-up pixels as PNG file bytes; with <paramref name="maxWidth"/> above 0 a wider picture is scaled down to
    /// that width first (aspect kept, cubic filter), for pictures that travel over the network.
    /// </summary>
    internal static unsafe byte[] EncodePng(Color32[] pixels, int width, int height, int maxWidth = 0)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rows = new Color32[width * height];
        for (int y = 0; y < height; y++) Array.Copy(pixels, (height - 1 - y) * width, rows, y * width, width);
        fixed (Color32* p = rows)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
            if (maxWidth <= 0 || width <= maxWidth) return Encode(pixmap);
            int h = Math.Max(1, (int)Math.Round((double)height * maxWidth / width));
            using var small = new SKBitmap(new SKImageInfo(maxWidth, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var target = small.PeekPixels();
            if (!pixmap.ScalePixels(target, new SKSamplingOptions(SKCubicResampler.Mitchell))) throw new InvalidOperationException("picture scaling failed");
            return Encode(target);
        }

        static byte[] Encode(SKPixmap picture)
        {
            using var encoded = picture.Encode(SKPngEncoderOptions.Default) ?? throw new InvalidOperationException("PNG encoding failed");
            return encoded.ToArray();
        }
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A white 4 x 4 texture of the current host (shared; don't write to it).</summary>
    public static Texture2D whiteTexture => EngineContext.Current.Render.WhiteTexture;

    internal static int SizeOf => Marshal.SizeOf<Color32>();
}
