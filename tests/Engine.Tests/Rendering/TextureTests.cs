/*
 * Checks the pixel rules of Texture2D and the geometry Sprite derives from a texture rectangle.
 * Rows are stored from the bottom up, while Skia drawings have y pointing down, so several tests
 * place colours at known rows to catch a flipped picture. Single-pixel access is lenient at the
 * edges, but block reads and sprite rectangles must fit and throw otherwise. The sprite tests turn
 * pixels into world units through the pivot and the pixels per unit.
 */
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using SkiaSharp;

namespace PlaySurface.Engine.Tests.Rendering;

public class TextureTests
{
    private static Texture2D Gradient2x2()
    {
        // red grows left to right, green bottom to top
        var t = new Texture2D(2, 2);
        // The array runs along the bottom row first: black, red, then green, yellow above.
        t.SetPixels32(new[] { new Color32(0, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(255, 255, 0, 255) });
        return t;
    }

    [Fact]
    public void Pixels_are_stored_bottom_row_first_and_reads_clamp_while_writes_outside_are_ignored()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, Color.red);
        t.SetPixel(5, 5, Color.green);
        t.SetPixel(-1, 0, Color.green);
        // A pixel's index is y * width + x, so (2, 1) in a texture 3 wide is element 5.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixelData()[1 * 3 + 2]);
        // (9, 9) clamps to the top right pixel (2, 1), which is red; (-4, 0) clamps to (0, 0),
        // which was not written and is clear.
        Assert.Equal(Color.red, t.GetPixel(9, 9));
        Assert.Equal(Color.clear, t.GetPixel(-4, 0));
        Assert.DoesNotContain(t.GetPixels32(), c => c.g != 0);

        t.SetPixels(0, 0, 2, 1, new[] { Color.blue, Color.white });
        var block = t.GetPixels(0, 0, 3, 1);
        Assert.Equal(new[] { Color.blue, Color.white, Color.clear }, block);
        // A block starting at x = 2 and 2 wide would end at 4 in a texture 3 wide; blocks are not
        // clamped.
        Assert.Throws<ArgumentException>(() => t.GetPixels(2, 0, 2, 1));
    }

    [Fact]
    public void Bilinear_resize_of_a_2x2_picture_interpolates_between_pixel_centres()
    {
        var t = Gradient2x2();
        Assert.True(t.Resize(4, 4));
        Assert.Equal((4, 4), (t.width, t.height));
        var reds = Enumerable.Range(0, 4).Select(x => t.GetPixel32(x, 0).r).ToArray();
        var greens = Enumerable.Range(0, 4).Select(y => t.GetPixel32(0, y).g).ToArray();
        // centres of the new pixels sit at -0.25, 0.25, 0.75, 1.25 source pixels; the outer ones clamp
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, reds);
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, greens);
        // Column 1 samples at 0.25 and row 2 at 0.75, so red is a quarter of 255 and green three
        // quarters.
        Assert.Equal(new Color32(64, 191, 0, 255), t.GetPixel32(1, 2));

        var down = Gradient2x2();
        down.Resize(1, 1);
        // Shrinking to one pixel samples the middle of all four: the mean of 0 and 255 is 127.5,
        // rounded to 128.
        Assert.Equal(new Color32(128, 128, 0, 255), down.GetPixel32(0, 0));
        var centre = Gradient2x2().GetPixelBilinear(0.5f, 0.5f);
        Assert.Equal(0.5f, centre.r, 2);
        Assert.Equal(0.5f, centre.g, 2);
    }

    [Fact]
    public void Png_round_trip_and_skia_drawings_keep_the_picture_upright()
    {
        // Skia draws with y down: a red band along the top of the drawing
        var t = Texture2D.FromSkia(4, 4, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, 4, 1, paint);
        });
        // The band at Skia's y = 0 must end up in the highest row, y = 3.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 3));
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(0, 0));

        var png = t.EncodeToPNG();
        var back = new Texture2D(1, 1);
        // Loading replaces the 1 x 1 size with that of the PNG.
        Assert.True(back.LoadImage(png));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // Bytes that cannot be decoded return false and leave the earlier 4 x 4 picture in place.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal((4, 4), (back.width, back.height));
    }

    [Theory]
    [InlineData(3840, 2160, 1920, 1920, 1080)] // a 4K screen halves
    [InlineData(1920, 1080, 1920, 1920, 1080)] // at the limit: kept as it is
    [InlineData(1000, 600, 0, 1000, 600)]      // no limit
    public void A_screen_picture_wider_than_asked_is_scaled_down_with_its_shape_and_colours(int w, int h, int maxWidth, int ew, int eh)
    {
        // bottom-up pixels: blue in the bottom half, red in the top half
        var pixels = new Color32[w * h];
        // i / w is the row number, counted from the bottom.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i / w < h / 2 ? new Color32(0, 0, 255, 255) : new Color32(255, 0, 0, 255);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(Texture2D.EncodePng(pixels, w, h, maxWidth)));
        Assert.Equal((ew, eh), (back.width, back.height));
        // Samples five rows in from each edge, well clear of the border between the colours, where
        // scaling may blend them.
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(ew / 2, eh - 5));
        Assert.Equal(new Color32(0, 0, 255, 255), back.GetPixel32(ew / 2, 5));
    }

    [Fact]
    public void Reading_the_screen_headless_gives_opaque_black_and_reads_through_a_backend()
    {
        using var host = Hosts.WithScene(() => { });
        var t = new Texture2D(4, 4);
        // With no backend attached the read still fills its target with black: pixels (1, 1) to
        // (2, 2), leaving (0, 0) untouched.
        t.ReadPixels(new Rect(0, 0, 2, 2), 1, 1);
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(0, 0));

        host.Context.Render.Backend = new RecordingGraphics(host.Context.Render);
        // Only 2 x 2 of the 8 x 8 pixels fit from (2, 2) on. They take the recorder's fixed
        // colour, and (1, 1) keeps the black of the first read.
        t.ReadPixels(new Rect(10, 10, 8, 8), 2, 2); // clipped to the texture
        Assert.Equal(new Color32(1, 2, 3, 255), t.GetPixel32(3, 3));
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(1, 1));
    }
}

