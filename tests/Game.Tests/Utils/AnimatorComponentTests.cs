/*
 * Checks the components that play animations and act when they end, together with a pooled
 * particle spawner and the score board. MakeAnimator builds a small controller from state names
 * and clip lengths, so a test knows the exact wait to expect. Time moves in binary fractions of a
 * second, which lets a test stop one frame before an event and then step onto it. Callbacks write
 * to a journal or a counter, which shows both whether and in what order they ran.
 */
using System.Numerics;
using Norv;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using AnimController = PlaySurface.Engine.Animation.AnimatorController;

namespace PlaySurface.Game.Tests.Utils;

public class AnimatorComponentTests
{
    /// <summary>
    /// A length of 0 makes a state with no clip at all. Clips get the state's name in lower case,
    /// but Play and IsName are given the state's name. Both triggers are added to each controller,
    /// whether or not a test uses them.
    /// </summary>
    internal static Animator MakeAnimator(GameObject go, params (string name, float length)[] states)
    {
        var c = new AnimController("test").AddTrigger("update").AddTrigger("go");
        foreach (var (name, length) in states) c.AddState(name, length > 0 ? new AnimationClip(name.ToLowerInvariant(), length) : null);
        return go.AddComponent<Animator>(a => a.controller = c);
    }

    [Fact]
    public void Play_runs_the_action_then_raises_finished_after_the_clip_length()
    {
        var journal = new List<string>();
        GameAnimatorController ac = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("creature");
            MakeAnimator(go, ("Idle", 0), ("Intro", 0.5f));
            // The entries carry the time, so one comparison checks order and moment together.
            ac = go.AddComponent<GameAnimatorController>(x => x.OnAnimationFinished.AddListener(() => journal.Add("finished@" + Time.time)));
        });
        host.Step(0.125);
        ac.Play("Intro", () => journal.Add("done@" + Time.time));
        Assert.Equal(0.5f, ac.CurrentAnimationLength());
        // Play was called at 0.125 s and the clip lasts 0.5, so it ends at 0.625. These frames
        // stop at 0.5, one short of it.
        host.RunFrames(3, 0.125);
        Assert.Empty(journal);
        host.Step(0.125);
        // Both fall in the same frame, the caller's action ahead of the event.
        Assert.Equal(new[] { "done@0.625", "finished@0.625" }, journal);

        journal.Clear();
        ac.Play("Intro", null);                          // no action: nothing scheduled
        // Eight frames make a full second, twice the clip, so a late event would have shown up as
        // well.
        host.RunFrames(8, 0.125);
        Assert.Empty(journal);
        ac.Play("Intro");                                // the name-only form raises finished
        host.RunFrames(4, 0.125);
        Assert.Single(journal);
    }

    [Fact]
    public void A_state_without_a_clip_finishes_after_a_zero_second_wait()
    {
        int done = 0;
        GameAnimatorController ac = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("c");
            MakeAnimator(go, ("Empty", 0));
            ac = go.AddComponent<GameAnimatorController>();
        });
        ac.Play("Empty", () => done++);
        Assert.Equal(0f, ac.CurrentAnimationLength());
        // Even with no time to wait, the action does not run inside Play. A caller can finish its
        // own work first and gets the action on the next frame.
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void Stopping_the_controllers_routines_cancels_the_pending_action()
    {
        int done = 0;
        GameAnimatorController ac = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("c");
            MakeAnimator(go, ("Outro", 1f));
            ac = go.AddComponent<GameAnimatorController>();
        });
        ac.Play("Outro", () => done++);
        // The wait runs as a routine on the controller itself, so stopping its routines also drops
        // the action. Code that depends on the action must not do this in between.
        ac.StopAllRoutines();
        // 2.5 s, well beyond the 1 s clip.
        host.RunFrames(20, 0.125);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Animator_event_raises_play_at_once_and_finished_after_the_clip()
    {
        var journal = new List<string>();
        AnimatorEvent ev = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("e");
            var anim = MakeAnimator(go, ("Idle", 0), ("Wave", 0.25f));
            ev = go.AddComponent<AnimatorEvent>(x =>
            {
                x.animator = anim;
                x.OnPlay.AddListener(() => journal.Add("play"));
                x.OnFinished!.AddListener(() => journal.Add("finished"));
            });
        });
        host.Step(0.125);
        ev.Play("Wave");
        // OnPlay is raised within the call, since no frame has run yet.
        Assert.Equal(new[] { "play" }, journal);
        // Two frames of 0.125 s cover the 0.25 s clip exactly.
        host.RunFrames(2, 0.125);
        Assert.Equal(new[] { "play", "finished" }, journal);
    }

    [Fact]
    public void Trigger_for_one_frame_and_offset_start()
    {
        Animator anim = null!, late = null!;
        Runner r = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("a");
            anim = MakeAnimator(go, ("Idle", 1f));
            // The trigger helper is a static method, so it is given a component to run its
            // one-frame routine on.
            r = Runner.New();
            var star = new GameObject("star");
            late = MakeAnimator(star, ("Idle", 1f), ("Twinkle", 1f));
            star.AddComponent<AnimationOffset>(o => { o.offset = 0.5f; o.animName = "Twinkle"; });
        });
        AnimatorExtension.SetTriggerOneFrame(anim, r, "go");
        Assert.True(anim.GetBool("go"));
        host.Step(0.125);
        Assert.False(anim.GetBool("go"));

        // 0.125 s have passed of the 0.5 s offset, so the star's animator is still held at speed
        // 0.
        Assert.Equal(0f, late.speed);
        // This brings the time to 0.625 s, past the offset. The animator then runs in the named
        // state, not in Idle, which was added first.
        host.RunFrames(4, 0.125);
        Assert.Equal(1f, late.speed);
        Assert.True(late.GetCurrentAnimatorStateInfo(0).IsName("Twinkle"));
    }

    [Fact]
    public void Particle_spawner_drops_one_pooled_particle_per_touch_down_and_takes_it_back_after_its_lifetime()
    {
        TemplatePool pool = null!;
        using var host = Hosts.WithScene(() =>
        {
            var template = new GameObject("splash");
            MakeAnimator(template, ("Idle", 0), ("splat", 0.5f));
            template.AddComponent<PoolableObject>();
            // The template is switched off so that it does not act as a particle itself; the pool
            // hands out others made from it.
            template.SetActive(false);
            pool = new GameObject("pool").AddComponent<TemplatePool>(p => p.templates = new[] { template });
            new GameObject("input").AddComponent<InputManager>();
            new GameObject("spawner").AddComponent<ParticleSpawner>(s => s.particlePool = pool);
        });
        host.BeginTouch(1, new Vector2(300, 200));
        host.BeginTouch(2, new Vector2(600, 200));       // same frame: one event, one particle
        host.Step(0.25);
        var particle = Assert.Single(pool.ActiveList);
        // The particle takes the first touch's position unchanged, with z at 0; the second touch
        // left no trace.
        Assert.Equal(new Vector3(300, 200, 0), particle.transform.localPosition);
        Assert.True(particle.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("splat"));
        host.EndTouch(1); host.EndTouch(2);
        // Lifting the fingers does not end the particle. It is still out at 4.75 s and back by
        // 5.25 s, counting from the touch, so its lifetime ends between those two.
        host.RunSeconds(4.5, 0.25);
        Assert.Single(pool.ActiveList);
        host.RunSeconds(0.5, 0.25);
        Assert.Empty(pool.ActiveList);
        // A returned particle is switched off and not destroyed, so the pool can hand it out
        // again.
        Assert.False(particle.gameObject.activeSelf);
    }

    [Fact]
    public void Score_manager_never_goes_below_zero_and_writes_the_board()
    {
        ScoreManager s = null!;
        PlaySurface.Engine.Ui.Text board = null!;
        Animator anim = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("score");
            anim = MakeAnimator(go, ("Idle", 0));
            var child = new GameObject("board");
            child.transform.SetParent(go.transform);
            board = child.AddComponent<PlaySurface.Engine.Ui.Text>();
            s = go.AddComponent<ScoreManager>(x => x.animator = anim);
        });
        // The board was never assigned: the manager found the text on its child by itself.
        Assert.Same(board, s.scoreBoardText);
        s.updateScore(3);
        s.incrementScore(-5);
        // 3 - 5 would be -2, and the score stops at 0.
        Assert.Equal(0, s.getScore());
        Assert.Equal("0", board.text);
        // No frame has run, so the trigger set by the score change is still waiting to be used.
        Assert.True(anim.GetBool("update"));
        s.incrementScore(4);
        s.decrementScore();
        // 0 + 4 - 1 = 3. The lost points are not remembered: counting on from -2 would have given
        // 1.
        Assert.Equal("3", board.text);
        s.resetScore();
        Assert.Equal("0", board.text);
    }
}
