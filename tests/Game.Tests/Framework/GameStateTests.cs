/*
 * Checks how game states are started, chained and disposed, alone, under a GameStateManager and
 * together with the curtain. JournalState writes each lifecycle call with its frame number, which
 * shows both the order and whether a hand-over stays within one frame. Round runs an endless
 * routine, so the tests can see whether disposal stops it and how often it happens. The curtain
 * tests first bring the rig into scene 1, where extraGameScene creates the round, and then leave
 * by the home button, TransitionToMain or Finish.
 */
using System.Collections;
using Norv;
using Norv.Statemachine;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Framework;

public class GameStateTests
{
    /// <summary>
    /// The overrides do not call the base methods, so a state of this kind leaves only journal
    /// entries such as "a.Begin@1".
    /// </summary>
    private sealed class JournalState : GameState
    {
        public List<string> journal = new();
        public string label = "s";
        public override void Dispose() => journal.Add(label + ".Dispose@" + Time.frameCount);
        public override void Prepare() => journal.Add(label + ".Prepare@" + Time.frameCount);
        public override void Begin() => journal.Add(label + ".Begin@" + Time.frameCount);
    }

    /// <summary>A round that ticks a routine while it runs and counts its disposals.</summary>
    internal sealed class Round : ZiboGameState
    {
        public int disposals;
        /// <summary>
        /// Grows by one each time the routine resumes, so an unchanged value across a step shows
        /// that the routine no longer runs.
        /// </summary>
        public int ticks;
        public Routine? playRoutine;
        public override void Begin()
        {
            // The base call comes first; by the end of a transition it has to have put the round
            // in touch with the curtain, whose begin disposes it.
            base.Begin();
            playRoutine = StartRoutine(PlayGameRoutine());
        }
        /// <summary>
        /// The count goes up before the base call, so it covers repeated disposals too, whatever
        /// the base does with them.
        /// </summary>
        public override void Dispose() { disposals++; base.Dispose(); }
        private IEnumerator PlayGameRoutine() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void A_manager_without_a_starting_state_does_nothing()
    {
        var journal = new List<string>();
        using var host = Hosts.WithScene(() =>
        {
            // The state knows its manager, but the manager's startingState stays unset, so three
            // frames must leave the journal empty.
            var s = new GameObject("s").AddComponent<JournalState>(x => x.journal = journal);
            new GameObject("m").AddComponent<GameStateManager>(m => s.stateManager = m);
        });
        host.RunFrames(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_chain_hands_over_in_one_frame_and_the_last_state_loads_the_follow_up_scene()
    {
        var journal = new List<string>();
        JournalState a = null!, b = null!;
        var scene = new DelegateScene("S", () =>
        {
            var m = new GameObject("m").AddComponent<GameStateManager>(x => x.loadSceneOnFinish = "After");
            // b is created before a because a takes it as its nextState.
            b = new GameObject("b").AddComponent<JournalState>(x => { x.journal = journal; x.label = "b"; x.stateManager = m; });
            a = new GameObject("a").AddComponent<JournalState>(x => { x.journal = journal; x.label = "a"; x.stateManager = m; x.nextState = b; });
            m.startingState = a;
        });
        using var host = Hosts.WithScenes(scene, new DelegateScene("After", () => { }));
        host.Step();
        Assert.Equal(new[] { "a.Prepare@1", "a.Begin@1" }, journal);

        host.Step();
        journal.Clear();
        a.Finish();
        Assert.Equal(new[] { "a.Dispose@2", "b.Prepare@2", "b.Begin@2" }, journal);

        journal.Clear();
        // b has no nextState, so the manager turns to loadSceneOnFinish. The disposal is
        // immediate, while the new scene is checked after one more step.
        b.Finish();
        Assert.Equal(new[] { "b.Dispose@2" }, journal);
        host.Step();
        Assert.Equal("After", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_last_state_without_a_follow_up_scene_is_only_disposed()
    {
        var journal = new List<string>();
        JournalState a = null!;
        using var host = Hosts.WithScene(() =>
        {
            var m = new GameObject("m").AddComponent<GameStateManager>();
            a = new GameObject("a").AddComponent<JournalState>(x => { x.journal = journal; x.stateManager = m; });
            m.startingState = a;
        }, "Only");
        host.Step();
        journal.Clear();
        a.Finish();
        // The extra frame gives a scene change or a restart the chance to show. The journal must
        // still hold the single disposal, from frame 1.
        host.Step();
        Assert.Equal(new[] { "s.Dispose@1" }, journal);
        Assert.Equal("Only", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_round_without_a_manager_runs_by_itself_and_collects_the_services()
    {
        Round round = null!;
        // No stateManager is assigned, so the round has to begin by itself; a tick count above
        // zero proves that it did.
        using var rig = new CurtainRig(r => r.extraGameScene = () => round = new GameObject("round").AddComponent<Round>());
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        Assert.Same(rig.curtain, round.transitionMaster);
        Assert.Same(InputManager.Instance, round.inputManager);
        Assert.True(round.ticks > 0);
        // Nothing here sets the duration, so 30 is the default of the state.
        Assert.Equal(30f, round.stateDuration);
    }

    [Fact]
    public void A_transition_started_by_the_home_button_stops_the_round_before_the_curtain_moves()
    {
        Round round = null!;
        using var rig = new CurtainRig(r => r.extraGameScene = () => round = new GameObject("round").AddComponent<Round>());
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        Assert.True(round.playRoutine!.IsRunning);

        rig.curtain.homeButton!.Press();
        Assert.False(round.playRoutine.IsRunning);      // at once, inside OnTransitionBegin
        Assert.Equal(1, round.disposals);
        // The round is already disposed while the curtain still stands OffScreen, so the game
        // stops before anything covers it.
        Assert.Equal(TransitionMaster.State.OffScreen, rig.curtain.CurrentState);
        // The count is taken after the press; one step later it must be the same.
        int ticks = round.ticks;
        rig.host.Step(CurtainRig.Dt);
        Assert.Equal(ticks, round.ticks);
        rig.RunTransition();
        Assert.Equal("_MainScene", rig.ActiveScene);
    }

    [Fact]
    public void A_round_that_began_twice_is_disposed_twice_by_one_transition()
    {
        Round round = null!;
        using var rig = new CurtainRig(r => r.extraGameScene = () => round = new GameObject("round").AddComponent<Round>());
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        // The round has already begun once by itself. This second Begin adds another disposal to
        // the next transition: one Begin gives 1, as in the home button test, and two give 2.
        round.Begin();
        rig.curtain.TransitionToMain();
        Assert.Equal(2, round.disposals);
    }

    [Fact]
    public void Finish_sends_the_players_to_the_main_scene_through_the_curtain()
    {
        Round round = null!;
        GameStateManager manager = null!;
        using var rig = new CurtainRig(r => r.extraGameScene = () =>
        {
            manager = new GameObject("m").AddComponent<GameStateManager>();
            round = new GameObject("round").AddComponent<Round>(x => x.stateManager = manager);
            // Set after both objects exist, since the round needs the manager and the manager
            // needs the round.
            manager.startingState = round;
        });
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        Assert.True(round.playRoutine!.IsRunning);

        round.Finish();
        // Both disposals happen inside Finish, as no frame has been stepped. A state's Dispose
        // must therefore cope with being called twice.
        Assert.Equal(2, round.disposals);               // by the curtain's begin, then by the manager
        Assert.False(round.playRoutine.IsRunning);
        Assert.Equal("begin:OffScreen", rig.journal[^1]);
        rig.RunTransition();
        Assert.Equal("_MainScene", rig.ActiveScene);
    }

    [Fact]
    public void GameManager_raises_only_on_a_change()
    {
        using var host = Hosts.WithScene(() => { });
        int changes = 0;
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        gm.OnStateChange.AddListener(() => changes++);
        gm.SetGameState(GameManager.StateType.IdleState);
        // Asking for the current state again must not raise the event. Four calls, counting Reset,
        // give two raises and end in NullState.
        gm.SetGameState(GameManager.StateType.IdleState);
        gm.SetGameState(GameManager.StateType.GameState);
        gm.Reset();
        Assert.Equal(2, changes);
        Assert.Equal(GameManager.StateType.NullState, gm.gameState);
    }
}
