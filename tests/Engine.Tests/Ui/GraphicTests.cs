/*
 * Checks the geometry behind images and text: the corner points of partly filled images, sprite
 * sizing, and line breaking. The fill tests call Image.ComputeFill directly and need no scene,
 * working in a unit square with y up. The sizing and text tests build a small canvas first, then
 * change properties and read the results straight away.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Tests.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Tests.Ui;

public class ImageFillTests
{
    private static Vector2[] Fill(Image.FillMethod method, int origin, float amount, bool clockwise = true)
    {
        // ComputeFill writes into the caller's buffer and returns the number of points used; only
        // that part is passed on, as the rest holds unused zeros.
        var buffer = new Vector2[Image.MaxFillPoints];
        int n = Image.ComputeFill(method, origin, amount, clockwise, buffer);
        return buffer[..n];
    }

    /// <summary>Area covered by quads (fan triangles are quads whose last corner repeats).</summary>
    private static float Area(Vector2[] quads)
    {
        float area = 0;
        for (int i = 0; i < quads.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var a = quads[i + k]; var b = quads[i + (k + 1) % 4];
                // Shoelace sum over the four edges. A repeated last corner adds an edge of zero
                // length and so nothing. Signs cancel between quads of opposite winding, so the
                // total is right only when they wind alike.
                area += (a.X * b.Y - b.X * a.Y) / 2;
            }
        }

        return MathF.Abs(area);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom and 1 from the right or top: 0.3 from the right spans
    /// x from 0.7 to 1.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f, 0f, 0.75f, 1f, 1f)]
    public void Straight_fills_are_a_strip_from_the_origin_edge(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var q = Fill(method, origin, amount);
        Assert.Equal(new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) }, q);
    }

    /// <summary>
    /// At 0.125 the sweep from the bottom middle ends on a corner, leaving the triangle (0.5, 0.5),
    /// (0.5, 0), (0, 0) with area 0.5 × 0.5 / 2 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void Radial_fills_cover_their_share_at_the_corners_and_edges(float amount, float area)
        => Assert.Equal(area, Area(Fill(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, amount)), 4);

    [Fact]
    public void Radial_fill_direction_follows_origin_and_clockwise()
    {
        // an eighth from the bottom, clockwise, reaches the bottom-left corner; counter-clockwise the bottom-right
        Assert.Contains(new Vector2(0, 0), Fill(Image.FillMethod.Radial360, 0, 0.125f));
        Assert.Contains(new Vector2(1, 0), Fill(Image.FillMethod.Radial360, 0, 0.125f, clockwise: false));
        // from the top, clockwise, a quarter covers the top-right quadrant
        var q = Fill(Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.25f);
        // The centre point (0.5, 0.5) belongs to the fill, so the bounds include 0.5, with a
        // little slack for rounding.
        Assert.All(q, p => Assert.True(p.X >= 0.5f - 1e-5f && p.Y >= 0.5f - 1e-5f, p.ToString()));
    }

    [Fact]
    public void Native_size_and_preserved_aspect()
    {
        Image img = null!;
        using var host = Hosts.WithScene(() => UiBuilder.Canvas("c", 0, ui =>
        {
            img = UiBuilder.Image(ui, "img", Color.white, size: new Vector2(300, 300));
        }));
        img.sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 50);
        img.preserveAspect = true;
        // The 2:1 sprite is limited by the width of 300, so its height becomes 150, centred in the
        // 300 x 300 rectangle.
        Assert.Equal(new Rect(-150, -75, 300, 150), img.DrawRect());
        img.SetNativeSize();
        // 50 pixels per unit against the canvas's 100: each sprite pixel is two canvas units
        Assert.Equal(new Vector2(400, 200), img.rectTransform.sizeDelta);
    }
}

public class TextLayoutTests
{
    [Fact]
    public void Wrapping_breaks_between_words_to_fit_the_width_and_overflow_keeps_one_line()
    {
        Text t = null!;
        using var host = Hosts.WithScene(() => UiBuilder.Canvas("c", 0, ui =>
        {
            t = new GameObject("t", new RectTransform()).AddComponent<Text>(x => { x.text = "the quick brown fox jumps over the lazy dog"; x.fontSize = 30; });
            t.transform.SetParent(ui, false);
        }));
        var lines = t.LayoutLines(200, t.fontSize);
        // The exact line count depends on the font's glyph widths, so only a minimum is asked for.
        Assert.True(lines.Count >= 3, "lines: " + lines.Count);
        Assert.All(lines, l => Assert.True(l.width <= 200.01f, l.text + " is " + l.width));
        // Joining with single spaces restores the text, which shows that a break drops its space
        // and loses no word.
        Assert.Equal(t.text, string.Join(' ', lines.Select(l => l.text)));

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.LayoutLines(200, t.fontSize));
        float small = t.preferredWidth;
        t.fontSize = 60;
        // Width grows in step with font size; the comparison rounds to whole units to allow for
        // small differences in measuring.
        Assert.Equal(small * 2, t.preferredWidth, 0);
        // An explicit newline still breaks the line in Overflow mode, where the width does not.
        t.text = "a\nb";
        Assert.Equal(2, t.LayoutLines(1000, 60).Count);
    }
}
