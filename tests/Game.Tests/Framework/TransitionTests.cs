/*
 * Exercises the curtain that covers the screen while one scene replaces another. A request raises
 * the begin event at once, waits out a lag, slides the curtain in, loads levelloader and then the
 * target, slides out and raises the end event. Tests make requests on a CurtainRig, step its host
 * or call RunTransition to carry them through, and compare the rig's journal, whose entries record
 * the event, the scene and the curtain state. Others cover refused requests, the idle timeout
 * hook, the duplicate curtain after a reload and the home button.
 */
using System.Numerics;
using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Framework;

public class TransitionTests
{
    [Fact]
    public void A_transition_runs_begin_lag_slide_in_loading_scene_slide_out_end()
    {
        using var rig = new CurtainRig();
        var positions = new List<Vector2>();
        var c = rig.curtain;
        // The -1 means that Entering has not been seen yet; the loop below stores the time of the
        // first frame in that state.
        double requestedAt = Time.timeAsDouble, enteringAt = -1;
        c.TransitionToScene(1);
        Assert.Equal(new[] { "begin:OffScreen" }, rig.journal); // raised at once, inside the request

        // OffScreen alone cannot end the loop, since the curtain is also OffScreen during the lag.
        // The target scene must be active and Entering must have been seen as well; 400 steps are
        // the upper bound.
        for (int i = 0; i < 400 && (c.CurrentState != TransitionMaster.State.OffScreen || rig.ActiveScene != "Game" || enteringAt < 0); i++)
        {
            rig.host.Step(CurtainRig.Dt);
            if (enteringAt < 0 && c.CurrentState == TransitionMaster.State.Entering) enteringAt = Time.timeAsDouble;
            if (c.CurrentState == TransitionMaster.State.Entering) positions.Add(c.graphicPosition);
        }

        Assert.Equal(new[] { "begin:OffScreen", "enter:levelloader:OnScreen", "enter:Game:Exiting", "end:Exiting" }, rig.journal);
        Assert.Equal(0.5, enteringAt - requestedAt, 6);   // the lag
        Assert.Equal("Game", rig.ActiveScene);
        Assert.Equal(new Vector2(0, 1000), c.graphicPosition);
        // The slide in eases out: big steps first, always moving towards the covering position.
        Assert.True(positions.Count >= 7);
        // The slide runs from Y 1000 down towards 0, so each sample must lie below the one before
        // it.
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i].Y < positions[i - 1].Y);
        // Compares the distance covered by the first sample with the last step between two
        // samples; easing out makes the first one larger.
        Assert.True(1000 - positions[0].Y > positions[^2].Y - positions[^1].Y);
    }

    [Fact]
    public void The_curtain_is_covering_when_the_loading_scene_arrives_and_gone_when_the_end_is_raised()
    {
        Vector2 atLoading = default, atEnd = default;
        using var rig = new CurtainRig();
        // This event is raised for the loading scene and again for the target, so the scene name
        // picks out the first.
        rig.curtain.OnTransitionEnterNewScene.AddListener(() => { if (rig.ActiveScene == "levelloader") atLoading = rig.curtain.graphicPosition; });
        rig.curtain.OnTransitionEnd.AddListener(() => atEnd = rig.curtain.graphicPosition);
        rig.curtain.TransitionToScene(2);
        rig.RunTransition();
        Assert.Equal(Vector2.Zero, atLoading);
        Assert.Equal(new Vector2(0, 1000), atEnd);      // the slide out ends at the hidden position
        Assert.Equal("Game2", rig.ActiveScene);
    }

    [Fact]
    public void Without_movement_the_same_events_and_waits_happen_in_the_same_order()
    {
        using var moving = new CurtainRig();
        using var still = new CurtainRig(r => r.doTransition = false);
        var stamps = new Dictionary<CurtainRig, List<(string what, double at)>>();
        foreach (var rig in new[] { moving, still })
        {
            // Both hosts exist at once and Time answers for the current one, so each rig is made
            // current before its clock is read or its transition run.
            rig.host.Context.MakeCurrent();
            // Times are kept relative to the request, which makes the stamps of the two hosts
            // comparable.
            double t0 = Time.timeAsDouble;
            var list = stamps[rig] = new();
            rig.curtain.OnTransitionEnterNewScene.AddListener(() => list.Add((rig.ActiveScene, Time.timeAsDouble - t0)));
            rig.curtain.OnTransitionEnd.AddListener(() => list.Add(("end", Time.timeAsDouble - t0)));
            rig.curtain.TransitionToScene(1);
            rig.RunTransition();
        }
        // The journals hold events, scenes and states but no times, so they must be equal even
        // though one curtain never slides.
        Assert.Equal(moving.journal, still.journal);
        Assert.Equal(new[] { "levelloader", "Game", "end" }, stamps[still].Select(s => s.what));
        Assert.Equal(stamps[moving].Select(s => s.what), stamps[still].Select(s => s.what));
        // Plain waits: lag 0.5 + appear 1.0, then remove 1.0 after the loading scene arrived.
        Assert.Equal(1.5, stamps[still][0].at, 6);
        Assert.Equal(2.5, stamps[still][2].at, 6);
        // A slide that starts inside a frame takes that frame's step twice (at once and at its end).
        for (int i = 0; i < 3; i++) Assert.InRange(stamps[still][i].at - stamps[moving][i].at, 0, CurtainRig.Dt + 1e-6);
        Assert.Equal(Vector2.Zero, still.curtain.graphicPosition); // never moved
    }

    [Fact]
    public void A_request_while_entering_is_refused_with_a_warning_but_one_during_the_lag_is_accepted()
    {
        using var rig = new CurtainRig();
        var c = rig.curtain;
        c.TransitionToScene(1);
        rig.host.Step(CurtainRig.Dt);
        c.TransitionToScene(2);                         // still OffScreen during the lag
        // The second begin entry proves that the request was accepted. The count is still two
        // after the refused request below.
        Assert.Equal(2, rig.journal.Count(j => j.StartsWith("begin")));

        rig.host.RunUntil(() => c.CurrentState == TransitionMaster.State.Entering, 100, CurtainRig.Dt);
        c.TransitionToScene(1);
        Assert.True(rig.host.Log.Contains("Attempting to transition while transitioning. State: Entering", LogLevel.Warning));
        Assert.Equal(2, rig.journal.Count(j => j.StartsWith("begin")));
    }

    [Fact]
    public void Requests_in_every_moving_state_are_refused_and_the_transition_carries_on()
    {
        using var rig = new CurtainRig();
        var c = rig.curtain;
        c.TransitionToScene(1);
        // Add returns true only the first time a state is put in, so exactly one request is made
        // in Entering and one in Exiting.
        var refused = new HashSet<TransitionMaster.State>();
        // The first half carries the loop through the lag, when the state is still OffScreen,
        // until the game scene is active. The second half then keeps it going until the slide out
        // is over.
        for (int i = 0; i < 400 && rig.ActiveScene != "Game" || c.CurrentState != TransitionMaster.State.OffScreen; i++)
        {
            rig.host.Step(CurtainRig.Dt);
            if (c.CurrentState is TransitionMaster.State.Entering or TransitionMaster.State.Exiting && refused.Add(c.CurrentState))
                c.TransitionToScene(2);
        }
        // One warning per state matches the one request made in each. The target is still Game and
        // not Game2, so neither request took over.
        Assert.Equal(1, rig.host.Log.Count("State: Entering", LogLevel.Warning));
        Assert.Equal(1, rig.host.Log.Count("State: Exiting", LogLevel.Warning));
        Assert.Equal("Game", rig.ActiveScene);
        Assert.Single(rig.journal, j => j.StartsWith("begin"));
    }

    [Fact]
    public void Arriving_outside_the_main_scene_hooks_the_idle_timeout_once_however_many_games_were_visited()
    {
        using var rig = new CurtainRig();
        var timeout = TimeoutManager.Instance!;
        // The rig starts in the main scene, where nothing is hooked; the first arrival in a game
        // adds the listener.
        Assert.Equal(0, timeout.OnTimeOut.ListenerCount);

        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        Assert.Equal(1, timeout.OnTimeOut.ListenerCount);

        rig.curtain.TransitionToScene(2);
        rig.RunTransition();
        Assert.Equal(1, timeout.OnTimeOut.ListenerCount); // a pile would fire one refused request per visit

        rig.curtain.TransitionToMain();
        rig.RunTransition();
        Assert.Equal("_MainScene", rig.ActiveScene);
        // Going back to the main scene neither adds a listener nor removes the one from the first
        // visit.
        Assert.Equal(1, timeout.OnTimeOut.ListenerCount); // not in the main scene
    }

    [Fact]
    public void A_reloaded_main_scene_loses_its_second_curtain_and_the_first_keeps_its_state()
    {
        using var rig = new CurtainRig();
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        // Counted after a full trip and compared again after the reload, to show that the
        // duplicate neither added to nor cleared the surviving curtain's listeners.
        int listeners = rig.curtain.OnTransitionEnd.ListenerCount;

        rig.curtain.TransitionToMain();
        rig.RunTransition();
        // Loading the main scene again builds a second curtain, which is destroyed in favour of
        // the first.
        Assert.Equal(2, rig.curtains.Count);
        Assert.True(rig.curtains[1].gameObject.IsDestroyed);
        Assert.True(rig.curtain.IsAlive);
        Assert.Same(rig.curtain, TransitionMaster.Instance);
        Assert.Equal(listeners, rig.curtain.OnTransitionEnd.ListenerCount);
        // Destroying a singleton can set its quit guard, after which Instance returns null. The
        // removal of the duplicate must therefore leave the guard unset, or the surviving curtain
        // could no longer be looked up.
        Assert.False(TransitionMaster.IsQuitGuardSet);
        Assert.False(TimeoutManager.IsQuitGuardSet);  // its duplicate went with the duplicate curtain
        Assert.Single(GameObject.FindObjectsOfType<TimeoutManager>());

        rig.curtain.TransitionToScene(2);             // still works after the reload
        rig.RunTransition();
        Assert.Equal("Game2", rig.ActiveScene);
    }

    [Fact]
    public void The_home_button_requests_its_scene_and_is_reset_when_the_transition_ends()
    {
        using var rig = new CurtainRig();
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        var home = rig.curtain.homeButton!;
        Assert.Equal("home", home.gameObject.name);

        home.Press();
        Assert.Equal(ButtonState.BTN_HIT, home.currentState);
        home.Press();                                   // locked until reset
        // The journal holds one begin for the trip into the game and one for the first press: 2 -
        // 1 = 1. Had the second press gone through, the result would be 2.
        Assert.Equal(1, rig.journal.Count(j => j.StartsWith("begin")) - 1);
        rig.RunTransition();
        Assert.Equal("_MainScene", rig.ActiveScene);
        Assert.Equal(ButtonState.BTN_IDLE, home.currentState);
    }

    [Fact]
    public void Unknown_scenes_start_nothing()
    {
        using var rig = new CurtainRig();
        rig.curtain.TransitionToScene("Nowhere");
        // Index 9 lies beyond the rig's scenes, just as "Nowhere" matches no name; neither may
        // raise even the begin event.
        rig.curtain.TransitionToScene(9);
        // A begin event would already be in the journal; the extra frames would also reveal
        // anything that started late.
        rig.host.RunFrames(20, CurtainRig.Dt);
        Assert.Empty(rig.journal);
        Assert.True(rig.curtain.IsOffScreen);
        Assert.True(rig.host.Log.Contains("Nowhere", LogLevel.Error));
    }

    [Fact]
    public void TransitionToScene_by_name_resolves_the_build_index()
    {
        using var rig = new CurtainRig();
        // Game2 is the scene that other tests reach with index 2, so the name has to lead to the
        // same place.
        rig.curtain.TransitionToScene("Game2");
        rig.RunTransition();
        Assert.Equal("Game2", rig.ActiveScene);
    }

    [Fact]
    public void The_loading_scene_remembers_the_target_and_reports_when_it_is_loaded()
    {
        using var rig = new CurtainRig();
        int loaded = 0;
        LevelLoader.OnLevelLoaded.AddListener(() => loaded++);
        rig.curtain.TransitionToScene(2);
        rig.RunTransition();
        Assert.Equal(2, LevelLoader.nextSceneToLoadIndex);
        // Two scenes are loaded on the way, levelloader and the target, yet the event is raised
        // only once.
        Assert.Equal(1, loaded);
    }
}