public class SpriteTests
{
    [Theory]
    // texture 200 x 100, rectangle (50, 0, 100, 100); pivot; pixels per unit → local bounds centre and size
    [InlineData(0.5f, 0.5f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 100f, 0.5f, 0.5f, 1f, 1f)]
    [InlineData(1f, 0f, 50f, -1f, 1f, 2f, 2f)]
    public void Pivot_and_pixels_per_unit_give_the_local_bounds(float px, float py, float ppu, float cx, float cy, float w, float h)
    {
        using var host = Hosts.WithScene(() => { });
        var s = Sprite.Create(new Texture2D(200, 100), new Rect(50, 0, 100, 100), new Vector2(px, py), ppu);
        // The pivot is in pixels from the rectangle's own corner, so the rectangle's x of 50 is
        // not added.
        Assert.Equal(new Vector2(px * 100, py * 100), s.pivot);
        // Third case: 100 pixels at 50 per unit make 2 units, and pivot (1, 0) puts the centre at
        // ((0.5 - 1) * 2, (0.5 - 0) * 2) = (-1, 1).
        Assert.Equal(new Bounds(new Vector3(cx, cy, 0), new Vector3(w, h, 0)), s.bounds);
    }

    [Fact]
    public void Sprite_renderer_bounds_follow_transform_and_flip_about_the_pivot()
    {
        SpriteRenderer r = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("s");
            go.transform.position = new Vector3(3, 4, 0);
            go.transform.localScale = new Vector3(2, 2, 1);
            r = go.AddComponent<SpriteRenderer>(sr => sr.sprite = Sprite.Create(new Texture2D(100, 50), new Rect(0, 0, 100, 50), Vector2.Zero, 50));
        });
        // 2 x 1 units from the pivot at the bottom-left corner, doubled
        Assert.Equal(new Vector3(3, 4, 0), r.bounds.min);
        Assert.Equal(new Vector3(7, 6, 0), r.bounds.max);
        // The pivot at x = 3 stays put while the picture turns over to its other side, so the span
        // 3 to 7 becomes -1 to 3.
        r.flipX = true;
        Assert.Equal(new Vector3(-1, 4, 0), r.bounds.min);
        Assert.Equal(new Vector3(3, 6, 0), r.bounds.max);
    }

    [Fact]
    public void A_rectangle_outside_the_texture_is_refused()
    {
        var t = new Texture2D(10, 10);
        // Starting at 5 with size 10, the rectangle would reach 15 in a texture 10 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(5, 5, 10, 10), Vector2.Zero));
        // The rectangle fits here; it is the zero pixels per unit that is refused, since sizes are
        // divided by it.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 10, 10), Vector2.Zero, 0));
    }
}
