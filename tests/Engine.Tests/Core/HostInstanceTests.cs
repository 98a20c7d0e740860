/*
 * Checks that HostInstance keeps one live component of a type per engine host. Registered tries to
 * take the place in its Awake and records the answer, so building a scene is enough to set up a
 * contest between two of them. Lookups go through the current host, which the tests switch by
 * creating a host or calling MakeCurrent.
 */
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

internal sealed class Registered : Behaviour
{
    public bool registered;
    protected override void Awake() => registered = HostInstance<Registered>.TryRegister(this);
}

public class HostInstanceTests
{
    [Fact]
    public void The_first_live_instance_holds_the_place_until_it_is_destroyed()
    {
        Registered a = null!, b = null!;
        using var host = Hosts.WithScene(() =>
        {
            a = new GameObject("a").AddComponent<Registered>();
            b = new GameObject("b").AddComponent<Registered>();
        });
        Assert.True(a.registered);
        Assert.False(b.registered);
        Assert.Same(a, HostInstance<Registered>.Current);
        Assert.True(HostInstance<Registered>.TryRegister(a)); // registering again is not a duplicate

        GameObject.Destroy(a.gameObject);
        Assert.Null(HostInstance<Registered>.Current); // dead at once, before the frame ends
        Assert.True(HostInstance<Registered>.TryRegister(b));
        Assert.Same(b, HostInstance<Registered>.Current);
    }

    [Fact]
    public void Each_host_has_its_own_and_a_lookup_allocates_nothing()
    {
        Registered inOne = null!;
        using var one = Hosts.WithScene(() => inOne = new GameObject("one").AddComponent<Registered>());
        // Creating the second host makes it current, so the lookup below is null although the
        // first host still holds inOne.
        using var two = Hosts.WithScene(() => { });
        Assert.Null(HostInstance<Registered>.Current);

        one.Context.MakeCurrent();
        Assert.Same(inOne, HostInstance<Registered>.Current);
        // The lookup just above has already done any first-use work, so the loop measures repeat
        // lookups alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            if (!ReferenceEquals(HostInstance<Registered>.Current, inOne)) throw new InvalidOperationException("lookup changed");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
