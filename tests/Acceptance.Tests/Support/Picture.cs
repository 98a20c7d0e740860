using PlaySurface.Content.Demo;
using SkiaSharp;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>An opaque pixel of a screenshot.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public int Luma => (R * 299 + G * 587 + B * 114) / 1000;

    public bool Near(Rgb other, int tolerance)
        => Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    public static implicit operator Rgb(Color32Bytes c) => new(c.R, c.G, c.B);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>A decoded screenshot, read with the screen's convention: pixels, origin at the bottom left.</summary>
public sealed class Picture
{
    private readonly Rgb[] _px;
    public int Width { get; }
    public int Height { get; }
    public string Path { get; }

    private Picture(string path, int w, int h, Rgb[] px) { Path = path; Width = w; Height = h; _px = px; }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        using var bmp = SKBitmap.Decode(path);
        Assert.True(bmp is not null, "not a picture: " + path);
        var px = new Rgb[bmp!.Width * bmp.Height];
        for (int y = 0; y < bmp.Height; y++)
        {
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, bmp.Height - 1 - y);
                px[y * bmp.Width + x] = new Rgb(c.Red, c.Green, c.Blue);
            }
        }

        return new Picture(path, bmp.Width, bmp.Height, px);
    }

    public Rgb this[int x, int y] => _px[y * Width + x];
    public Rgb this[float x, float y] => this[(int)x, (int)y];

    /// <summary>Fails unless the pixel at (x, y) is within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public void AssertColour(float x, float y, Rgb expected, int tolerance, string what)
    {
        var got = this[x, y];
        Assert.True(got.Near(expected, tolerance), $"{what} at ({x}, {y}) of {System.IO.Path.GetFileName(Path)}: expected about {expected}, got {got}");
    }

    /// <summary>Fails unless the pixel at (x, y) passes <paramref name="test"/>.</summary>
    public void AssertPixel(float x, float y, Func<Rgb, bool> test, string what)
    {
        var got = this[x, y];
        Assert.True(test(got), $"{what} at ({x}, {y}) of {System.IO.Path.GetFileName(Path)}: got {got}");
    }

    /// <summary>The pixels of a box (x0..x1, y0..y1, ends excluded) that pass a test: how many, and their centre.</summary>
    public (int count, float cx, float cy) Find(int x0, int y0, int x1, int y1, Func<Rgb, bool> test)
    {
        long n = 0, sx = 0, sy = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) { n++; sx += x; sy += y; }
        }

        return n == 0 ? (0, float.NaN, float.NaN) : ((int)n, sx / (float)n, sy / (float)n);
    }

    /// <summary>The pixels of a box that pass a test.</summary>
    public List<(int x, int y, Rgb c)> Select(int x0, int y0, int x1, int y1, Func<Rgb, bool> test)
    {
        var list = new List<(int, int, Rgb)>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) list.Add((x, y, this[x, y]));
        }

        return list;
    }
}
