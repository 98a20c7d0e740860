/*
 * Drives touches, keys and the mouse through a headless host's scripted input and checks what each
 * frame reports. Tests inject events, call Step to advance one frame, then read the InputSystem;
 * an event shows up in the frame after it is injected. The ids given to BeginTouch are the
 * script's own, while fingerId is assigned by the input system from 0 upward. The last tests read
 * the same state through the static facade inside a component and check the parsing of key names.
 */
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Tests.Core;
using In = PlaySurface.Engine.Input.Input;

namespace PlaySurface.Engine.Tests.Input;

public class ScriptedInputTests
{
    private static HeadlessHost NewHost() => Hosts.WithScene(() => { });

    /// <summary>
    /// Lists fingers in the order of touches, not sorted by id; with no fingers the result is an
    /// empty string, which the tests use to assert that all are gone.
    /// </summary>
    private static string Phases(InputSystem input)
        => string.Join(" ", input.touches.ToArray().Select(t => t.fingerId + ":" + t.phase));

    [Fact]
    public void A_finger_begins_rests_moves_and_ends_over_frames()
    {
        using var host = NewHost();
        var input = host.Context.Input;

        host.BeginTouch(7, new Vector2(100, 200));
        host.Step();
        // GetTouch takes an index into the current frame's touches, not a finger id; the script's
        // id 7 has become fingerId 0.
        var t = input.GetTouch(0);
        Assert.Equal((1, 0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero, 1),
            (input.touchCount, t.fingerId, t.phase, t.position, t.deltaPosition, t.tapCount));

        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);

