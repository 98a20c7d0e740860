/*
 * Checks the idle timer, first alone on a bare object and then wired to the scene curtain. Frames
 * of 0.25 seconds are stepped by hand, so the idle time at each assertion is known exactly. The
 * timer fires once when that time passes the limit, then switches itself off until it is started
 * again. The last two tests let it send an abandoned game back to the main scene.
 */
using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Framework;

public class TimeoutTests
{
    /// <summary>
    /// The timer is assigned while the scene is built, so it is set by the time the tuple is
    /// returned. The host is handed over undisposed, hence the using in each caller.
    /// </summary>
    private static (PlaySurface.Engine.Hosting.HeadlessHost host, TimeoutManager timeout) Setup(float limit, bool track = true)
    {
        TimeoutManager t = null!;
        var host = Hosts.WithScene(() => t = new GameObject("timeout").AddComponent<TimeoutManager>(x => { x.trackInactivity = track; x.inactivityLimit = limit; }));
        return (host, t);
    }

    [Fact]
    public void Fires_once_on_the_first_frame_past_the_limit_not_at_it()
    {
        var (host, t) = Setup(60f);
        using var _ = host;
        int fired = 0;
        t.OnTimeOut.AddListener(() => fired++);
        // 240 frames of 0.25 s make exactly 60 s, without rounding, because 0.25 is exact in
        // binary. Only the step to 60.25 s is past the limit.
        host.RunFrames(240, 0.25);
        Assert.Equal(60f, t.secondsSinceLastActivity);
        Assert.Equal(0, fired);
        host.Step(0.25);
        Assert.Equal(1, fired);
        Assert.False(t.trackInactivity);
        Assert.Equal(0f, t.inactivityLimit);
        Assert.Equal(0f, t.secondsSinceLastActivity);
        // Another 75 s of idling change nothing, because firing has turned tracking off.
        host.RunFrames(300, 0.25);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ExecuteTimeout_fires_even_when_tracking_is_off_and_without_listeners_tracking_still_stops()
    {
        var (host, t) = Setup(10f, track: false);
        using var _ = host;
        var order = new List<int>();
        t.OnTimeOut.AddListener(() => order.Add(1));
        t.OnTimeOut.AddListener(() => order.Add(2));
        t.ExecuteTimeout();
        Assert.Equal(new[] { 1, 2 }, order);

        var (host2, t2) = Setup(1f);
        using var __ = host2;
        host2.RunFrames(5, 0.25);
        Assert.False(t2.trackInactivity);
    }

    [Fact]
    public void A_zero_limit_fires_on_the_first_idle_frame()
    {
        var (host, t) = Setup(0f);
        using var _ = host;
        int fired = 0;
        t.OnTimeOut.AddListener(() => fired++);
        host.Step();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Reset_stop_and_rearm()
    {
        var (host, t) = Setup(2f);
        using var _ = host;
        int fired = 0;
        t.OnTimeOut.AddListener(() => fired++);
        // 1.5 s pass here. Without the reset, the next 2 s would bring the total to 3.5 s and
        // fire.
        host.RunFrames(6, 0.25);
        t.ResetTimeout();
        host.RunFrames(8, 0.25);                     // 2.0 s since the reset: not yet past it
        Assert.Equal(0, fired);
        t.SetActive(true);                           // does nothing
        t.SetActive(false);                          // stops
        host.RunFrames(20, 0.25);
        Assert.Equal(0, fired);
        // Starting sets a new limit and turns tracking back on; five frames give 1.25 s, just past
        // 1 s.
        t.StartTimeout(1f);
        host.RunFrames(5, 0.25);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void An_untouched_game_goes_back_to_the_main_scene()
    {
        using var rig = new CurtainRig(r => { r.trackInactivity = true; r.timeoutLimit = 5f; });
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        Assert.Equal("Game", rig.ActiveScene);
        // Cleared so that the first entry below belongs to the transition started by the timeout.
        rig.journal.Clear();

        rig.host.RunUntil(() => rig.journal.Count > 0, 100, CurtainRig.Dt);
        Assert.Equal("begin:OffScreen", rig.journal[0]);
        Assert.True(Time.time > 5f);
        rig.RunTransition();
        Assert.Equal("_MainScene", rig.ActiveScene);
    }

    [Fact]
    public void Every_game_visit_is_timed_anew_and_the_menu_is_never_timed()
    {
        using var rig = new CurtainRig(r => { r.trackInactivity = false; r.timeoutLimit = 5f; });
        var timeout = TimeoutManager.Instance!;
        // Two visits are needed because firing resets the limit to 0 and stops tracking, so the
        // second arrival has to set both again.
        for (int visit = 0; visit < 2; visit++)
        {
            rig.curtain.TransitionToScene(1);
            rig.RunTransition();
            Assert.True(timeout.trackInactivity);
            Assert.True(rig.host.RunUntil(() => rig.ActiveScene == "_MainScene", 2000, CurtainRig.Dt), "visit " + visit + " timed out back to the menu");
            // The main scene is active before the curtain has finished, and a request made while
            // it moves is refused, so the transition is completed before the next visit.
            rig.RunTransition();
            Assert.False(timeout.trackInactivity);
        }
    }
}
