/*
 * Checks how a canvas scales to the screen, how screen points map into rotated and scaled
 * rectangles, and how a horizontal layout group places its children. Scenes are built inside
 * Hosts.WithScene at a chosen screen size, and the tests then read rectangles and corners back.
 * Layout is run either directly through SetLayout or by stepping the host, and a changed screen
 * size is read after a step. The expected numbers follow from a reference size of 1920 x 1080.
 */
using System.Numerics;
using PlaySurface.Engine.Tests.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Tests.Ui;

public class CanvasTests
{
    /// <summary>
    /// The width and height ratios are blended as logarithms. For 3840 x 1080 they are 2 and 1,
    /// with base-2 logs 1 and 0; a match of 0.5 gives 2^0.5 ≈ 1.414, where a plain average would
    /// give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)] // twice as wide, as high: the geometric middle
    [InlineData(3840, 1080, 1f, 1f)]            // matched by height
    [InlineData(3840, 1080, 0f, 2f)]            // matched by width
    public void Scale_blends_width_and_height_on_a_log_scale(int w, int h, float match, float expected)
        => Assert.Equal(expected, Canvas.ComputeScale(w, h, new Vector2(1920, 1080), match), 4);

    [Fact]
    public void The_canvas_rectangle_covers_the_screen_in_canvas_units_and_follows_a_resize()
    {
        Canvas canvas = null!;
        RectTransform corner = null!;
        using var host = Hosts.WithScene(() =>
        {
            canvas = UiBuilder.Canvas("c", 0, ui => { });
            corner = UiBuilder.Image(canvas.transform, "corner", Color.white, new Vector2(100, 50), new Vector2(200, 100)).rectTransform;
            // Anchors and pivot both at (1, 1) with a zero position pin the image's top-right
            // corner to the canvas's own.
            corner.anchorMin = corner.anchorMax = Vector2.One;
            corner.pivot = Vector2.One;
            corner.anchoredPosition = Vector2.Zero;
        }, width: 1280, height: 720);
        Assert.Equal(2f / 3f, canvas.scaleFactor, 4);
        // The size stays in canvas units, 1280 / (2/3) = 1920 by 720 / (2/3) = 1080, centred on
        // the pivot.
        Assert.Equal(new Rect(-960, -540, 1920, 1080), canvas.rectTransform.rect);
        // GetWorldCorners fills the caller's array; index 0 is the bottom-left corner and index 2
        // the top-right, in screen pixels here.
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        // top-right corner of the screen, 200 x 100 canvas units = 133.3 x 66.7 pixels
        Assert.Equal(1280f, corners[2].X, 2);
        Assert.Equal(720f, corners[2].Y, 2);
        Assert.Equal(1280f - 133.33f, corners[0].X, 1);

        host.Context.Screen.width = 1920; host.Context.Screen.height = 1080;
        host.Step();
        Assert.Equal(1f, canvas.scaleFactor);
        corner.GetWorldCorners(corners);
        // At scale 1 the units are pixels: 1920 − 200 = 1720 and 1080 − 100 = 980.
        Assert.Equal(new Vector3(1720, 980, 0), corners[0]);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_through_scale_rotation_and_pivot()
    {
        RectTransform r = null!;
        using var host = Hosts.WithScene(() =>
        {
            var c = UiBuilder.Canvas("c", 0, ui => { });
            r = UiBuilder.Image(c.transform, "img", Color.white, new Vector2(0, 0), new Vector2(200, 100)).rectTransform;
            // The anchored position stays zero, so the pivot remains at the screen centre and the
            // image now extends right and up from it.
            r.pivot = new Vector2(0, 0);
        }, width: 960, height: 540);
        // canvas scale 0.5: the image's pivot sits at the screen centre, 100 x 50 pixels
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(480 + 50, 270 + 10), null, out var local));
        // The point is (50, 10) pixels from the pivot, divided by the scale of 0.5.
        Assert.Equal(new Vector2(100, 20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(575, 315)));
        // 585 is 105 pixels right of the pivot and the image is 100 wide on screen; the height of
        // 30 would still fit.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(585, 300)));

