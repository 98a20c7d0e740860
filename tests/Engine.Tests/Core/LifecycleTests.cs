/*
 * Checks the order in which the engine calls a component's lifecycle methods, and that failures or
 * missing assets do not stop the frame. Most tests attach Recorder components that write their
 * calls to a journal, step a headless host frame by frame, and compare the journal with the
 * expected sequence. Scene content is built inside the Hosts.WithScene callback, while later
 * changes are made between steps or from within an Update.
 */
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_wake_after_the_whole_scene_is_built_then_start_on_the_first_frame()
    {
        var journal = new List<string>();
        Recorder? second = null;
        using var host = Hosts.WithScene(() =>
        {
            // The callback fills in journal and label before Awake runs, so that the first
            // lifecycle call already has somewhere to write.
            var a = new GameObject("a").AddComponent<Recorder>(r => { r.journal = journal; r.label = "a"; });
            journal.Add("built a");
            second = new GameObject("b").AddComponent<Recorder>(r => { r.journal = journal; r.label = "b"; });
            journal.Add("built b");
        });
        Assert.Equal(new[] { "built a", "built b", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
        journal.Clear();
        host.Step();
        // Each phase runs through both objects before the next begins: the two Starts, then the
        // two Updates, then the two LateUpdates.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }

    [Fact]
    public void Disable_enable_and_destroy_during_a_frame()
    {
        var journal = new List<string>();
        Recorder r = null!;
        using var host = Hosts.WithScene(() => r = new GameObject("x").AddComponent<Recorder>(c => c.journal = journal));
        host.Step();
        journal.Clear();

        r.enabled = false;
        host.Step();
        r.enabled = true;
        host.Step();
        // The disabled frame adds nothing between OnDisable and OnEnable, and enabling again does
        // not repeat Start.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" }, journal);

        journal.Clear();
        GameObject.Destroy(r.gameObject);
        Assert.True(r.gameObject.IsDestroyed);           // dead at once for every query
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        Assert.Empty(journal);                            // teardown waits for the end of the frame
        host.Step();
        // The destroyed component gets no Update or LateUpdate in the frame that tears it down.
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, journal);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        var journal = new List<string>();
        GameObject go = null!;
        using var host = Hosts.WithScene(() =>
        {
            go = new GameObject("parent");
            var child = new GameObject("child");
            child.transform.SetParent(go.transform);
            child.AddComponent<Recorder>(c => c.journal = journal);
            // Deactivated while the scene is still being built, so the child's Awake has not run
            // yet; the child stays active itself but is held back by its parent.
            go.SetActive(false);
        });
        host.Step();
        Assert.Empty(journal);
        go.SetActive(true);
        // Awake and OnEnable run inside SetActive, before any step, while Start waits for the next
        // frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        host.Step();
        Assert.Contains("r.Start", journal);
        go.SetActive(false);
        Assert.Equal("r.OnDisable", journal[^1]);
    }

    [Fact]
    public void Quit_reaches_every_live_component_then_everything_is_destroyed()
    {
        var journal = new List<string>();
        using var host = Hosts.WithScene(() =>
        {
            new GameObject("a").AddComponent<Recorder>(c => { c.journal = journal; c.label = "a"; });
            var off = new GameObject("off");
            off.AddComponent<Recorder>(c => { c.journal = journal; c.label = "off"; });
            // This component never wakes, so it gets neither Quit nor OnDisable nor OnDestroy, and
            // the journal below holds entries of a alone.
            off.SetActive(false);
        });
        host.Step();
        journal.Clear();
        host.Quit();
        Assert.Equal(new[] { "a.Quit", "a.OnDisable", "a.OnDestroy" }, journal);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        using var host = Hosts.WithScene(() =>
        {
            // Made before the good one, so its exception comes first in the update order and would
            // cut the other off if it escaped the frame.
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>(c => c.journal = journal);
        });
        host.Step();
        Assert.Contains("r.Update", journal);
        Assert.True(host.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Checks that a scene keeps running when assets are missing, and that a large set of updaters
/// keeps its order when some are destroyed. Counter and Numbered are small probes: one calls back
/// on each Update, the other appends its id to a shared list and can destroy another object in the
/// middle of a frame.
/// </summary>
public class MissingAssetTests
{
    [Fact]
    public void A_scene_with_a_missing_sound_and_sprite_logs_once_and_runs_on()
    {
        PlaySurface.Engine.Audio.AudioSource source = null!;
        int updates = 0;
        using var host = Hosts.WithScene(() =>
        {
            source = new GameObject("voice").AddComponent<PlaySurface.Engine.Audio.AudioSource>();
            new GameObject("picture").AddComponent<PlaySurface.Engine.Rendering.SpriteRenderer>();
            new GameObject("ticker").AddComponent<Counter>(c => c.onUpdate = () => updates++);
        });
        // Played twice without a clip, yet the error is expected once, so the repeat must not
        // flood the log.
        source.Play();
        source.Play();
        host.RunFrames(3);
        Assert.Equal(1, host.Log.Count("has no clip to play", LogLevel.Error));
        Assert.Equal(3, updates);
    }

    private sealed class Counter : Behaviour
    {
        public Action onUpdate = () => { };
        protected override void Update() => onUpdate();
    }

    private sealed class Numbered : Behaviour
    {
        public int id;
        public List<int> order = null!;
        /// <summary>
        /// When set, this component destroys that one's object during its own Update, after noting
        /// its own id.
        /// </summary>
        public Numbered? destroysInUpdate;
        protected override void Update()
        {
            order.Add(id);
            if (destroysInUpdate is { } other) Destroy(other.gameObject);
        }
    }

    [Fact]
    public void Destroying_among_ten_thousand_updaters_keeps_the_order_of_the_rest()
    {
        var order = new List<int>();
        var all = new Numbered[10_000];
        using var host = Hosts.WithScene(() =>
        {
            // The callback reads the shared loop variable i, which gives the right id because
            // AddComponent runs it before returning; run later, it would see the loop's final
            // value.
            for (int i = 0; i < all.Length; i++)
                all[i] = new GameObject("n" + i).AddComponent<Numbered>(n => { n.id = i; n.order = order; });
        });
        host.Step();
        Assert.Equal(Enumerable.Range(0, 10_000), order);

        all[7000].destroysInUpdate = all[7001]; // dead at once: it must not update later in the same frame
        GameObject.Destroy(all[5000].gameObject);
        order.Clear();
        host.Step();
        // 5000 was destroyed between frames and 7001 by its neighbour during this one; both are
        // missing and no other id has moved or been skipped.
        Assert.Equal(Enumerable.Range(0, 10_000).Where(i => i is not (5000 or 7001)), order);

        // Cleared so that 7000 does not destroy an already dead object again in the coming frames.
        all[7000].destroysInUpdate = null;
        order.Clear();
        var late = new GameObject("late").AddComponent<Numbered>(n => { n.id = 10_000; n.order = order; });
        host.Step(); // its first frame is its Start
        order.Clear();
        host.Step();
        // The late object comes after the ten thousand older ones: it joins at the end and does
        // not fill a place left by a destroyed one.
        Assert.Equal(Enumerable.Range(0, 10_001).Where(i => i is not (5000 or 7001)), order);
    }
}
