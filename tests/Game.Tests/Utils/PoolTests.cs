/*
 * Exercises the life of pooled copies: Get hands one out, reusing a parked copy before making a
 * new one from the templates, and Return or ReturnAll parks it again. The tests follow a copy
 * through ActiveList and inActiveList and check its state, position and events on the way. Objects
 * are created only once a host exists, either after Hosts.WithScene returns or inside its scene
 * callback. The last test covers PoolMaster, which keeps a single instance.
 */
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Utils;

public class PoolTests
{
    private static GameObject Template(string name)
    {
        // The template is switched off, yet the copies must come out of Get active, so Get has to
        // activate them; the first test asserts this.
        var go = new GameObject(name);
        go.AddComponent<PoolableObject>();
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The callback sets the templates before the component activates, so they are in place if the
    /// pool prepares copies at that point.
    /// </summary>
    private static TemplatePool MakePool(params GameObject[] templates)
        => new GameObject("pool").AddComponent<TemplatePool>(p => p.templates = templates);

    [Fact]
    public void New_copies_take_the_templates_in_turn_and_belong_to_the_pool()
    {
        using var host = Hosts.WithScene(() => { });
        var pool = MakePool(Template("A"), Template("B"));
        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Get returns null when nothing is parked and the pool may not grow; growth is allowed
            // here, hence the null-forgiving operator.
            var p = pool.Get()!;
            names.Add(p.gameObject.name);
            Assert.Same(pool, p.pool);
            Assert.Same(pool.transform, p.transform.parent);
            Assert.True(p.gameObject.activeSelf);
            Assert.Equal(PoolableObject.State.Active, p.currentState);
        }
        // The copies carry the template's name unchanged, with no suffix, which is what lets the
        // test tell which template was used.
        Assert.Equal(new[] { "A", "B", "A", "B" }, names);
        Assert.Equal(4, pool.ActiveList.Count);
    }

    [Fact]
    public void Parked_copies_come_back_first_in_first_out_and_a_full_pool_that_may_not_grow_gives_none()
    {
        using var host = Hosts.WithScene(() => { });
        var pool = MakePool(Template("A"));
        var a = pool.Get()!; var b = pool.Get()!; var c = pool.Get()!;
        pool.Return(b);
        // b is parked before a, so b must come back first although a is the older copy.
        pool.Return(a);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        pool.canGrow = false;
        Assert.Null(pool.Get());
        // Returning b and a leaves only c active, and each Get then appends to the end, giving c,
        // b, a. The refused Get adds no entry.
        Assert.Equal(new[] { c, b, a }, pool.ActiveList);
    }

    [Fact]
    public void Prepared_pool_parks_its_copies_and_says_so()
    {
        var hides = 0;
        TemplatePool pool = null!;
        using var host = Hosts.WithScene(() =>
        {
            var t = Template("A");
            t.GetComponent<PoolableObject>()!.OnHide.AddListener(_ => hides++); // copied along with the template
            pool = new GameObject("pool").AddComponent<TemplatePool>(p => { p.templates = new[] { t }; p.startSize = 3; });
        });
        Assert.Empty(pool.ActiveList);
        // All three copies are parked by the time WithScene returns; no frame has to be stepped
        // first.
        Assert.Equal(3, pool.inActiveList.Count);
        Assert.Equal(6, hides); // hidden, then returned through its own Return
        Assert.True(host.Log.Contains("Prepared pool with size 3", LogLevel.Debug));
    }

    [Fact]
    public void ReturnAll_parks_every_copy_far_away_and_deactivated()
    {
        using var host = Hosts.WithScene(() => { });
        var pool = MakePool(Template("A"), Template("B"));
        var copies = new[] { pool.Get()!, pool.Get()!, pool.Get()! };
        foreach (var p in copies) p.transform.position = new Vector3(5, 5, 0);
        pool.ReturnAll();
        Assert.Empty(pool.ActiveList);
        // Parking takes copies out of ActiveList while ReturnAll works through it, so this also
        // shows that none is skipped and that the hand-out order is kept.
        Assert.Equal(copies, pool.inActiveList);
        Assert.All(copies, p =>
        {
            Assert.Equal(new Vector3(0, -9999, 0), p.transform.position);
            Assert.False(p.gameObject.activeSelf);
            Assert.Equal(PoolableObject.State.InActive, p.currentState);
        });
    }

    [Fact]
    public void Show_and_hide_order_and_hiding_stops_the_copys_routines()
    {
        using var host = Hosts.WithScene(() => { });
        var journal = new List<string>();
        var template = Template("A");
        var pool = MakePool(template);
        var p = pool.Get()!;
        // The listeners are attached after the first Get, so the journal starts with the hide and
        // not with the first show.
        p.OnShow.AddListener(x => journal.Add("show:" + x.gameObject.activeSelf));
        p.OnHide.AddListener(x => journal.Add("hide:" + x.gameObject.activeSelf + ":" + x.transform.position.Y));
        var routine = p.StartRoutine(Forever());
        p.Return();
        Assert.False(routine.IsRunning);
        Assert.Same(p, pool.Get());
        // OnHide is raised while the copy is still active and at its old height of 0, before it is
        // moved away and switched off. OnShow is raised after the copy has been activated.
        // Listeners may rely on an active object in both.
        Assert.Equal(new[] { "hide:True:0", "show:True" }, journal);
    }

    /// <summary>
    /// Never ends by itself, so a routine running it can only stop because hiding the copy stopped
    /// it.
    /// </summary>
    private static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    [Fact]
    public void A_copy_returned_twice_is_parked_once_so_it_is_never_handed_out_twice()
    {
        using var host = Hosts.WithScene(() => { });
        var pool = MakePool(Template("A"));
        var p = pool.Get()!;
        p.Return();
        p.Return();
        Assert.Single(pool.inActiveList);
        // The first Get takes the single parked copy and the second has to make a new one. Had the
        // double return parked it twice, two callers would now share one object.
        var first = pool.Get();
        var second = pool.Get();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Returning_without_a_pool_warns_and_changes_nothing()
    {
        using var host = Hosts.WithScene(() => { });
        // Added directly and not through Get, so no pool was ever assigned and the state is still
        // None.
        var p = new GameObject("loose").AddComponent<PoolableObject>();
        p.Return();
        Assert.True(host.Log.Contains("Can't return PoolableObject because pool hasn't been assigned.", LogLevel.Warning));
        Assert.Equal(PoolableObject.State.None, p.currentState);
        Assert.True(p.gameObject.activeSelf);
    }

    [Fact]
    public void Pool_master_keeps_the_first_one()
    {
        PoolMaster first = null!, second = null!;
        using var host = Hosts.WithScene(() =>
        {
            first = new GameObject("m1").AddComponent<PoolMaster>();
            var dup = new GameObject("m2");
            // The duplicate is removed even though it carries a component of its own for surviving
            // scene changes.
            dup.AddComponent<Norv.PersistAcrossScenes>();
            second = dup.AddComponent<PoolMaster>();
        });
        Assert.Same(first, PoolMaster.instance);
        Assert.True(second.gameObject.IsDestroyed);
        // A frame passes after the duplicate is destroyed, and the guard must still be unset:
        // removing a duplicate must not set it.
        host.Step();
        Assert.False(PoolMaster.IsQuitGuardSet);
    }
}
