/*
 * Feeds simulated fingers, mouse and keys to the input classes and checks the points, events and
 * timers that come out. Input set on the host takes effect at the next Step, so each test sets
 * input, steps, then reads the lists or counters. Watch records the events of an InputManager
 * along with the state of its lists, which makes the order inside a frame visible. The later tests
 * cover swipes, the single instance of the touch managers, the idle time-out and the full-screen
 * key.
 */
using System.Numerics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace PlaySurface.Game.Tests.Framework;

public class InputTests
{
    /// <summary>Records, at each event, the point and how full the three lists were at that moment.</summary>
    private static List<string> Watch(InputManager m)
    {
        var journal = new List<string>();
        // The counts are read when a listener runs and not when Watch is called. They stand in the
        // order current, released, pressed, so "[2,0,0]" means two current points and the other
        // lists still empty.
        string Lists() => $"[{m.screenSpaceInputs.Count},{m.screenSpaceInputsUp.Count},{m.screenSpaceInputsDown.Count}]";
        m.OnInput.AddListener(p => journal.Add("input " + p.X + Lists()));
        m.OnInputUp.AddListener(p => journal.Add("up " + p.X + Lists()));
        m.OnInputDown.AddListener(p => journal.Add("down " + p.X + Lists()));
        return journal;
    }

    [Fact]
    public void Two_fingers_in_one_frame_fill_the_lists_and_raise_each_event_once_in_order()
    {
        InputManager m = null!;
        using var host = Hosts.WithScene(() => m = new GameObject("input").AddComponent<InputManager>());
        // The listeners go on after the scene is built and before the first step, so the first
        // frame is recorded in full.
        var journal = Watch(m);
        host.BeginTouch(1, new Vector2(10, 10));
        host.BeginTouch(2, new Vector2(20, 20));
        host.Step();
        Assert.Equal(new[] { new Vector2(10, 10), new Vector2(20, 20) }, m.screenSpaceInputsDown);
        // Two fingers raise one event of each kind, carrying the first finger's point: x is 10 and
        // never 20.
        Assert.Equal(2, m.screenSpaceInputs.Count);
        // current first (all lists empty), then pressed (current and released filled); nothing released.
        Assert.Equal(new[] { "input 10[0,0,0]", "down 10[2,0,0]" }, journal);

        journal.Clear();
        host.EndTouch(1);
        host.MoveTouch(2, new Vector2(30, 30));
        host.Step();
        Assert.Equal(new[] { new Vector2(30, 30) }, m.screenSpaceInputs); // the ended touch is not current
        Assert.Equal(new[] { new Vector2(10, 10) }, m.screenSpaceInputsUp);
        Assert.Empty(m.screenSpaceInputsDown);
        // The "[0,0,0]" shows that the lists of the frame before were emptied before the first
        // event. The release event comes with the current list filled and its own list still
        // empty.
        Assert.Equal(new[] { "input 30[0,0,0]", "up 10[1,0,0]" }, journal);
    }

    [Fact]
    public void A_cancelled_touch_stays_current_for_its_frame_and_is_never_released()
    {
        InputManager m = null!;
        using var host = Hosts.WithScene(() => m = new GameObject("input").AddComponent<InputManager>());
        host.BeginTouch(1, new Vector2(5, 5));
        host.Step();
        host.CancelTouch(1);
        host.Step();
        // A cancelled touch differs from an ended one: it is still current in this frame and does
        // not enter the released list. One frame later it is gone from both.
        Assert.Equal(new[] { new Vector2(5, 5) }, m.screenSpaceInputs);
        Assert.Empty(m.screenSpaceInputsUp);
        host.Step();
        Assert.Empty(m.screenSpaceInputs);
        Assert.Empty(m.screenSpaceInputsUp);
    }

    [Fact]
    public void The_mouse_counts_only_while_no_finger_is_down()
    {
        InputManager m = null!;
        using var host = Hosts.WithScene(() => m = new GameObject("input").AddComponent<InputManager>());
        host.MoveMouse(new Vector2(100, 50));
        host.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(new[] { new Vector2(100, 50) }, m.screenSpaceInputsDown);
        Assert.Equal(new[] { new Vector2(100, 50) }, m.screenSpaceInputs);
        Assert.Equal(new[] { new Vector2(100, 50) }, TouchInputManager.GetTouchInputs());

        // The mouse button is still held here, yet the finger's point replaces the mouse's in both
        // input classes.
        host.BeginTouch(1, new Vector2(7, 7));
        host.Step();
        Assert.Equal(new[] { new Vector2(7, 7) }, m.screenSpaceInputs);
        Assert.Equal(new[] { new Vector2(7, 7) }, TouchInputManager.GetTouchInputs());

        host.EndTouch(1);
        // Finger and mouse let go in the same frame. The ending touch still counts as a finger, so
        // the mouse's release is not reported.
        host.SetMouseButton(0, false);
        host.Step();                                    // the finger's last frame hides the mouse release
        Assert.Equal(new[] { new Vector2(7, 7) }, m.screenSpaceInputsUp);

        // Alone on the surface again, the mouse is pressed, held, then released.
        host.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(new[] { new Vector2(100, 50) }, m.screenSpaceInputsDown);
        // Held for a second frame, the mouse stays current but is no longer newly pressed.
        host.Step();
        Assert.Equal(new[] { new Vector2(100, 50) }, m.screenSpaceInputs);
        Assert.Empty(m.screenSpaceInputsDown);
        Assert.Empty(m.screenSpaceInputsUp);
        host.SetMouseButton(0, false);
        host.Step();
        Assert.Empty(m.screenSpaceInputs);
        Assert.Equal(new[] { new Vector2(100, 50) }, m.screenSpaceInputsUp);
    }