        host.MoveTouch(7, new Vector2(105, 195));
        host.MoveTouch(7, new Vector2(110, 190)); // two moves in a frame: the frame sees where it got to
        host.Step();
        t = input.GetTouch(0);
        // The delta spans the whole frame, from (100, 200) to (110, 190), not just the second
        // move.
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 190), new Vector2(10, -10)), (t.phase, t.position, t.deltaPosition));

        host.MoveTouch(7, new Vector2(110, 190)); // "moved" to where it already is
        host.Step();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));

        host.EndTouch(7);
        host.Step();
        Assert.Equal((TouchPhase.Ended, new Vector2(110, 190)), (input.GetTouch(0).phase, input.GetTouch(0).position));

        // An ended finger is reported for exactly one frame, so here the list is empty and index 0
        // is out of range.
        host.Step();
        Assert.Equal(0, input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void A_tap_whose_down_and_up_come_before_one_frame_begins_in_it_and_ends_in_the_next()
    {
        using var host = NewHost();
        var input = host.Context.Input;

        host.Tap(new Vector2(50, 60));
        host.BeginTouch(3, new Vector2(500, 600));
        host.EndTouch(3);
        // Both events of each finger are already waiting, yet the release is held back a frame so
        // that game code polling once per frame cannot miss the touch.
        host.Step();
        Assert.Equal("0:Began 1:Began", Phases(input));
        host.Step();
        Assert.Equal("0:Ended 1:Ended", Phases(input));
        host.Step();
        Assert.Equal("", Phases(input));

        // Right after, a tap near the last one counts as a second tap; one far away does not.
        host.Tap(new Vector2(55, 62));
        host.Tap(new Vector2(1500, 900));
        host.Step();
        // (55, 62) lies about 5 pixels from the first tap at (50, 60), so its count rises to 2,
        // while (1500, 900) is far from both earlier touches and starts again at 1.
        Assert.Equal(new[] { 2, 1 }, input.touches.ToArray().Select(t => t.tapCount));
    }

    [Fact]
    public void Fingers_get_distinct_ids_and_a_new_finger_takes_the_lowest_free_one()
    {
        using var host = NewHost();
        var input = host.Context.Input;
        host.BeginTouch(10, new Vector2(1, 1));
        host.BeginTouch(20, new Vector2(2, 2));
        host.BeginTouch(30, new Vector2(3, 3));
        host.Step();
        Assert.Equal("0:Began 1:Began 2:Began", Phases(input));

        host.EndTouch(20);
        host.Step();
        host.BeginTouch(40, new Vector2(4, 4)); // id 1 is free again once the ended finger is gone
        host.CancelTouch(30);
        host.Step();
        // A new finger goes to the end of the list even when its id is lower, hence 0, 2, 1.
        Assert.Equal("0:Stationary 2:Canceled 1:Began", Phases(input));
        // Index 2 holds the finger with id 1, so an index must not be used as an id.
        Assert.Equal(new Vector2(4, 4), input.GetTouch(2).position);
    }

    [Fact]
    public void With_multitouch_off_a_second_finger_is_ignored_for_its_whole_life()
    {
        using var host = NewHost();
        var input = host.Context.Input;
        input.multiTouchEnabled = false;
        host.BeginTouch(1, new Vector2(10, 10));
        host.BeginTouch(2, new Vector2(20, 20));
        host.Step();
        Assert.Equal("0:Began", Phases(input));

        // Finger 2 is still down when finger 1 lifts. It must not be promoted to a touch then, or
        // a touch would appear in the middle of its movement.
        host.EndTouch(1);
        host.MoveTouch(2, new Vector2(30, 30));
        host.Step();
        host.EndTouch(2);
        host.Step();
        Assert.Equal("", Phases(input));

        // A finger that goes down after the others have gone is accepted again and takes id 0.
        host.BeginTouch(3, new Vector2(40, 40));
        host.Step();
        Assert.Equal("0:Began", Phases(input));
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_in_the_right_frames()
    {
        using var host = NewHost();
        var input = host.Context.Input;
        // Folds the three key queries into one string, so that a single comparison also catches a
        // flag that is set when it should not be.
        string State(KeyCode k) => $"{(input.GetKeyDown(k) ? "down " : "")}{(input.GetKey(k) ? "held " : "")}{(input.GetKeyUp(k) ? "up" : "")}".Trim();

        // PressKey covers down and up in one call, so Space is released in the next frame without
        // further input, whereas A stays held until SetKey is given false.
        host.PressKey(KeyCode.Space);
        host.SetKey(KeyCode.A, true);
        host.Step();
        Assert.Equal(("down held", "down held", true, true), (State(KeyCode.Space), State(KeyCode.A), input.anyKey, input.anyKeyDown));
        host.Step();
        Assert.Equal(("up", "held", false), (State(KeyCode.Space), State(KeyCode.A), input.anyKeyDown));
        host.SetKey(KeyCode.A, false);
        host.Step();
        Assert.Equal(("", "up", false), (State(KeyCode.Space), State(KeyCode.A), input.anyKey));
        host.Step();
        Assert.Equal("", State(KeyCode.A));
        // A value outside the known keys reads as not pressed instead of throwing.
        Assert.False(input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void Mouse_buttons_and_position_and_the_pointer_events_of_the_left_button()
    {
        using var host = NewHost();
        var input = host.Context.Input;
        host.MoveMouse(new Vector2(300, 400));
        host.SetMouseButton(0, true);
        host.Step();
        Assert.Equal((new Vector2(300, 400), true, true), (input.mousePosition, input.GetMouseButtonDown(0), input.GetMouseButton(0)));
        Assert.Equal(new[] { new PointerEvent(PointerEventKind.Down, PointerEvent.MousePointerId, new Vector2(300, 400)) }, input.PointerEvents.ToArray());

        host.MoveMouse(new Vector2(310, 400));
        host.ClickMouse(1);
        host.Step();
        Assert.Equal((false, true, true), (input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonDown(1)));
        // The right-hand click made before this frame adds no pointer event; the held left button
        // accounts for the single Move.
        Assert.Equal(new[] { new PointerEvent(PointerEventKind.Move, -1, new Vector2(310, 400)) }, input.PointerEvents.ToArray());

        host.SetMouseButton(0, false);
        host.Step();
        // Button 1 was clicked before the previous frame, so its release appears here, together
        // with that of button 0.
        Assert.Equal((true, true, false), (input.GetMouseButtonUp(0), input.GetMouseButtonUp(1), input.GetMouseButton(1)));
        Assert.Equal(PointerEventKind.Up, Assert.Single(input.PointerEvents.ToArray()).Kind);
        Assert.Equal(0, input.touchCount); // the mouse is never a touch

        host.MoveMouse(new Vector2(0, 0)); // moving with no button held is no pointer event
        host.Step();
        Assert.Empty(input.PointerEvents.ToArray());
        Assert.Equal(Vector2.Zero, input.mousePosition);
    }

    [Fact]
    public void Touch_pointer_events_follow_the_phases()
    {
        using var host = NewHost();
        var input = host.Context.Input;
        host.BeginTouch(1, new Vector2(10, 10));
        host.BeginTouch(2, new Vector2(20, 20));
        host.Step();
        host.MoveTouch(1, new Vector2(11, 10));
        host.CancelTouch(2);
        host.Step();
        host.EndTouch(1);
        host.Step();
        // One more frame lets the ended finger disappear, so the next touch gets id 0 again and
        // the expected names below start from a clean state.
        host.Step();
        Assert.Empty(input.PointerEvents.ToArray());

        var ev = new List<string>();
        host.BeginTouch(5, new Vector2(1, 2));
        host.Step();
        ev.AddRange(input.PointerEvents.ToArray().Select(e => $"{e.Kind}{e.PointerId}"));
        host.MoveTouch(5, new Vector2(3, 4));
        host.Step();
        ev.AddRange(input.PointerEvents.ToArray().Select(e => $"{e.Kind}{e.PointerId}@{e.Position.X}"));
        host.Step(); // resting: nothing
        ev.AddRange(input.PointerEvents.ToArray().Select(e => $"{e.Kind}{e.PointerId}"));
        host.EndTouch(5);
        host.Step();
        ev.AddRange(input.PointerEvents.ToArray().Select(e => $"{e.Kind}{e.PointerId}"));
        Assert.Equal(new[] { "Down0", "Move0@3", "Up0" }, ev);
    }

    /// <summary>
    /// Adds one entry per Update, so the position in seen is the frame number. The alias In is
    /// needed because plain Input would resolve to the enclosing test namespace.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            var s = In.touchCount > 0 ? In.GetTouch(0).phase.ToString() : "none";
            if (In.GetKeyDown(KeyCode.Escape)) s += "+esc";
            if (In.GetMouseButtonDown(0)) s += "+click@" + In.mousePosition.X;
            seen.Add(s);
        }
    }

    [Fact]
    public void Components_read_the_frame_state_through_the_facade_during_update()
    {
        Watcher w = null!;
        using var host = Hosts.WithScene(() => w = new GameObject("w").AddComponent<Watcher>());
        host.Step();
        host.Tap(new Vector2(5, 5));
        host.PressKey(KeyCode.Escape);
        host.Step();
        host.MoveMouse(new Vector2(42, 1));
        host.ClickMouse();
        host.Step();
        host.Step();
        // The tap and Escape arrive in the second frame. The tap's release slips into the third,
        // where it meets the click at x = 42, and the fourth is idle again.
        Assert.Equal(new[] { "none", "Began+esc", "Ended+click@42", "none" }, w.seen);
        Assert.True(host.Context.Input.touchSupported);
    }

    /// <summary>
    /// Matching ignores case and surrounding spaces and accepts short forms such as esc and up. "1"
    /// means the digit key, but "42" and "-1" are not read as numeric enum values, and "None"
    /// counts as a failed parse.
    /// </summary>
    [Theory]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("esc", KeyCode.Escape)]
    [InlineData("ENTER", KeyCode.Return)]
    [InlineData("return", KeyCode.Return)]
    [InlineData("F12", KeyCode.F12)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("alpha4", KeyCode.Alpha4)]
    [InlineData("q", KeyCode.Q)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData(" Space ", KeyCode.Space)]
    [InlineData("42", KeyCode.None)]
    [InlineData("-1", KeyCode.None)]
    [InlineData("None", KeyCode.None)]
    [InlineData("bogus", KeyCode.None)]
    [InlineData("", KeyCode.None)]
    public void Key_names_from_scripts(string name, KeyCode expected)
    {
        Assert.Equal(expected != KeyCode.None, KeyCodeNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }
}
