/*
 * Writes synthetic 1920 × 1080 PNGs, hands them to ReferenceImage.Check and judges its answer:
 * null means a match, a string says what failed. A picture stored with accept: true becomes the
 * reference for later checks under the same name, so every call here uses "scene". References and
 * the check's own output live in separate subfolders of a temporary folder that is deleted after
 * the test. The mismatch test is one sequence: its later steps depend on the files that earlier
 * ones left.
 */
using PlaySurface.Acceptance.Tests.Support;
using SkiaSharp;

namespace PlaySurface.Acceptance.Tests;

/// <summary>The reference-picture check on made-up screenshots: what it lets pass, what it catches, what it leaves behind.</summary>
public sealed class ReferenceImageCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the random suffix gives each
    /// case its own folder and no reference carries over.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "playsurface-refcheck-" + Guid.NewGuid().ToString("N")[..12]);
    private string References => Path.Combine(_root, "references");
    private string Output => Path.Combine(_root, "output");

    /// <summary>
    /// Only the root is made here; References and Output do not exist until Check writes to them.
    /// </summary>
    public ReferenceImageCheckTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A full-size screenshot: a colour ramp, with <paramref name="change"/> applied to each pixel.</summary>
    private string Screenshot(string name, Func<int, int, SKColor, SKColor>? change = null)
    {
        using var bmp = new SKBitmap(1920, 1080, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var px = new SKColor[1920 * 1080];
        for (int y = 0; y < 1080; y++)
        {
            for (int x = 0; x < 1920; x++)
            {
                // Red runs from 40 to 231 and green from 30 to 209, so neighbouring areas differ
                // and red still has 24 levels of headroom for Shift.
                var c = new SKColor((byte)(40 + x / 10), (byte)(30 + y / 6), 120);
                // SKBitmap.Pixels is row by row, so the index must be y * width + x.
                px[y * 1920 + x] = change is null ? c : change(x, y, c);
            }
        }
        bmp.Pixels = px;
        var path = Path.Combine(_root, name + ".png");
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// Only red moves. The cast to byte wraps past 255, so a shift above 24 would turn the ramp's
    /// brightest reds dark and make a far larger difference than asked for.
    /// </summary>
    private static SKColor Shift(SKColor c, int by) => new((byte)(c.Red + by), c.Green, c.Blue);

    /// <summary>
    /// The last value of each row says whether Check should let the changed picture pass.
    /// </summary>
    public static TheoryData<string, Func<int, int, SKColor, SKColor>, bool> Changes => new()
    {
        { "the same picture", (_, _, c) => c, true },
        { "every pixel off by the tolerance", (_, _, c) => Shift(c, ReferenceImage.PixelTolerance), true },
        { "every pixel one level past it", (_, _, c) => Shift(c, ReferenceImage.PixelTolerance + 1), false },
        // 20 × 20 screen pixels are 100 compared ones, under the share allowed; 80 × 80 are 1,600, over it
        { "a small speck", (x, y, c) => x is >= 500 and < 520 && y is >= 300 and < 320 ? SKColors.White : c, true },
        { "a card of another colour", (x, y, c) => x is >= 500 and < 580 && y is >= 300 and < 380 ? SKColors.White : c, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_screenshot_matches_its_reference_within_the_tolerance_and_share(string what, Func<int, int, SKColor, SKColor> change, bool matches)
    {
        // Stores the unchanged ramp as the reference; without it the next call would fail for want
        // of one, whatever the change.
        Assert.Null(ReferenceImage.Check(Screenshot("first"), "scene", References, Output, accept: true));
        var failure = ReferenceImage.Check(Screenshot("second", change), "scene", References, Output, accept: false);
        Assert.True(matches == (failure is null), what + ": " + (failure ?? "matched"));
    }

    [Fact]
    public void A_mismatch_leaves_the_actual_and_a_difference_picture_and_names_them_and_a_match_clears_them()
    {
        var reference = Path.Combine(References, "scene.png");
        var actual = Path.Combine(Output, "scene.actual.png");
        var diff = Path.Combine(Output, "scene.diff.png");

        // no reference yet: the screenshot is left to be looked at, nothing is written among the references
        var missing = ReferenceImage.Check(Screenshot("first"), "scene", References, Output, accept: false);
        Assert.NotNull(missing);
        Assert.Contains(actual, missing);
        Assert.Contains(ReferenceImage.AcceptVariable + "=1", missing);
        Assert.False(File.Exists(reference));

        // accepted: the reference is the screenshot at half size
        Assert.Null(ReferenceImage.Check(Screenshot("first"), "scene", References, Output, accept: true));
        using (var kept = SKBitmap.Decode(reference)) Assert.Equal((ReferenceImage.Width, ReferenceImage.Height), (kept.Width, kept.Height));

        var failure = ReferenceImage.Check(Screenshot("card", (x, y, c) => x is >= 500 and < 580 && y is >= 300 and < 380 ? SKColors.White : c), "scene", References, Output, accept: false);
        Assert.NotNull(failure);
        Assert.Contains(actual, failure);
        Assert.Contains(diff, failure);
        // The card is 80 × 80 on screen, so 40 × 40 = 1,600 at half size, out of 960 × 540 =
        // 518,400.
        Assert.Contains("1600 of 518400 pixels", failure);
        using (var d = SKBitmap.Decode(diff))
        {
            // red over the card (screen 500..580 is 250..290 here), the faded reference elsewhere
            var inside = d.GetPixel(270, 170);
            // This is screen (200, 200), where the ramp is red 60, green 63, blue 120; equal
            // channels therefore show that the reference was greyed.
            var outside = d.GetPixel(100, 100);
            Assert.True(inside.Red > 200 && inside.Green == 0 && inside.Blue == 0, "inside the card: " + inside);
            Assert.True(outside.Red == outside.Green && outside.Green == outside.Blue, "outside the card: " + outside);
        }
        // The actual picture is kept at half size too: (270, 170) is white only there, as the card
        // starts at x 500 in the full one.
        using (var a = SKBitmap.Decode(actual)) Assert.Equal(SKColors.White, a.GetPixel(270, 170));

        // the same name matching again leaves no stale pictures behind
        Assert.Null(ReferenceImage.Check(Screenshot("again"), "scene", References, Output, accept: false));
        // Both files were seen to exist after the mismatch above, so their absence now shows that
        // the match removed them.
        Assert.False(File.Exists(actual));
        Assert.False(File.Exists(diff));
    }
}
