/*
 * Checks the life of pooled copies: prepared, handed out, returned, and hidden or shown. A copy
 * belongs to ActiveList from preparation or Get until it is returned, whether or not its object is
 * active, and then moves to inActiveList. The pool and its template are built inside the host's
 * scene callback and used after it.
 */
using System.Numerics;
using PlaySurface.Engine;

using PlaySurface.Game.Tests.Utils;

namespace PlaySurface.Game.Tests.Race;

public class OmbryPoolTests
{
    [Fact]
    public void Prepared_copies_stay_handed_out_until_all_are_returned_and_returns_stop_routines()
    {
        Ombry.TemplatePool pool = null!;
        using var host = Hosts.WithScene(() =>
        {
            var t = new GameObject("coin");
            t.AddComponent<Ombry.PoolableObject>();
            pool = new GameObject("pool").AddComponent<Ombry.TemplatePool>(p => p.template = t);
        });
        pool.PreparePool(2);
        Assert.Equal(2, pool.ActiveList.Count);
        Assert.All(pool.ActiveList, p => Assert.False(p.gameObject.activeSelf));
        var fresh = pool.Get()!;                           // prepared copies aren't reused yet
        Assert.Equal(3, pool.ActiveList.Count);

        // The routine never ends by itself, so finding it stopped proves that Return stopped it.
        var routine = fresh.StartRoutine(Forever());
        // Detached first, so that the parent check shows Return putting the copy back under the
        // pool.
        fresh.transform.SetParent(null);
        fresh.Return();
        Assert.False(routine.IsRunning);
        Assert.Same(pool.transform, fresh.transform.parent);
        Assert.Equal(new Vector3(0, -9999, 0), fresh.transform.position);

        pool.ReturnAll();
        Assert.Empty(pool.ActiveList);
        // Two prepared copies and the one from Get; the copy returned earlier is counted once.
        Assert.Equal(3, pool.inActiveList.Count);
    }

    [Fact]
    public void Hiding_a_copy_with_an_animator_keeps_it_active_and_turns_off_its_hitbox()
    {
        Ombry.PoolableObject p = null!;
        PlaySurface.Engine.Physics.BoxCollider hitbox = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("snail");
            hitbox = go.AddComponent<PlaySurface.Engine.Physics.BoxCollider>();
            var anim = AnimatorComponentTests.MakeAnimator(go, ("Idle", 1f));
            p = go.AddComponent<Ombry.PoolableObject>(x => { x.hitbox = hitbox; x.anim = anim; });
        });
        // With anim set, Hide leaves the object active and only the hitbox shows the change, so
        // activeSelf doesn't tell whether such a copy is hidden.
        p.Hide();
        Assert.True(p.gameObject.activeSelf);
        Assert.False(hitbox.enabled);
        p.Show();
        Assert.True(hitbox.enabled);
    }


    private static System.Collections.IEnumerator Forever() { while (true) yield return null; }
}
