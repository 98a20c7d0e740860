/*
 * Checks how transforms combine along a parent chain: pose and scale, sibling order, path lookup
 * and the active flag. Each test opens a headless host with an empty scene before it creates any
 * GameObject, and disposes it at the end.
 */
using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since a quarter turn in floats leaves tiny errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_values_follow_the_parent_chain()
    {
        using var host = Hosts.WithScene(() => { });
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = VectorMath.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 2, 0), child.position);        // scaled by 2, turned a quarter
        child.position = new Vector3(10, 4, 0);
        // The way back undoes the parent in reverse: (10, 4, 0) less (10, 0, 0) is (0, 4, 0),
        // turned back a quarter is (4, 0, 0), divided by 2 is (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.localPosition);
        Near(new Vector3(0, 0, 90), child.eulerAngles);

        // Keeping the world pose while re-parenting.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), child.position);
        // The child's own scale was 1; it takes on the parent's 2 so that its world size stays the
        // same.
        Near(new Vector3(2, 2, 2), child.localScale);
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        using var host = Hosts.WithScene(() => { });
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        root.Find("c")!.SetAsFirstSibling();
        // After the line above the order is c, a, b; moving a to index 2 gives c, b, a.
        root.Find("a")!.SetSiblingIndex(2);
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(t => t.gameObject.name));
        new GameObject("deep").transform.SetParent(root.Find("b"));
        Assert.Equal("deep", root.Find("b/deep")!.gameObject.name);
        Assert.Null(root.Find("b/nothing"));
        // The new parent is a descendant of root, so accepting it would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("b/deep")));
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents()
    {
        using var host = Hosts.WithScene(() => { });
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        p.SetActive(false);
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
    }
}
