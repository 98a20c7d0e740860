/*
 * Covers what lies beneath the door manager: a single AnimatedDoor with its triggers and looks,
 * the MatchOccupant creature with its colour fades, and the pair judging in DoorPicking. Small
 * factories build doors and creatures inside an otherwise empty host, and time moves only when a
 * test steps it. Routines run their first part as soon as they are started, so some results can be
 * read before any frame. A hint flash is run by a separate runner while its fades run on the
 * creature, which decides what stops when the creature is destroyed.
 */
using System.Numerics;
using Norv.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Ui;
using static Norv.Match2.AnimatedDoor;

namespace PlaySurface.Game.Tests.Match2;

public class DoorTests
{
    private const double Dt = 1.0 / 64.0;

    private static HeadlessHost Host()
    {
        var host = Hosts.WithScene(() => { });
        host.DefaultStep = Dt;
        return host;
    }

    /// <summary>
    /// The collider and animator are added before the door, since the door looks them up on its own
    /// object when it is created. The holder may be null, in which case the door has no seat for a
    /// creature.
    /// </summary>
    private static AnimatedDoor NewDoor(out Animator animator, Transform? holder = null)
    {
        var go = new GameObject("door");
        go.AddComponent<BoxCollider2D>();
        animator = go.AddComponent<Animator>(a => a.controller = Match2Fixture.DoorController());
        var h = holder;
        return go.AddComponent<AnimatedDoor>(d =>
        {
            d.occupantPosition = h;
            d.selectedLayers = new[] { Layer(go) };
            // Two images here, against one for the other looks, so a door that switched just the
            // first would be caught.
            d.correctLayers = new[] { Layer(go), Layer(go) };
            d.incorrectLayers = new[] { Layer(go) };
        });
    }

    private static Image Layer(GameObject parent)
    {
        var go = new GameObject("layer");
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<Image>();
    }

    private static MatchOccupant NewCreature(MatchOccupant.Colour colour = MatchOccupant.Colour.Green)
    {
        var go = new GameObject("creature");
        var image = go.AddComponent<Image>();
        // The sprite field points at the Image on the same object; fades write their colour there.
        return go.AddComponent<MatchOccupant>(o => { o.colour = colour; o.sprite = image; });
    }

    [Fact]
    public void A_new_door_finds_its_player_and_collider_and_starts_shut_in_its_default_look()
    {
        using var host = Host();
        var door = NewDoor(out var animator);
        Assert.Same(animator, door.animator);
        Assert.Same(door.GetComponent<BoxCollider2D>(), door.collider);
        Assert.Equal(State.Default, door.state);
        Assert.Equal(AnimationState.Close, door.animState);
        Assert.All(door.selectedLayers.Concat(door.correctLayers).Concat(door.incorrectLayers), i => Assert.False(i.enabled));
    }

    /// <summary>
    /// Open and Opening count as one way, Close and Closing as the other. A trigger fires when
    /// Opening or Closing turns the door to the opposite way, even halfway through a move.
    /// Arriving, as from Opening to Open, fires nothing.
    /// </summary>
    [Theory]
    [InlineData(AnimationState.Close, AnimationState.Opening, ShowTrigger)]
    [InlineData(AnimationState.Closing, AnimationState.Opening, ShowTrigger)]
    [InlineData(AnimationState.Open, AnimationState.Opening, null)]
    [InlineData(AnimationState.Opening, AnimationState.Opening, null)]
    [InlineData(AnimationState.Open, AnimationState.Closing, HideTrigger)]
    [InlineData(AnimationState.Opening, AnimationState.Closing, HideTrigger)]
    [InlineData(AnimationState.Close, AnimationState.Closing, null)]
    [InlineData(AnimationState.Closing, AnimationState.Closing, null)]
    [InlineData(AnimationState.Opening, AnimationState.Open, null)]
    [InlineData(AnimationState.Closing, AnimationState.Close, null)]
    public void A_door_fires_a_trigger_only_when_it_changes_its_way(AnimationState from, AnimationState to, string? trigger)
    {
        using var host = Host();
        var door = NewDoor(out var animator);
        // Writing the field directly sets the starting point without firing a trigger that would
        // spoil the check.
        door.animState = from;
        door.SetAnimationState(to);
        Assert.Equal(to, door.animState);
        // For a null trigger both comparisons are false, so neither trigger may be set.
        Assert.Equal(trigger == ShowTrigger, animator.GetBool(ShowTrigger));
        Assert.Equal(trigger == HideTrigger, animator.GetBool(HideTrigger));
    }