    [Fact]
    public void The_public_getters_return_new_lists_and_raise_their_events()
    {
        InputManager m = null!;
        using var host = Hosts.WithScene(() => m = new GameObject("input").AddComponent<InputManager>());
        host.BeginTouch(1, new Vector2(3, 4));
        host.Step();
        // Watching starts after the step, so the journal holds just what the getters raise
        // themselves.
        var journal = Watch(m);
        var down = m.GetInputDown();
        Assert.NotSame(m.screenSpaceInputsDown, down);
        Assert.Equal(new[] { new Vector2(3, 4) }, down);
        // With nothing released the getter returns an empty list and raises no event, which is why
        // the journal below has one entry.
        Assert.Empty(m.GetInputUp());
        // The last 1 is the pressed list kept from the step: the getter leaves the manager's own
        // lists filled.
        Assert.Equal(new[] { "down 3[1,0,1]" }, journal);
    }

    [Fact]
    public void A_dragged_finger_swipes_each_time_it_passes_the_threshold_and_a_resting_one_never_does()
    {
        TouchInputController c = null!;
        using var host = Hosts.WithScene(() => c = new GameObject("swipes").AddComponent<TouchInputController>());
        var swipes = new List<Vector2>();
        c.OnSwipe.AddListener(ctl => swipes.Add(ctl.origin));

        host.BeginTouch(1, new Vector2(0, 0));
        host.BeginTouch(2, new Vector2(500, 500));     // rests
        host.Step();
        // Finger 1 starts at 0 and moves 8 per frame. At 16 it swipes with origin 0 and its
        // control is dropped; at 24 a new control starts, and at 40, again 16 further, it swipes
        // with origin 24. A move of 8 is not enough.
        for (int x = 8; x <= 40; x += 8) { host.MoveTouch(1, new Vector2(x, 0)); host.Step(); }
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(24, 0) }, swipes);
        Assert.Single(c.touchControls);                 // finger 1 just swiped again; finger 2 rests

        host.EndTouch(1);
        host.EndTouch(2);
        host.Step();
        host.Step();
        Assert.Empty(c.touchControls);
        // Lifting the fingers clears the controls without counting as a swipe.
        Assert.Equal(2, swipes.Count);
    }

    [Fact]
    public void Later_touch_managers_remove_themselves()
    {
        TouchInputController first = null!, second = null!;
        TouchInputManager m1 = null!, m2 = null!;
        using var host = Hosts.WithScene(() =>
        {
            first = new GameObject("c1").AddComponent<TouchInputController>();
            second = new GameObject("c2").AddComponent<TouchInputController>();
            m1 = new GameObject("m1").AddComponent<TouchInputManager>();
            m2 = new GameObject("m2").AddComponent<TouchInputManager>();
        });
        Assert.Same(first, TouchInputController.instance);
        Assert.Same(m1, TouchInputManager.instance);
        // The later objects are destroyed as a whole, not just their components, and this holds
        // before any frame is stepped.
        Assert.True(second.gameObject.IsDestroyed && m2.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_touch_held_still_keeps_the_idle_count_at_zero()
    {
        TimeoutManager t = null!;
        using var host = Hosts.WithScene(() => t = new GameObject("t").AddComponent<TimeoutManager>(x => { x.trackInactivity = true; x.inactivityLimit = 2f; }));
        int fired = 0;
        t.OnTimeOut.AddListener(() => fired++);
        host.BeginTouch(1, new Vector2(1, 1));
        // 40 frames of 0.25 s make 10 s, five times the limit, and the held finger keeps the count
        // at zero.
        host.RunFrames(40, 0.25);
        Assert.Equal(0f, t.secondsSinceLastActivity);
        host.EndTouch(1);
        host.Step(0.25);                                // the lifting frame still has the finger
        // Eight frames make 2 s without input, exactly the limit, and that must not fire yet.
        host.RunFrames(8, 0.25);
        Assert.Equal(0, fired);
        host.SetKey(KeyCode.Space, true);
        // A held key counts as activity just as a finger does, so 5 s pass without a time-out.
        host.RunFrames(20, 0.25);
        Assert.Equal(0, fired);
        host.SetKey(KeyCode.Space, false);
        // 2.5 s without input pass the limit, and the event fires once, not on each later frame.
        host.RunFrames(10, 0.25);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_F_key_toggles_full_screen_through_the_module_host()
    {
        using var host = Hosts.WithScene(() => new GameObject("modules").AddComponent<NorvModuleManager>(
            m => m.modules = new NorvBaseModule[] { new FullscreenModule(3f) }));
        // The module is initialised on its first tick, so the starting mode is read after that
        // frame.
        host.Step();
        bool start = Screen.fullScreen;
        host.PressKey(KeyCode.F);
        host.RunFrames(3);
        Assert.NotEqual(start, Screen.fullScreen);
        host.PressKey(KeyCode.F);
        host.RunFrames(3);
        Assert.Equal(start, Screen.fullScreen);
    }
}
