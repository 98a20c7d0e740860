/*
 * Checks how texture resizing treats fine detail and whether a canvas drawn in software can be
 * read back pixel by pixel. The resize tests use one-pixel stripes, where correct averaging gives
 * mid grey and poor sampling leaves black and white. The capture test attaches the software
 * backend, steps one frame and only then reads the screen into a texture.
 */
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Tests.Rendering;

public class ResampleAndCaptureTests
{
    /// <summary>One-pixel black and white stripes: the picture that aliases when shrunk without prefiltering.</summary>
    private static Texture2D Stripes(int w, int h)
    {
        var t = new Texture2D(w, h);
        // The array is the texture's own storage, so writing to it changes the picture with no
        // further call.
        var px = t.GetPixelData();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = x % 2 == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        return t;
    }

    [Fact]
    public void Trilinear_shrinking_averages_fine_detail_that_bilinear_shrinking_aliases()
    {
        var tri = Stripes(64, 16);
        Assert.True(tri.Resize(16, 4, FilterMode.Trilinear));
        Assert.Equal((16, 4), (tri.width, tri.height));
        // Each new pixel covers four columns, two black and two white, so the mean is 127.5.
        Assert.All(tri.GetPixelData(), c => Assert.InRange(c.r, 120, 135));

        // A shrink of 3 lands every bilinear sample on a stripe: black and white again, only wider.
        var bi = Stripes(48, 12);
        bi.Resize(16, 4, FilterMode.Bilinear);
        Assert.Contains(bi.GetPixelData(), c => c.r < 100 || c.r > 155);

        // Between two mip levels (a shrink of 3) the result still blends to grey.
        var between = Stripes(48, 12);
        between.Resize(16, 4, FilterMode.Trilinear);
        Assert.All(between.GetPixelData(), c => Assert.InRange(c.r, 100, 155));
    }

    [Fact]
    public void Trilinear_growing_is_bilinear_and_bad_sizes_leave_the_picture_alone()
    {
        var a = Stripes(8, 4);
        var b = Stripes(8, 4);
        a.Resize(20, 10, FilterMode.Trilinear);
        // No filter is given here, so this also pins bilinear as the default.
        b.Resize(20, 10);
        Assert.Equal(b.GetPixelData(), a.GetPixelData());
        // A zero width returns false and the 20 x 10 picture stays.
        Assert.False(a.Resize(0, 10, FilterMode.Trilinear));
        Assert.Equal((20, 10), (a.width, a.height));
        var p = Stripes(4, 2);
        // Doubling the width by nearest pixel repeats each column twice, with no grey between.
        p.Resize(8, 2, FilterMode.Point);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 0, 0, 255, 255 }, p.GetPixelData().Take(8).Select(c => c.r).ToArray());
    }

    [Fact]
    public void A_headless_host_with_software_graphics_reads_back_what_its_canvas_drew()
    {
        using var host = Hosts.WithScene(() =>
        {
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            var rt = new RectTransform();
            var go = new GameObject("Red", rt);
            go.transform.SetParent(canvas.transform, false);
            // Anchors and pivot at the lower left make the position an offset from the canvas
            // corner: the image covers x 100 to 300 and y 50 to 150 in canvas units.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(100, 50);
            rt.sizeDelta = new Vector2(200, 100);
            go.AddComponent<Image>(i => { i.sprite = Sprite.Create(Texture2D.Solid(4, 4, Color.red)); i.color = new Color(1, 1, 1, 0.5f); });
        }, width: 640, height: 360);
        var screen = host.UseSoftwareGraphics();
        host.Step();
        Assert.True(screen.QuadCount > 0);
        var t = new Texture2D(640, 360);
        t.ReadPixels(new Rect(0, 0, 640, 360), 0, 0);
        // Half-transparent red over the black screen, only inside the image's rectangle (scaled to the screen).
        float k = Canvas.ComputeScale(640, 360, new Vector2(1920, 1080), 0.5f);
        // Both sides are a third of 1920 x 1080, so k is about 1/3 and canvas point (150, 100)
        // falls near pixel (50, 33).
        var inside = t.GetPixel32((int)(150 * k), (int)(100 * k));
        Assert.InRange(inside.r, 125, 130);
        Assert.Equal(0, inside.g);
        // Canvas x = 400 lies past the image's right edge at 300.
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32((int)(400 * k), (int)(100 * k)));
        Assert.Equal(new RectInt(0, 0, 640, 360), screen.Reads.Single());
    }
}