    [Theory]
    [InlineData(State.Selected)]
    [InlineData(State.Correct)]
    [InlineData(State.Incorrect)]
    public void Each_look_shows_exactly_its_own_layers_and_closing_the_door_clears_it(State look)
    {
        using var host = Host();
        var door = NewDoor(out _);
        door.SetVisualState(look);
        Assert.Equal(look, door.state);
        Assert.All(door.selectedLayers, i => Assert.Equal(look == State.Selected, i.enabled));
        Assert.All(door.correctLayers, i => Assert.Equal(look == State.Correct, i.enabled));
        Assert.All(door.incorrectLayers, i => Assert.Equal(look == State.Incorrect, i.enabled));

        // A new door is already at Close, so the look is cleared even when the animation state
        // does not change.
        door.SetAnimationState(AnimationState.Close);
        Assert.Equal(State.Default, door.state);
        Assert.All(door.selectedLayers.Concat(door.correctLayers).Concat(door.incorrectLayers), i => Assert.False(i.enabled));
    }

    [Fact]
    public void Replacing_a_creature_destroys_the_old_one_with_its_fade_and_seats_the_new_one()
    {
        using var host = Host();
        var holder = new GameObject("holder").transform;
        var door = NewDoor(out _, holder);
        var old = NewCreature();
        door.SetOccupant(old);
        Assert.Same(holder, old.transform.parent);

        // A 10 s fade run by the old creature itself is still going when the creature is replaced,
        // so it has to end with its owner.
        var fade = old.StartRoutine(old.LerpColor(Color.white, Color.black, 10f));
        host.Step();
        var next = NewCreature(MatchOccupant.Colour.Pink);
        // An odd position and scale show that seating resets both to zero and one under the
        // holder.
        next.transform.localPosition = new Vector3(50, 60, 7);
        next.transform.localScale = new Vector3(3, 3, 3);
        door.SetOccupant(next);

        // Read without a further step: the old creature and its fade are gone as soon as
        // SetOccupant returns.
        Assert.False(old.IsAlive);
        Assert.False(fade.IsRunning);
        Assert.Same(next, door.occupant);
        Assert.Same(holder, next.transform.parent);
        Assert.Equal(Vector3.Zero, next.transform.localPosition);
        Assert.Equal(Vector3.One, next.transform.localScale);

        // Removing also destroys the creature, so a caller must not go on using it.
        door.RemoveOccupant();
        Assert.Null(door.occupant);
        Assert.False(next.IsAlive);
    }

    [Fact]
    public void A_fade_steps_once_a_frame_and_ends_exactly_on_its_target()
    {
        using var host = Host();
        var creature = NewCreature();
        var from = new Color(0, 0, 0, 1);
        var to = new Color(1, 0.5f, 0.25f, 1);
        var fade = creature.StartRoutine(creature.LerpColor(from, to, 0.1f));
        var seen = new List<Color> { creature.sprite!.color };
        // Steps of 0.03 s replace the default step here, so a fade of 0.1 s does not end on a
        // frame boundary and must set its target itself.
        while (fade.IsRunning) { host.Step(0.03); seen.Add(creature.sprite.color); }

        // The first step runs when started (with no time gone yet); one more per frame; the last write is the target.
        Assert.Equal(from, seen[0]);
        Assert.Equal(to, seen[^1]);
        // One reading at the start and one for each of five frames.
        Assert.Equal(6, seen.Count);
        // After the first frame 0.03 of 0.1 s has gone, so the colour is 0.3 of the way.
        Match2Fixture.SameColour(Color.Lerp(from, to, 0.3f), seen[1]);
    }

