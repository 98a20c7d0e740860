/*
 * Pins down how Singleton finds, creates and retires its one instance, using Probe as the type
 * under test. A lookup through Instance uses an object already in the scene or else creates a
 * persistent one. Destroying an instance sets a quit guard, after which lookups return null,
 * unless a PersistAcrossScenes marker sits on the object or below it. The remaining tests cover
 * the markers themselves, the separation between hosts and the cost of a lookup.
 */
using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Framework;

/// <summary>
/// The empty body leaves only the inherited behaviour, so the results below come from Singleton
/// itself.
/// </summary>
public sealed class Probe : Singleton<Probe> { }

public class SingletonTests
{
    private const string CreatedName = "(singleton) PlaySurface.Game.Tests.Framework.Probe";

    [Fact]
    public void Without_one_in_the_scenes_the_first_lookup_creates_one_persistent_object_and_later_lookups_are_silent()
    {
        using var host = Hosts.WithScene(() => { });
        var first = Probe.Instance;
        Assert.NotNull(first);
        Assert.Equal(CreatedName, first!.gameObject.name);
        Assert.True(first.gameObject.IsPersistent);
        Assert.True(host.Log.Contains("[Singleton] An instance of PlaySurface.Game.Tests.Framework.Probe is needed in the scene, so '" + CreatedName, LogLevel.Info));

        // Counted after the first lookup, which does log, so an equal count afterwards proves that
        // the second lookup wrote nothing.
        int lines = host.Log.Entries.Count;
        Assert.Same(first, Probe.Instance);
        Assert.Equal(lines, host.Log.Entries.Count);
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void A_singleton_found_in_the_scene_is_used_and_not_marked_persistent()
    {
        Probe placed = null!;
        using var host = Hosts.WithScene(() => placed = new GameObject("placed").AddComponent<Probe>());
        Assert.Same(placed, Probe.Instance);
        Assert.False(placed.gameObject.IsPersistent);
        Assert.True(host.Log.Contains("[Singleton] Using instance already created: placed", LogLevel.Info));
    }

    [Fact]
    public void Two_in_the_scenes_log_the_error_once_and_return_one_of_them_without_creating()
    {
        Probe a = null!, b = null!;
        using var host = Hosts.WithScene(() =>
        {
            a = new GameObject("a").AddComponent<Probe>();
            b = new GameObject("b").AddComponent<Probe>();
        });
        var found = Probe.Instance;
        // Which of the two is returned is left open. The count of two further down shows that no
        // third object was made.
        Assert.True(found == a || found == b);
        Assert.Equal(1, host.Log.Count("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.", LogLevel.Error));
        Assert.Equal(2, GameObject.FindObjectsOfType<Probe>().Length);
    }

    [Fact]
    public void Unloading_an_unmarked_singleton_disables_the_type_for_good()
    {
        var scene = new DelegateScene("S", () => new GameObject("p").AddComponent<Probe>());
        var other = new DelegateScene("Other", () => new GameObject("fresh").AddComponent<Probe>());
        using var host = Hosts.WithScenes(scene, other);
        // The lookup comes first, so an instance has already been handed out when its scene is
        // unloaded.
        Assert.NotNull(Probe.Instance);

        // Neither scene marks its Probe as persistent, so loading index 1 destroys the first one,
        // and that sets the guard checked below.
        SceneManager.LoadScene(1);
        host.Step();

        Assert.True(Probe.IsQuitGuardSet);
        Assert.Null(Probe.Instance);
        Assert.True(host.Log.Contains("[Singleton] Instance 'PlaySurface.Game.Tests.Framework.Probe' already destroyed on application quit. Won't create again - returning null.", LogLevel.Warning));
        Assert.NotNull(GameObject.FindObjectOfType<Probe>()); // the fresh one is there, but not handed out
    }

    /// <summary>
    /// These names must match the cases in the switch below. A name without a case of its own falls
    /// to the default and is treated as "on create only".
    /// </summary>
    public static TheoryData<string> Markings => new() { "marker after", "marker before", "marker on child", "on create only" };

    [Theory]
    [MemberData(nameof(Markings))]
    public void Only_PersistAcrossScenes_on_the_object_or_below_keeps_the_type_alive(string marking)
    {
        GameObject holder = null!;
        using var host = Hosts.WithScene(() =>
        {
            holder = new GameObject("holder");
            // The marker is added before, after and below the Probe to show that neither the order
            // of adding nor the depth matters.
            switch (marking)
            {
                case "marker before": holder.AddComponent<PersistAcrossScenes>(); holder.AddComponent<Probe>(); break;
                case "marker after": holder.AddComponent<Probe>(); holder.AddComponent<PersistAcrossScenes>(); break;
                case "marker on child":
                    holder.AddComponent<Probe>();
                    var child = new GameObject("child");
                    child.transform.SetParent(holder.transform);
                    child.AddComponent<PersistAcrossScenes>();
                    break;
                default: holder.AddComponent<PersistAcrossScenesOnCreate>(); holder.AddComponent<Probe>(); break;
            }
        });
        // PersistAcrossScenes takes effect on its first frame, so the object has to live through
        // one step before it is destroyed.
        host.Step();
        Assert.NotNull(Probe.Instance);

        GameObject.Destroy(holder);
        host.Step();

        // PersistAcrossScenesOnCreate keeps the object across loads but does not protect the type:
        // when its holder is destroyed the guard is set and Instance stays null.
        bool keepsWorking = marking != "on create only";
        Assert.Equal(!keepsWorking, Probe.IsQuitGuardSet);
        if (keepsWorking)
        {
            var next = Probe.Instance; // the destroyed one is gone, so a new one is made
            Assert.NotNull(next);
            Assert.True(next!.IsAlive);
        }
        else
        {
            Assert.Null(Probe.Instance);
        }
    }

    [Fact]
    public void Persistence_markers_keep_their_object_across_loads()
    {
        GameObject a = null!, b = null!;
        var first = new DelegateScene("First", () =>
        {
            a = new GameObject("a"); a.AddComponent<PersistAcrossScenes>();
            b = new GameObject("b"); b.AddComponent<PersistAcrossScenesOnCreate>();
        });
        using var host = Hosts.WithScenes(first, new DelegateScene("Second", () => { }));
        Assert.True(b.IsPersistent);  // at once when created
        Assert.False(a.IsPersistent); // on its first frame
        host.Step();
        Assert.True(a.IsPersistent);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(a.IsAlive && b.IsAlive);
    }

    [Fact]
    public void Separate_hosts_keep_separate_singleton_state()
    {
        using var one = Hosts.WithScene(() => new GameObject("p").AddComponent<Probe>());
        var inOne = Probe.Instance;
        // From here on lookups are answered by the second host. Its scene is empty, so the lookup
        // has to create a Probe, which is why the name is the created one and not "p".
        using var two = Hosts.WithScene(() => { });
        Assert.False(Probe.IsQuitGuardSet);
        var inTwo = Probe.Instance;
        Assert.NotSame(inOne, inTwo);
        Assert.Equal(CreatedName, inTwo!.gameObject.name);
    }

    [Fact]
    public void Looking_up_a_live_instance_allocates_nothing()
    {
        using var host = Hosts.WithScene(() => { });
        // The first lookup creates and logs, so it is made before the measurement begins.
        var first = Probe.Instance;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            // A plain comparison keeps assertion calls out of the measured stretch. With 10,000
            // rounds, even one small allocation per lookup would add up to a clear difference.
            if (!ReferenceEquals(Probe.Instance, first)) throw new InvalidOperationException("lookup changed");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
