/*
 * Checks how GameEvent and GameEvent<int> treat their listeners: call order, removal, adding from
 * several threads, and what becomes of handlers whose component has been destroyed. The component
 * handlers are methods of small Behaviours made in a headless scene, so their lives end through
 * GameObject.Destroy; lambdas stand for handlers tied to no component. Results are read from a
 * shared list, a call counter or ListenerCount.
 */
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class EventTests
{
    private sealed class Listener : Behaviour
    {
        public List<string> seen = null!;
        public string id = "";
        public void Hear(int v) => seen.Add(id + v);
    }

    [Fact]
    public void Listeners_run_in_order_added_and_destroyed_ones_are_skipped()
    {
        var seen = new List<string>();
        Listener a = null!, b = null!;
        using var host = Hosts.WithScene(() =>
        {
            a = new GameObject("a").AddComponent<Listener>(l => { l.seen = seen; l.id = "a"; });
            b = new GameObject("b").AddComponent<Listener>(l => { l.seen = seen; l.id = "b"; });
        });
        var ev = new GameEvent<int>();
        ev.Invoke(0); // no listener: nothing happens
        ev.AddListener(b.Hear);
        ev.AddListener(a.Hear);
        ev.AddListener(v => seen.Add("lambda" + v));
        ev.Invoke(1);
        // No frame is stepped after this, so b has to be skipped from the moment Destroy returns,
        // although its handler was not removed.
        GameObject.Destroy(b.gameObject);
        ev.Invoke(2);
        ev.RemoveListener(a.Hear);
        ev.Invoke(3);
        Assert.Equal(new[] { "b1", "a1", "lambda1", "a2", "lambda2", "lambda3" }, seen);
    }

    [Fact]
    public void Adding_and_removing_from_many_threads_loses_nothing()
    {
        var ev = new GameEvent();
        int calls = 0;
        // The lambdas share one closure and compare equal, so the final count also needs
        // RemoveListener to take out a single entry per call: 400 - 150 = 250.
        var handlers = Enumerable.Range(0, 400).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        Parallel.ForEach(handlers, h => ev.AddListener(h, null));
        Assert.Equal(400, ev.ListenerCount);
        Parallel.ForEach(handlers.Take(150), h => ev.RemoveListener(h));
        ev.Invoke();
        Assert.Equal(250, calls);
    }
}

public class EventMemoryTests
{
    private sealed class Listener : Behaviour { public void Hear() { } }

    [Fact]
    public void Listeners_of_destroyed_components_are_let_go_when_the_next_one_is_added()
    {
        using var host = Hosts.WithScene(() => { });
        var ev = new GameEvent();
        for (int visit = 0; visit < 20; visit++)
        {
            var l = new GameObject("visit" + visit).AddComponent<Listener>();
            ev.AddListener(l.Hear);
            GameObject.Destroy(l.gameObject);
            host.Step();
        }
        Assert.Equal(1, ev.ListenerCount); // only the last, not yet replaced
    }
}