    [Fact]
    public void The_hint_flash_takes_two_and_four_tenths_seconds_and_a_flash_count_of_zero_does_nothing()
    {
        using var host = Host();
        var runner = Runner.New();
        var creature = NewCreature();
        creature.sprite!.color = Color.white;

        // A count of zero ends the routine at its start: no frame is needed, and neither the tint
        // nor the fade handle is touched.
        var none = runner.StartRoutine(creature.FlashImage(Color.white, Color.yellow, 0, 0.1f, 0.5f));
        Assert.False(none.IsRunning);
        Assert.Null(creature.lerpRoutine);
        Assert.Equal(Color.white, creature.sprite.color);

        var flash = runner.StartRoutine(creature.FlashImage(Color.white, Color.yellow, 2, 0.1f, 0.5f));
        // A set keeps one copy of each routine, so reading the handle every frame still counts
        // distinct fades.
        var lerpRoutines = new HashSet<Routine>();
        float start = Time.time;
        float yellowAt = -1;
        // The 5 s limit ends the loop if the flash never does.
        while (flash.IsRunning && Time.time - start < 5)
        {
            if (creature.lerpRoutine is { } r) lerpRoutines.Add(r);
            host.Step();
            // White and yellow differ in blue, so that channel shows when the first fade arrives.
            // The start value of -1 marks "not yet", and later arrivals do not overwrite the
            // first.
            if (yellowAt < 0 && MathF.Abs(creature.sprite.color.b - Color.yellow.b) < 1e-4f) yellowAt = Time.time - start;
        }

        // Two flashes are four fades of 0.5 s, or 2 s; the other 0.4 s fits 0.1 s for each fade.
        // The tolerance of 0.05 s is about three frames.
        Assert.Equal(2.4f, Time.time - start, 0.05f);
        Assert.Equal(0.5f, yellowAt, 0.05f);
        // Four fades, each on the creature; the handle is cleared at the end and the tint is back to white.
        Assert.Equal(4, lerpRoutines.Count);
        Assert.Null(creature.lerpRoutine);
        Match2Fixture.SameColour(Color.white, creature.sprite.color);
    }

    [Fact]
    public void A_flash_whose_creature_is_destroyed_ends_quietly()
    {
        using var host = Host();
        var runner = Runner.New();
        var creature = NewCreature();
        var flash = runner.StartRoutine(creature.FlashImage(Color.white, Color.yellow, 2, 0.1f, 0.5f));
        // At 0.3 s the first fade of 0.5 s is halfway. The runner outlives the creature, so the
        // flash itself must notice the loss and finish without logging a warning or error.
        host.RunSeconds(0.3);
        Component.Destroy(creature.gameObject);
        // Longer than the whole flash of 2.4 s, so a routine that kept going would have touched
        // the destroyed creature by now.
        host.RunSeconds(3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.False(flash.IsRunning);
    }

    [Fact]
    public void Picking_takes_two_distinct_doors_in_their_default_look_and_judges_the_pair_by_colour()
    {
        using var host = Host();
        var doors = new List<AnimatedDoor>();
        foreach (var colour in new[] { MatchOccupant.Colour.Red, MatchOccupant.Colour.Red, MatchOccupant.Colour.Blue })
        {
            var door = NewDoor(out _);
            // Sets the field directly, without the seating and replacing that SetOccupant does;
            // picking needs only the colour.
            door.occupant = NewCreature(colour);
            doors.Add(door);
        }
        var picked = new List<AnimatedDoor>();

        // Pick changes both the list it is given and the look of the doors, and its result says
        // what the click meant.
        Assert.Equal(DoorPicking.Outcome.First, DoorPicking.Pick(picked, doors[0]));
        Assert.Equal(State.Selected, doors[0].state);
        // Even with its look back to Default a picked door is not picked again.
        doors[0].SetVisualState(State.Default);
        // The list decides here, not the look: a door already in it is ignored.
        Assert.Equal(DoorPicking.Outcome.Ignored, DoorPicking.Pick(picked, doors[0]));
        Assert.Equal(DoorPicking.Outcome.Right, DoorPicking.Pick(picked, doors[1]));
        Assert.Equal(new[] { State.Correct, State.Correct }, new[] { doors[0].state, doors[1].state });
        // A third door, even one in its Default look, finds two picked.
        Assert.Equal(DoorPicking.Outcome.Ignored, DoorPicking.Pick(picked, doors[2]));
        Assert.Equal(State.Default, doors[2].state);
        // Pick leaves a judged pair in the list, so the caller has to clear it before the next
        // round, as is done below.
        Assert.Equal(2, picked.Count);

        picked.Clear();
        doors[0].SetVisualState(State.Default);
        doors[1].SetVisualState(State.Incorrect);
        // Door 1 is no longer in the list but still looks Incorrect, so the look alone is enough
        // to refuse it.
        Assert.Equal(DoorPicking.Outcome.Ignored, DoorPicking.Pick(picked, doors[1]));
        Assert.Equal(DoorPicking.Outcome.First, DoorPicking.Pick(picked, doors[2]));
        // Blue then red: both doors turn Incorrect, including the one that was Selected.
        Assert.Equal(DoorPicking.Outcome.Wrong, DoorPicking.Pick(picked, doors[0]));
        Assert.Equal(new[] { State.Incorrect, State.Incorrect }, new[] { doors[2].state, doors[0].state });
        // Others gives the doors not in the picked list; with 2 and 0 picked, that leaves door 1.
        Assert.Equal(new[] { doors[1] }, DoorPicking.Others(doors, picked));
    }
}
