/*
 * Checks the animation system by building small controllers and clips in code, running them on an
 * object in a headless host and reading state info, transforms, events and the log after a known
 * number of frames. Apart from the curve test, a test builds a controller, puts it on an object
 * and steps the host with fixed frame times. The expected numbers rest on one rule: the frame that
 * enters a state shows it at time 0, and only later frames advance it. StepReceiver, Tint and
 * Probe are small components that let a test see what the animator did to them and when.
 */
using System.Numerics;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Animation;

public class AnimatorTests
{
    private const double Dt = 0.1;

    /// <summary>A host with one object carrying an animator running <paramref name="controller"/>.</summary>
    private static (Hosting.HeadlessHost host, Animator anim) Rig(AnimatorController controller, Action<GameObject>? build = null)
    {
        // Filled in by the scene callback, which has to run before WithScene returns. The caller
        // owns the returned host; since a deconstruction cannot carry using, tests dispose of it
        // through a second variable named _.
        Animator anim = null!;
        var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("rig");
            // Runs before the animator is added, so that children, components and the starting
            // pose made here are already in place for it to bind to and remember.
            build?.Invoke(go);
            anim = go.AddComponent<Animator>(a => a.controller = controller);
        });
        return (host, anim);
    }

    /// <summary>
    /// The empty path means the animated object itself, and only x gets a curve. With from equal to
    /// to the clip merely holds a value, for tests where just its length or its state matters.
    /// </summary>
    private static AnimationClip MoveX(string name, float length, float from, float to, bool loop = false)
        => new AnimationClip(name, length, loop).AnimatePosition("", AnimationCurve.Linear(0, from, length, to));

    [Fact]
    public void Curves_evaluate_linear_eased_constant_and_tangent_keys()
    {
        var linear = AnimationCurve.Linear(0, 0, 2, 10);
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var step = AnimationCurve.Step((0, 1), (1, 5), (2, 9));
        // The last two arguments of a key are its slopes coming in and going out. Between two keys
        // only the first one's outgoing and the second one's incoming slope count, both 2 here.
        var hermite = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 2, 0));
        Assert.Equal(5f, linear.Evaluate(1), 4);
        Assert.Equal(0f, linear.Evaluate(-1), 4);   // holds the end values outside the keys
        Assert.Equal(10f, linear.Evaluate(3), 4);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);     // slow start
        // A step curve holds each value right up to the next key and changes exactly on it: still
        // 1 at 0.99, already 5 at 1.
        Assert.Equal(1f, step.Evaluate(0.99f), 4);
        Assert.Equal(5f, step.Evaluate(1f), 4);
        Assert.Equal(9f, step.Evaluate(2.5f), 4);
        // Hermite with slope 2 leaving 0 and arriving at 1: h10·2 + h01 at s = 0.5 → 0.125·2 + 0.5 − 0.125·2 = 0.5.
        Assert.Equal(0.5f, hermite.Evaluate(0.5f), 4);
        Assert.Equal(0.34375f, hermite.Evaluate(0.25f), 4);  // 0.140625·2 + 0.15625 − 0.046875·2
        Assert.Equal(2f, linear.Duration);
    }

    /// <summary>
    /// Walks once round Closed, Opening, Open and back. None of these transitions has an exit time,
    /// so each is taken on the first step after its condition holds, wherever the clip stands.
    /// </summary>
    [Fact]
    public void Trigger_and_bool_transitions_consume_triggers_and_follow_bools()
    {
        var c = new AnimatorController("door").AddTrigger("show").AddBool("open");
        // The first state added is the default one, so the animator starts here.
        var closed = c.AddState("Closed", MoveX("closed", 1, 0, 0));
        var opening = c.AddState("Opening", MoveX("opening", 1, 0, 1));
        var open = c.AddState("Open", MoveX("open", 1, 1, 1));
        closed.AddTransition(opening).When("show");
        opening.AddTransition(open).When("open");
        open.AddTransition(closed).WhenNot("open");
        var (host, anim) = Rig(c);
        using var _ = host;

        host.RunFrames(3, Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed"));

        anim.SetTrigger("show");
        // A trigger can be read like a bool: it stays true until a transition uses it up or it is
        // reset.
        Assert.True(anim.GetBool("show"));
        host.Step(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Opening"));
        Assert.False(anim.GetBool("show"));          // consumed by the transition

        host.RunFrames(5, Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Opening"));   // waits for the bool
        anim.SetBool("open", true);
        host.Step(Dt);
        Assert.Equal("Open", anim.GetCurrentAnimatorStateInfo(0).name);
        host.RunFrames(3, Dt);
        Assert.Equal("Open", anim.GetCurrentAnimatorStateInfo(0).name);       // a bool is not consumed
        anim.SetBool("open", false);
        host.Step(Dt);
        Assert.Equal("Closed", anim.GetCurrentAnimatorStateInfo(0).name);

        // A trigger set and reset before the animator runs does nothing.
        anim.SetTrigger("show");
        anim.ResetTrigger("show");
        host.Step(Dt);
        Assert.Equal("Closed", anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Exit_time_transition_is_taken_in_the_frame_the_clip_ends()
    {
        var c = new AnimatorController();
        var intro = c.AddState("Intro", MoveX("intro", 0.5f, 0, 1));
        var idle = c.AddState("Idle", MoveX("idle", 1, 1, 1, loop: true));
        // With no further arguments the exit time is 1, the end of the clip, and no condition is
        // needed.
        intro.AddExitTransition(idle);
        var (host, anim) = Rig(c);
        using var _ = host;

        // 0.125 is exact in binary, so the sums carry no rounding error: three frames give 0.375
        // s, or 0.75 of the half-second clip, and the fourth lands on its end.
        host.Step(0.125);                              // enters Intro at time 0
        host.RunFrames(3, 0.125);                      // 0.375 s into Intro
        Assert.Equal("Intro", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        host.Step(0.125);                              // reaches 0.5 s = exit time 1
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Exit_time_below_one_on_a_looping_state_is_tested_once_per_loop()
    {
        var c = new AnimatorController().AddBool("go");
        var loop = c.AddState("Loop", MoveX("loop", 1, 0, 1, loop: true));
        var next = c.AddState("Next");
        // Both parts must hold in the same frame: the time crosses the exit point and the bool is
        // true.
        loop.AddTransition(next).WithExitTime(0.5f).When("go");
        var (host, anim) = Rig(c);
        using var _ = host;

        host.Step(Dt);
        host.RunFrames(6, Dt);                         // passes 0.5 with "go" false
        // A plain test for "at least 0.5" would leave on the very next frame, at 0.7 s. The exit
        // point counts only in the frame that crosses it, so the next chance is at 1.5 s.
        anim.SetBool("go", true);
        host.RunFrames(3, Dt);                         // 0.9 s: the exit point of this loop has gone by
        Assert.Equal("Loop", anim.GetCurrentAnimatorStateInfo(0).name);
        host.RunFrames(7, Dt);                         // 1.6 s: has passed the exit point of the second loop
        Assert.Equal("Next", anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Any_state_transition_leaves_every_state_and_respects_transition_to_self()
    {
        var c = new AnimatorController().AddTrigger("Die").AddTrigger("Hit");
        var run = c.AddState("Run", MoveX("run", 1, 0, 1, true));
        var roll = c.AddState("Roll", MoveX("roll", 1, 0, 1));
        var dead = c.AddState("Dead", MoveX("dead", 1, 0, 0));
        var hit = c.AddState("Hit", MoveX("hit", 1, 0, 0));
        // No condition, only an exit time: Run is entered at 0 and reaches 0.2 two frames later,
        // so four frames are enough to be in Roll.
        run.AddTransition(roll).WithExitTime(0.2f);
        // Die must not restart Dead while Dead is playing. The Hit transition below leaves the
        // setting alone, and the end of the test shows that it may enter itself again.
        c.AddAnyStateTransition(dead).When("Die").canTransitionToSelf = false;
        c.AddAnyStateTransition(hit).When("Hit");
        var (host, anim) = Rig(c);
        using var _ = host;

        host.RunFrames(4, Dt);
        Assert.Equal("Roll", anim.GetCurrentAnimatorStateInfo(0).name);
        anim.SetTrigger("Die");
        host.Step(Dt);
        Assert.Equal("Dead", anim.GetCurrentAnimatorStateInfo(0).name);
        host.RunFrames(3, Dt);
        anim.SetTrigger("Die");
        host.Step(Dt);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Dead", info.name);
        // Dead was entered at 0, then ran three frames and one more, so it stands near 0.4; a
        // restart would have put it back to 0.
        Assert.True(info.normalizedTime > 0.35f);     // not restarted
        Assert.True(anim.GetBool("Die"));              // and the trigger waits, unconsumed
        // Left set, Die would apply again as soon as the animator stood in Hit, and pull it back
        // to Dead.
        anim.ResetTrigger("Die");

        anim.SetTrigger("Hit");
        // The first of these frames enters Hit and the next two move it on to 0.2, so the 0
        // checked below can only come from a restart.
        host.RunFrames(3, Dt);
        anim.SetTrigger("Hit");
        host.Step(Dt);
        Assert.Equal("Hit", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);   // restarted itself
    }

    [Fact]
    public void State_and_clip_reports_give_names_lengths_and_the_next_state_during_a_fade()
    {
        var c = new AnimatorController().AddTrigger("go");
        var intro = c.AddState("Intro", MoveX("Egg Intro", 0.75f, 0, 1));
        var empty = c.AddState("Empty");
        var outro = c.AddState("Outro", MoveX("Egg Outro", 2f, 0, 1, loop: true));
        // While this 0.4 s fade runs, the source still counts as the current state and the target
        // is reported as the next one.
        intro.AddTransition(outro).When("go").WithDuration(0.4f);
        var (host, anim) = Rig(c);
        using var _ = host;

        // Known before the first frame: the default state.
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Intro"));
        // A state answers to its short name and to the name with the layer in front.
        Assert.True(info.IsName("Base Layer.Intro"));
        Assert.False(info.IsName("Outro"));
        Assert.Equal(0.75f, info.length);
        Assert.Equal(Animator.StringToHash("Intro"), info.shortNameHash);
        var clips = anim.GetCurrentAnimatorClipInfo(0);
        Assert.Equal("Egg Intro", Assert.Single(clips).clip.name);

        anim.SetTrigger("go");
        // Two steps bring the fade under way and are too short to finish it.
        host.Step(Dt);
        host.Step(Dt);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Intro", anim.GetCurrentAnimatorStateInfo(0).name);
        var next = anim.GetNextAnimatorStateInfo(0);
        Assert.Equal("Outro", next.name);
        Assert.Equal(2f, next.length);
        Assert.True(next.loop);
        Assert.Equal("Egg Outro", Assert.Single(anim.GetNextAnimatorClipInfo(0)).clip.name);
        // Five more steps, 0.5 s, outlast the 0.4 s fade; Outro then becomes the current state and
        // there is no next one to name.
        host.RunFrames(5, Dt);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("Outro", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Null(anim.GetNextAnimatorStateInfo(0).name);

        // A state without a clip reports no clip, so its length reads as 0.
        anim.Play("Empty");
        Assert.Equal("Empty", anim.GetCurrentAnimatorStateInfo(0).name);   // reported at once
        Assert.Empty(anim.GetCurrentAnimatorClipInfo(0));
        Assert.Equal(0, anim.GetCurrentAnimatorClipInfoCount(0));

        // Unknown names are a warning, not a crash, and change nothing.
        anim.Play("Nope");
        anim.SetTrigger("Nope");
        Assert.Equal("Empty", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(host.Log.Contains("'Nope' could not be found", LogLevel.Warning));
        Assert.True(host.Log.Contains("parameter 'Nope' does not exist", LogLevel.Warning));
    }

    [Fact]
    public void Play_at_a_normalised_time_shows_that_pose_on_the_next_evaluation()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Move", MoveX("move", 2, 0, 10));
        var (host, anim) = Rig(c);
        using var _ = host;
        host.Step(Dt);

        // The clip goes from 0 to 10 in two seconds, so x moves 0.5 per frame. Half way is x = 5,
        // and the next step must show exactly that pose without advancing first; the step after
        // gives 5.5.
        anim.Play("Move", 0, 0.5f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        host.Step(Dt);
        Assert.Equal(5f, anim.transform.localPosition.X, 3);
        host.Step(Dt);
        Assert.Equal(5.5f, anim.transform.localPosition.X, 3);

        // Negative infinity keeps the time of the state already playing; 0 restarts it.
        anim.Play("Move", 0, float.NegativeInfinity);
        host.Step(Dt);
        Assert.Equal(6f, anim.transform.localPosition.X, 3);
        anim.Play("Move");
        host.Step(Dt);
        Assert.Equal(0f, anim.transform.localPosition.X, 3);

        // Speed scales the advance; 0 freezes.
        anim.speed = 2;
        host.Step(Dt);
        Assert.Equal(1f, anim.transform.localPosition.X, 3);
        anim.speed = 0;
        host.RunFrames(3, Dt);
        Assert.Equal(1f, anim.transform.localPosition.X, 3);
    }

    [Fact]
    public void Clip_events_fire_once_per_crossing_across_loop_wraps_and_big_steps()
    {
        // Filled by the event callbacks in the order they fire, so the comparisons below check
        // order as well as count.
        var hits = new List<string>();
        var loopClip = new AnimationClip("loop", 1f, loop: true)
            .AddEvent(0f, a => hits.Add("start"))
            .AddEvent(0.5f, a => hits.Add("half"));
        var onceClip = new AnimationClip("once", 0.3f)
            .AddEvent(0.3f, a => hits.Add("end"));
        var c = new AnimatorController();
        c.AddState("Loop", loopClip);
        c.AddState("Once", onceClip);
        var (host, anim) = Rig(c);
        using var _ = host;

        host.Step(0.25);                                // enters at 0: "start"
        // An event belongs to the frame that reaches it: "half" at 2.5 s fires here, on landing,
        // and must not fire again in the next step, which starts from that same time.
        host.RunFrames(10, 0.25);                       // to 2.5 s: half, start, half, start, half
        Assert.Equal(new[] { "start", "half", "start", "half", "start", "half" }, hits);

        hits.Clear();
        host.Step(0.3333);                              // maximum frame step: 2.5 → 2.83, nothing to cross
        Assert.Empty(hits);
        // 0.3333 s at speed 9 is about 3 s, from 2.83 to 5.83. That passes 3, 3.5, 4, 4.5, 5 and
        // 5.5, so one frame fires six events, in time order.
        anim.speed = 9;                                  // one frame now crosses three loops (about 3 s)
        host.Step(0.3333);
        Assert.Equal(new[] { "start", "half", "start", "half", "start", "half" }, hits);

        hits.Clear();
        anim.speed = 1;
        anim.Play("Once");
        // The end at 0.3 s is reached in the fourth frame; the other six show that holding the
        // last pose does not fire it again.
        host.RunFrames(10, Dt);                         // a clip that does not loop fires its end once, then holds
        Assert.Equal(new[] { "end" }, hits);
    }

    [Fact]
    public void Named_clip_events_call_methods_of_the_animated_object_with_their_parameter()
    {
        // The name is looked up among the methods of the animated object when the event fires. No
        // method is called Missing, which must end in a warning and not stop the other events.
        var clip = new AnimationClip("steps", 1f, loop: true)
            .AddEvent(0.2f, "LeftStep", 3)
            .AddEvent(0.4f, "EnableHitbox", 1)
            .AddEvent(0.6f, "Missing");
        var c = new AnimatorController();
        c.AddState("Run", clip);
        StepReceiver receiver = null!;
        var (host, anim) = Rig(c, go => receiver = go.AddComponent<StepReceiver>());
        using var _ = host;

        // Eight frames reach 0.7 s: past all three events, but short of the wrap that would bring
        // them round again.
        host.RunFrames(8, Dt);
        Assert.Equal(new[] { "LeftStep(3)", "EnableHitbox(True)" }, receiver.calls);
        Assert.True(host.Log.Contains("'Missing' of clip 'steps' has no receiver", LogLevel.Warning));
    }

    /// <summary>
    /// Its methods are called by the animator through their names alone, so renaming one, or
    /// changing its parameter, breaks the clip events above without a compile error.
    /// </summary>
    private sealed class StepReceiver : Behaviour
    {
        public List<string> calls = new();
        /// <summary>
        /// Private on purpose of the test's subject: the lookup must find methods that are not
        /// public.
        /// </summary>
        private void LeftStep(int n) => calls.Add("LeftStep(" + n + ")");
        /// <summary>
        /// The event passes the number 1, which has to arrive as true.
        /// </summary>
        public void EnableHitbox(bool on) => calls.Add("EnableHitbox(" + on + ")");
    }

    [Fact]
    public void Cross_fade_blends_floats_by_weight_and_switches_discrete_tracks_half_way()
    {
        // Constant positions of 0 here and 10 in the other clip make x read as ten times the
        // fade's weight. The flag is on in this clip and off in the other, so it shows which side
        // wins a track that cannot be mixed.
        var a = new AnimationClip("a", 1, true)
            .AnimatePosition("", AnimationCurve.Constant(0, 1, 0))
            .AnimateActive("flag", (0f, true));
        var b = new AnimationClip("b", 1, true)
            .AnimatePosition("", AnimationCurve.Constant(0, 1, 10))
            .AnimateActive("flag", (0f, false));
        var c = new AnimatorController().AddTrigger("go");
        var sa = c.AddState("A", a);
        var sb = c.AddState("B", b);
        sa.AddTransition(sb).When("go").WithDuration(1f);
        GameObject flag = null!;
        var (host, anim) = Rig(c, go => { flag = new GameObject("flag"); flag.transform.SetParent(go.transform); });
        using var _ = host;

        const double step = 0.125;
        host.Step(step);
        anim.SetTrigger("go");
        host.Step(step);                               // transition starts: weight 0
        Assert.Equal(0f, anim.transform.localPosition.X, 3);
        // Three frames of 0.125 in a one-second fade give weight 0.375, so x = 0 · 0.625 + 10 ·
        // 0.375 = 3.75.
        host.RunFrames(3, step);                       // weight 0.375
        Assert.Equal(3.75f, anim.transform.localPosition.X, 3);
        Assert.True(flag.activeSelf);
        // At exactly one half the incoming clip already wins, so the flag goes off in this frame
        // and not the next.
        host.Step(step);                               // weight 0.5
        Assert.Equal(5f, anim.transform.localPosition.X, 3);
        Assert.False(flag.activeSelf);
        host.RunFrames(4, step);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(10f, anim.transform.localPosition.X, 3);
    }

    [Fact]
    public void Rebind_and_re_enabling_return_to_the_initial_pose_and_default_state()
    {
        var grow = new AnimationClip("grow", 1)
            .AnimatePosition("", AnimationCurve.Linear(0, 3, 1, 8))
            .AnimateUniformScale("", AnimationCurve.Linear(0, 1, 1, 0))
            .AnimateRotationZ("child", AnimationCurve.Linear(0, 0, 1, 90))
            .AnimateActive("child", (0f, true), (0.5f, false));
        var c = new AnimatorController().AddBool("flag");
        // Idle has no clip and cannot write a pose of its own, so the pose found after a reset
        // must come from values the animator remembered.
        c.AddState("Idle");
        c.AddState("Grow", grow);
        GameObject child = null!;
        var (host, anim) = Rig(c, go =>
        {
            // x = -2 lies outside the clip's range of 3 to 8, so the initial pose cannot be
            // mistaken for the clip's first frame.
            go.transform.localPosition = new Vector3(-2, 4, 0);
            child = new GameObject("child");
            child.transform.SetParent(go.transform);
        });
        using var _ = host;

        anim.SetBool("flag", true);
        anim.Play("Grow");
        // Eight frames bring Grow to 0.7 s: x is about 6.5, the scale about 0.3, and the child has
        // been off since 0.5 s.
        host.RunFrames(8, Dt);
        Assert.NotEqual(-2f, anim.transform.localPosition.X);
        Assert.Equal(4f, anim.transform.localPosition.Y, 4);   // an axis nobody animates is left alone
        Assert.False(child.activeSelf);
        Assert.True(anim.transform.localScale.X < 0.5f);

        // The checks follow with no step in between, so Rebind must put back pose, state and
        // parameters at once.
        anim.Rebind();
        Assert.Equal(new Vector3(-2, 4, 0), anim.transform.localPosition);
        Assert.Equal(Vector3.One, anim.transform.localScale);
        Assert.Equal(0f, child.transform.localEulerAngles.Z, 3);
        Assert.True(child.activeSelf);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(anim.GetBool("flag"));

        // Deactivating and re-activating the object starts over the same way (a pooled creature comes back fresh).
        anim.Play("Grow");
        host.RunFrames(8, Dt);
        anim.gameObject.SetActive(false);
        host.Step(Dt);
        // Here too nothing is stepped afterwards: activation itself has to restore the pose and
        // the default state.
        anim.gameObject.SetActive(true);
        Assert.Equal(new Vector3(-2, 4, 0), anim.transform.localPosition);
        Assert.True(child.activeSelf);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Entering_a_state_restores_properties_it_does_not_animate()
    {
        // Hide is the default state and writes two properties that Idle, having no clip, never
        // touches. On entering Idle both must return to their starting values, or the child would
        // stay hidden.
        var hide = new AnimationClip("hide", 0.2f).AnimateActive("child", (0f, false)).AnimateUniformScale("", AnimationCurve.Constant(0, 0.2f, 0.5f));
        var c = new AnimatorController();
        c.AddState("Hide", hide);
        c.AddState("Idle");
        GameObject child = null!;
        var (host, anim) = Rig(c, go => { child = new GameObject("child"); child.transform.SetParent(go.transform); });
        using var _ = host;

        host.Step(Dt);
        Assert.False(child.activeSelf);
        Assert.Equal(0.5f, anim.transform.localScale.X, 4);
        anim.Play("Idle");
        host.Step(Dt);
        Assert.True(child.activeSelf);
        Assert.Equal(1f, anim.transform.localScale.X, 4);
    }

    [Fact]
    public void Generic_bindings_drive_any_component_and_blend_by_property_name()
    {
        // The first lambda writes the value and the last one reads it. Reading is what lets the
        // animator note the component's starting values, 0.25 and "start", and put them back on
        // Rebind.
        var fadeIn = new AnimationClip("in", 1).Bind<Tint>("", "alpha", AnimationCurve.Linear(0, 0, 1, 1), (t, v) => t.alpha = v, t => t.alpha)
            .BindObject<Tint, string>("", "sprite", new[] { (0f, "a"), (0.5f, "b") }, (t, s) => t.sprite = s, t => t.sprite);
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("In", fadeIn);
        Tint tint = null!;
        var (host, anim) = Rig(c, go => tint = go.AddComponent<Tint>(t => { t.alpha = 0.25f; t.sprite = "start"; }));
        using var _ = host;

        anim.Play("In", 0, 0.25f);
        host.Step(Dt);
        Assert.Equal(0.25f, tint.alpha, 4);
        Assert.Equal("a", tint.sprite);
        // Three frames on from 0.25 s is 0.55 s: alpha follows the line, and the sprite has passed
        // its key at 0.5 and turned to "b".
        host.RunFrames(3, Dt);
        Assert.Equal(0.55f, tint.alpha, 3);
        Assert.Equal("b", tint.sprite);
        anim.Rebind();
        Assert.Equal(0.25f, tint.alpha, 4);
        Assert.Equal("start", tint.sprite);
    }

    /// <summary>
    /// Plain fields with no behaviour of their own, showing that the animator needs nothing from a
    /// component but the lambdas given to Bind.
    /// </summary>
    private sealed class Tint : Behaviour
    {
        public float alpha;
        public string sprite = "";
    }

    [Fact]
    public void Animator_runs_after_update_and_before_late_update_and_can_ignore_the_time_scale()
    {
        var c = new AnimatorController().AddTrigger("go");
        var idle = c.AddState("Idle", MoveX("idle", 1, 0, 0, true));
        var moved = c.AddState("Moved", MoveX("moved", 1, 7, 7, true));
        idle.AddTransition(moved).When("go");
        Probe probe = null!;
        var (host, anim) = Rig(c, go => probe = go.AddComponent<Probe>());
        using var _ = host;

        // Lets the default state be entered first; the probe does nothing yet, as it has no
        // animator.
        host.Step(Dt);
        probe.anim = anim;
        probe.fire = true;
        host.Step(Dt);
        Assert.Equal(7f, probe.lateX, 4);            // set in Update, shown by LateUpdate of the same frame

        anim.Play("Idle");
        Time.timeScale = 0;
        var scaled = new AnimationClip("t", 1, true).AnimatePosition("", AnimationCurve.Linear(0, 0, 1, 1));
        var c2 = new AnimatorController();
        c2.AddState("T", scaled);
        // A new controller starts in its own default state, so the animator now plays T instead of
        // Idle or Moved.
        anim.controller = c2;
        // With the time scale at 0 frames go by but the clip stays at 0. These frames also use up
        // the one that enters the state.
        host.RunFrames(3, Dt);
        Assert.Equal(0f, anim.transform.localPosition.X, 4);
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        // T has already been entered, so all three frames count: 3 · 0.1 s at one unit per second
        // gives 0.3.
        host.RunFrames(3, Dt);
        Assert.Equal(0.3f, anim.transform.localPosition.X, 3);
    }

    /// <summary>
    /// Sets the trigger in Update and reads x in LateUpdate. It can see 7 within one frame only if
    /// the animator runs between the two.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Animator? anim;
        public bool fire;
        /// <summary>
        /// NaN equals no expected position, so a LateUpdate that never ran cannot pass for a
        /// result.
        /// </summary>
        public float lateX = float.NaN;
        protected override void Update()
        {
            // Cleared at once so that the trigger is set in a single frame.
            if (fire && anim is not null) { anim.SetTrigger("go"); fire = false; }
        }
        protected override void LateUpdate() => lateX = transform.localPosition.X;
    }

    [Fact]
    public void Copies_of_an_animated_template_run_on_their_own()
    {
        var c = new AnimatorController();
        c.AddState("Move", MoveX("move", 1, 0, 10));
        Animator original = null!;
        using var host = Hosts.WithScene(() => original = new GameObject("t").AddComponent<Animator>(a => a.controller = c));
        // Brings the original to 0.3 s before it is copied, so that a copied play time would show.
        host.RunFrames(4, Dt);
        var copy = GameObject.Instantiate(original.gameObject).GetComponent<Animator>()!;
        host.Step(Dt);
        // The original moves on to 0.4 s, x = 4, while the copy enters the state afresh at 0. They
        // share the controller, but play time belongs to each animator.
        Assert.Equal(4f, original.transform.localPosition.X, 3);
        Assert.Equal(0f, copy.transform.localPosition.X, 3);
        Assert.Same(c, copy.controller);
    }

    [Fact]
    public void Playing_blending_and_firing_events_allocates_nothing_per_frame()
    {
        int steps = 0;
        var run = new AnimationClip("run", 0.5f, loop: true)
            .AnimatePosition("", AnimationCurve.Linear(0, 0, 0.5f, 1), AnimationCurve.EaseInOut(0, 0, 0.5f, 1))
            .AnimateActive("child", (0f, true), (0.25f, false))
            .AddEvent(0.1f, a => steps++);
        var roll = new AnimationClip("roll", 0.3f, loop: true).AnimateRotationZ("", AnimationCurve.Linear(0, 0, 0.3f, 360));
        var c = new AnimatorController().AddTrigger("Roll").AddBool("Jumping");
        var sRun = c.AddState("Run", run);
        var sRoll = c.AddState("Roll", roll);
        sRun.AddTransition(sRoll).When("Roll").WithDuration(0.1f);
        sRoll.AddExitTransition(sRun, 1f, 0.1f);
        var (host, anim) = Rig(c, go => new GameObject("child").transform.SetParent(go.transform));
        using var _ = host;

        // Sets a trigger every 20 frames and flips a bool every frame, so that fades, parameter
        // changes, loop wraps and events all fall within the measured stretch. Jumping steers no
        // transition; it is there for the cost of setting it.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (i % 20 == 0) anim.SetTrigger("Roll");
                anim.SetBool("Jumping", i % 2 == 0);
                host.Step(1.0 / 60);
            }
        }
        // A warm-up of the same length: compiling methods and growing buffers for the first time
        // allocate, and must be over before measuring starts.
        Frames(240);
        int before = steps;
        // Counts this thread only, so work on other threads does not disturb the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Frames(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Shows that events did fire while measuring, so the zero was not won by an animator
        // standing still.
        Assert.True(steps > before);
    }
}