        r.localRotation = VectorMath.Euler(0, 0, 90); // the image now extends up and to the left
        // Scale 2 times the canvas's 0.5 makes one local unit one pixel. Local x now points up and
        // local y left, so an offset of (−10, 100) pixels reads as (100, 10).
        r.localScale = new Vector3(2, 2, 1);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(480 - 10, 270 + 100), null, out local));
        Assert.Equal(100f, local.X, 3);
        Assert.Equal(10f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(470, 370)));
        // Ten pixels to the right of the pivot is local y = −10, below the rectangle's edge at 0.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(490, 370)));
    }
}

public class LayoutTests
{
    /// <summary>
    /// Builds a 500 x 100 group with one 40-high image per width, in sibling order, so an index
    /// into kids matches the argument's position. Call it while a scene is being built.
    /// </summary>
    private static (HorizontalLayoutGroup group, RectTransform[] kids) Row(Action<HorizontalLayoutGroup> configure, params float[] widths)
    {
        var c = UiBuilder.Canvas("c", 0, ui => { });
        var groupImage = UiBuilder.Image(c.transform, "row", Color.white, Vector2.Zero, new Vector2(500, 100));
        var g = groupImage.gameObject.AddComponent(configure);
        // ToArray runs the lazy Select at once; without it the children would not exist when the
        // method returns.
        var kids = widths.Select((w, i) => UiBuilder.Image(g.transform, "k" + i, Color.white, Vector2.Zero, new Vector2(w, 40)).rectTransform).ToArray();
        return (g, kids);
    }

    /// <summary>Left edges of the children relative to the group's left edge, and their tops below its top.</summary>
    private static (float[] left, float[] top) Edges(HorizontalLayoutGroup g, RectTransform[] kids)
    {
        var gr = ((RectTransform)g.transform).rect;
        // localPosition locates the pivot, so adding rect.xMin gives the left edge. With centred
        // pivots, a 50-wide child at x = −215 has its edge at −215 − 25 + 250 = 10.
        var left = kids.Select(k => k.localPosition.X + k.rect.xMin - gr.xMin).ToArray();
        var top = kids.Select(k => gr.yMax - (k.localPosition.Y + k.rect.yMax)).ToArray();
        return (left, top);
    }

    [Fact]
    public void Children_line_up_with_padding_spacing_and_alignment_keeping_their_sizes()
    {
        HorizontalLayoutGroup g = null!;
        RectTransform[] kids = null!;
        using var host = Hosts.WithScene(() => (g, kids) = Row(x =>
        {
            x.padding = new RectOffset(10, 0, 5, 0); x.spacing = 20; x.childForceExpandWidth = false; x.childForceExpandHeight = false;
        }, 50, 100, 30));
        g.SetLayout();
        var (left, top) = Edges(g, kids);
        // Each edge is the previous one plus width and spacing: 10, 10 + 50 + 20 = 80, 80 + 100 +
        // 20 = 200.
        Assert.Equal(new float[] { 10, 80, 200 }, left);
        Assert.Equal(new float[] { 5, 5, 5 }, top);

        g.childAlignment = TextAnchor.MiddleCenter;
        g.SetLayout();
        (left, top) = Edges(g, kids);
        // 220 units of children in 490 of room: 135 spare, half of it before
        Assert.Equal(new float[] { 10 + 135, 10 + 135 + 70, 10 + 135 + 190 }, left);
        // Vertically, 40-high children in 100 − 5 = 95 of room leave 55 spare; half of that plus
        // the padding of 5 is 32.5.
        Assert.Equal(new float[] { 5 + 27.5f, 32.5f, 32.5f }, top);
    }

    [Fact]
    public void Controlled_and_expanded_children_share_the_room()
    {
        HorizontalLayoutGroup g = null!;
        RectTransform[] kids = null!;
        using var host = Hosts.WithScene(() => (g, kids) = Row(x =>
        {
            x.spacing = 10; x.childControlWidth = true; x.childControlHeight = true; x.childForceExpandWidth = true; x.childForceExpandHeight = true;
        }, 50, 100, 30));
        // An inactive child must give up both its share and its gap, leaving one spacing of 10.
        kids[1].gameObject.SetActive(false);
        host.Step(); // layout runs in the late step
        var (left, _) = Edges(g, kids);
        // two active children (no preferred width: images without sprites) split 500 - 10
        Assert.Equal(245f, kids[0].rect.width);
        Assert.Equal(245f, kids[2].rect.width);
        Assert.Equal(100f, kids[0].rect.height);
        Assert.Equal(0f, left[0]);
        // The last child starts after the first one's 245 and the single gap of 10.
        Assert.Equal(255f, left[2]);
    }
}
