using System.Globalization;
using SkiaSharp;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>
/// Screenshots of the real window held against reference pictures kept in the repository
/// (tests/Acceptance.Tests/ReferenceImages). A screenshot is scaled down to the reference's size (half the
/// design canvas) and matches when few enough of its pixels differ by more than a few levels. A mismatch
/// writes the screenshot and a difference picture to the test binaries' folder and names both; with
/// PLAYSURFACE_ACCEPT_REFERENCES=1 the screenshot becomes the new reference instead.
/// </summary>
public static class ReferenceImage
{
    /// <summary>The size references are kept at: half the 1920 × 1080 canvas keeps every card, creature and word apart.</summary>
    public const int Width = 960, Height = 540;

    /// <summary>A pixel differs when one of its channels is off by more than this.</summary>
    public const int PixelTolerance = 8;

    /// <summary>The share of differing pixels a picture may have and still match.</summary>
    public const double AllowedShare = 0.0005;

    public const string AcceptVariable = "PLAYSURFACE_ACCEPT_REFERENCES";

    public static bool Accepting => Environment.GetEnvironmentVariable(AcceptVariable) == "1";

    /// <summary>Where the references are kept: in the source tree, so an accepted one is there to review and commit.</summary>
    public static string Folder => Path.Combine(GameRun.RepositoryRoot, "tests", "Acceptance.Tests", "ReferenceImages");

    /// <summary>Where a mismatch leaves its pictures: beside the test binaries, never in the source tree.</summary>
    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "reference-images");

    /// <summary>
    /// Holds each screenshot against the reference of its name and fails once, naming every mismatch and the
    /// pictures it wrote.
    /// </summary>
    public static void AssertMatches(params (string screenshot, string name)[] shots)
    {
        var failures = new List<string>();
        foreach (var (screenshot, name) in shots)
        {
            if (Check(screenshot, name, Folder, OutputFolder, Accepting) is { } failure) failures.Add(failure);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Holds one screenshot against reference <paramref name="name"/> in <paramref name="references"/>; null when
    /// it matches (or, when <paramref name="accept"/>, once it has been written as the new reference), else why not.
    /// </summary>
    public static string? Check(string screenshot, string name, string references, string output, bool accept)
    {
        if (!File.Exists(screenshot)) return name + ": no screenshot was taken (" + screenshot + ")";
        using var shot = Load(screenshot);
        using var actual = shot.Width == Width && shot.Height == Height ? shot.Copy() : Scaled(shot, Width, Height);
        var referencePath = Path.Combine(references, name + ".png");
        if (accept)
        {
            Directory.CreateDirectory(references);
            Save(actual, referencePath);
            return null;
        }

        Directory.CreateDirectory(output);
        var actualPath = Path.Combine(output, name + ".actual.png");
        var diffPath = Path.Combine(output, name + ".diff.png");
        File.Delete(actualPath);
        File.Delete(diffPath);
        if (!File.Exists(referencePath))
        {
            Save(actual, actualPath);
            return $"{name}: no reference picture {referencePath}; the screenshot is {actualPath} ({HowToAccept})";
        }

        using var expected = Load(referencePath);
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            Save(actual, actualPath);
            return $"{name}: the reference {referencePath} is {expected.Width}x{expected.Height}, not {actual.Width}x{actual.Height}; the screenshot is {actualPath} ({HowToAccept})";
        }

        using var diff = new SKBitmap(actual.Width, actual.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var d = Compare(expected, actual, PixelTolerance, diff);
        if (d.Share <= AllowedShare) return null;
        Save(actual, actualPath);
        Save(diff, diffPath);
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {d.Differing} of {d.Total} pixels ({d.Share:P2}) differ from {referencePath} by more than {PixelTolerance} (largest {d.Largest}); at most {AllowedShare:P2} may.\n" +
            $"  actual: {actualPath}\n  difference (red where they differ): {diffPath}\n  ({HowToAccept})");
    }

    private const string HowToAccept = "if the new picture is meant, run the test with " + AcceptVariable + "=1, look at the picture it writes, and commit it";

    /// <summary>
    /// Counts the pixels of <paramref name="actual"/> that differ from <paramref name="expected"/> (same size) by
    /// more than <paramref name="tolerance"/> in a channel, and, when given, paints <paramref name="diff"/>: those
    /// pixels red, brighter the further off, the rest the reference faded to grey.
    /// </summary>
    public static PictureDifference Compare(SKBitmap expected, SKBitmap actual, int tolerance, SKBitmap? diff = null)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height) throw new ArgumentException("the pictures differ in size");
        var e = expected.Pixels;
        var a = actual.Pixels;
        var paint = diff is null ? null : new SKColor[e.Length];
        int differing = 0, largest = 0;
        for (int i = 0; i < e.Length; i++)
        {
            int off = Math.Max(Math.Abs(e[i].Red - a[i].Red), Math.Max(Math.Abs(e[i].Green - a[i].Green), Math.Abs(e[i].Blue - a[i].Blue)));
            largest = Math.Max(largest, off);
            if (off > tolerance) differing++;
            if (paint is null) continue;
            if (off > tolerance)
            {
                paint[i] = new SKColor((byte)Math.Min(255, 128 + off), 0, 0);
            }
            else
            {
                byte grey = (byte)(160 + (e[i].Red * 299 + e[i].Green * 587 + e[i].Blue * 114) / 1000 * 95 / 255);
                paint[i] = new SKColor(grey, grey, grey);
            }
        }
        if (diff is not null) diff.Pixels = paint!;
        return new PictureDifference(differing, e.Length, largest);
    }

    private static SKBitmap Load(string path)
        => SKBitmap.Decode(path) ?? throw new InvalidOperationException("not a picture: " + path);

    // Linear filtering between mipmap levels: at exactly half size each pixel is the mean of the four it covers.
    private static SKBitmap Scaled(SKBitmap source, int width, int height)
        => source.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
           ?? throw new InvalidOperationException("the screenshot could not be scaled");

    private static void Save(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
