/*
 * Checks the arithmetic that links anchors, pivot, anchored position and size to a rectangle and a
 * local position. Parent and Child make bare UI objects inside a test scene; the tests then set
 * values and read the derived ones back at once, without stepping the host. Later tests change one
 * side of the relation, by resizing or changing the parent, moving the transform, replacing it or
 * copying the object, and check which values hold and which are recalculated.
 */
using System.Numerics;
using PlaySurface.Engine.Tests.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Tests.Ui;

public class RectTransformTests
{
    /// <summary>A parent rectangle of 400 x 200 centred on its pivot, as a plain UI root.</summary>
    private static RectTransform Parent()
    {
        // The RectTransform is handed to the constructor, so the object's transform already has
        // that type and the cast holds.
        var rt = (RectTransform)new GameObject("parent", new RectTransform()).transform;
        rt.sizeDelta = new Vector2(400, 200);
        return rt;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var go = new GameObject("child", new RectTransform());
        // Passing false keeps the child's own local values instead of its place in the world.
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Size is the span between the anchors plus sizeDelta, and the pivot lies at the anchor point
    /// plus the anchored position. In the second row the anchor (0, 0) is the parent's corner
    /// (−200, −100), so adding (10, 20) gives (−190, −80). In the last row the width is 400 + 0,
    /// the height 0 + 30 and y is 100 − 10 = 90. The rectangle is measured from the pivot.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect (local), local position (x, y)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(-50, -25, 100, 50), new(0, 0) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(0, 0, 100, 50), new(-190, -80) },
        { new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(40, 40), new Rect(-40, -40, 40, 40), new(195, 95) },
        // stretched across the parent with 10 units in from each side
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(-190, -90, 380, 180), new(0, 0) },
        // stretched horizontally, at the top, pivot at the top edge
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 30), new Rect(-200, -30, 400, 30), new(0, 90) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_give_the_rectangle_and_local_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect rect, Vector2 local)
    {
        RectTransform c = null!;
        using var host = Hosts.WithScene(() => c = Child(Parent()));
        c.anchorMin = aMin; c.anchorMax = aMax; c.pivot = pivot; c.anchoredPosition = pos; c.sizeDelta = size;
        Assert.Equal(rect, c.rect);
        Assert.Equal(local, new Vector2(c.localPosition.X, c.localPosition.Y));
    }

    [Fact]
    public void Offsets_moves_and_parent_resizes_keep_anchored_values_consistent()
    {
        RectTransform p = null!, c = null!;
        using var host = Hosts.WithScene(() => { p = Parent(); c = Child(p); });
        c.anchorMin = Vector2.Zero; c.anchorMax = Vector2.One;
        // The offsets are distances from the anchors to the matching corners, so positive values
        // here move the lower left corner inwards and the negative ones below do the same for the
        // upper right.
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), c.rect);
        // Size delta is offsetMax − offsetMin: (−30 − 10, −40 − 20). With a centred pivot the
        // anchored position is their middle, (−10, −10).
        Assert.Equal(new Vector2(-40, -60), c.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), c.anchoredPosition);

        // the parent grows: the stretched child follows, keeping its insets
        p.sizeDelta = new Vector2(600, 300);
        // The insets still take 40 and 60 units, leaving 600 − 40 = 560 by 300 − 60 = 240.
        Assert.Equal(new Rect(-280, -120, 560, 240), c.rect);
        Assert.Equal(new Vector2(10, 20), c.offsetMin);

        // moving the transform itself moves the anchored position with it
        c.localPosition += new Vector3(7, -3, 0);
        Assert.Equal(new Vector2(10 + 7, 20 - 3), c.offsetMin);
        // The parent's origin is its centre, which is also the anchor point of a stretched child
        // with a centred pivot, so the anchored position comes back as zero.
        c.position = p.TransformPoint(new Vector3(0, 0, 0));
        Assert.Equal(Vector2.Zero, c.anchoredPosition);
    }

    [Fact]
    public void Reparenting_without_keeping_world_position_keeps_the_anchored_position_under_the_new_parent()
    {
        RectTransform a = null!, b = null!, c = null!;
        using var host = Hosts.WithScene(() =>
        {
            a = Parent();
            b = Parent();
            // The second parent has another size, so the same anchored position must give a
            // different local position.
            b.sizeDelta = new Vector2(1000, 1000);
            c = Child(a);
        });
        c.anchorMin = c.anchorMax = Vector2.One;
        c.anchoredPosition = new Vector2(-10, -10);
        // The parent's top-right corner is (200, 100), less 10 each way.
        Assert.Equal(new Vector3(190, 90, 0), c.localPosition);
        c.SetParent(b, false);
        Assert.Equal(new Vector2(-10, -10), c.anchoredPosition);
        // Under the larger parent the corner is (500, 500): the anchored position is held and the
        // local position is worked out again as 500 − 10.
        Assert.Equal(new Vector3(490, 490, 0), c.localPosition);
    }

    [Fact]
    public void A_rect_transform_replacing_a_plain_transform_keeps_place_and_children_and_copies_keep_layout()
    {
        GameObject go = null!;
        using var host = Hosts.WithScene(() =>
        {
            go = new GameObject("plain");
            go.transform.position = new Vector3(5, 6, 0);
            new GameObject("kid").transform.SetParent(go.transform);
        });
        // An object has one transform, so adding a RectTransform replaces the plain one, and
        // references to the old one taken earlier should not be used afterwards.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Equal(new Vector3(5, 6, 0), rt.position);
        // Without a parent rectangle there is no anchor offset, so the anchored position equals
        // the local x and y.
        Assert.Equal(new Vector2(5, 6), rt.anchoredPosition);
        Assert.Equal(1, rt.childCount);
        // The child's link back to its parent has to move to the new transform too, not just the
        // parent's list of children.
        Assert.Same(rt, rt.GetChild(0).parent);

        var child = Child(rt);
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.sizeDelta = new Vector2(30, 40);
        child.anchoredPosition = new Vector2(3, 4);
        var copy = GameObject.Instantiate(go);
        // Index 0 is the plain child made with the object, so the one added later is at index 1;
        // the copy must keep that order.
        var copiedChild = (RectTransform)copy.transform.GetChild(1);
        Assert.Equal(new Vector2(30, 40), copiedChild.sizeDelta);
        Assert.Equal(new Vector2(3, 4), copiedChild.anchoredPosition);
        Assert.Equal(child.localPosition, copiedChild.localPosition);
    }
}
