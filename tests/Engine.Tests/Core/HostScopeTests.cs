/*
 * Checks which engine host is current as hosts are created, disposed and made current again, and
 * what then happens to objects that need one. Hosts.WithScene makes its new host current;
 * disposing that host leaves none current until MakeCurrent is called on a live one.
 */
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class HostScopeTests
{
    [Fact]
    public void A_disposed_host_is_never_current_and_objects_cannot_join_it()
    {
        GameObject kept = null!;
        // Held without using, because the disposal in the middle is what the test is about; kept
        // outlives its host on purpose.
        var host = Hosts.WithScene(() => kept = new GameObject("kept"));
        Assert.Same(host.Context, EngineContext.Current);
        host.Dispose();

        Assert.Null(EngineContext.TryCurrent);
        var noHost = Assert.Throws<InvalidOperationException>(() => EngineContext.Current);
        Assert.Contains("No engine host is running", noHost.Message);

        var made = Assert.Throws<InvalidOperationException>(() => new GameObject("late"));
        Assert.Contains("Cannot create the game object 'late': no engine host is running", made.Message);
        // This failure names the object's own host, unlike the one above, which reports that no
        // host is running.
        var added = Assert.Throws<InvalidOperationException>(() => kept.AddComponent<Recorder>());
        Assert.Equal("Cannot add a Recorder to 'kept': the host it belongs to has been disposed.", added.Message);
        Assert.Throws<ObjectDisposedException>(() => host.Context.MakeCurrent());
    }

    [Fact]
    public void Disposing_one_host_leaves_another_live_one_current_in_its_flow()
    {
        using var live = Hosts.WithScene(() => { });
        var other = Hosts.WithScene(() => { }); // now current on this thread
        other.Dispose();
        Assert.Null(EngineContext.TryCurrent); // the disposed one is not current, and nothing falls back silently

        live.Context.MakeCurrent();
        var go = new GameObject("joins the live host");
        Assert.Same(live.Context, EngineContext.Current);
        Assert.Same(live.Context.Scenes.ActiveScene, go.scene);
    }
}
