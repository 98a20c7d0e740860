/*
 * Drives DoorMaster, the manager that opens and shuts a set of doors, takes clicks on them and
 * judges pairs by the colour of their creatures. DoorMasterRig builds four doors with the manager
 * and its helpers, and the tests click doors, read the fired triggers and step time by hand.
 * Clicks are refused until the doors are opened; a second pick starts the match routine, which
 * closes the doors over the following frames. Triggers are cleared as they are read, so the order
 * of those reads matters. The journal records when the manager reports animating and closed.
 */
using Norv;
using Norv.Match2;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Ui;
using static Norv.Match2.AnimatedDoor;

namespace PlaySurface.Game.Tests.Match2;

/// <summary>Four doors (green, green, red, blue) under a door manager with a score, sounds and an audio manager.</summary>
internal sealed class DoorMasterRig : IDisposable
{
    /// <summary>
    /// A power of two, so frame times add up without rounding and the tests can compare them
    /// exactly. Half a second is 32 frames.
    /// </summary>
    public const double Dt = 1.0 / 64.0;
    public readonly HeadlessHost host;
    public DoorMaster master = null!;
    public AnimatedDoor[] doors = null!;
    public Animator[] animators = null!;
    public ScoreCounter score = null!;
    public AudioSource right = null!, wrong = null!;
    public AudioManager audio = null!;
    public readonly List<string> journal = new();

    /// <summary>
    /// The single step lets the new objects start and leaves Time.time at 1/64, which is the offset
    /// seen in the expected times.
    /// </summary>
    public DoorMasterRig(DoorMaster.RefreshMethod method = DoorMaster.RefreshMethod.All)
    {
        host = Hosts.WithScene(() => Build(method));
        host.DefaultStep = Dt;
        host.Step();
    }

    private void Build(DoorMaster.RefreshMethod method)
    {
        audio = new GameObject("audio").AddComponent<AudioManager>();
        score = new GameObject("score").AddComponent<ScoreCounter>();
        // A clip of zeros gives both sources something to play, so isPlaying shows which one was
        // started.
        var clip = AudioClip.Create("beep", new float[4410]);
        right = new GameObject("right").AddComponent<AudioSource>(s => s.clip = clip);
        wrong = new GameObject("wrong").AddComponent<AudioSource>(s => s.clip = clip);

        // Doors 0 and 1 form the one matching pair; any other two are a mismatch.
        var colours = new[] { MatchOccupant.Colour.Green, MatchOccupant.Colour.Green, MatchOccupant.Colour.Red, MatchOccupant.Colour.Blue };
        doors = new AnimatedDoor[colours.Length];
        animators = new Animator[colours.Length];
        // Triggers only, no transitions: a fired trigger stays set until the test reads it.
        var controller = new PlaySurface.Engine.Animation.AnimatorController("triggers");
        controller.AddTrigger(ShowTrigger).AddTrigger(HideTrigger);
        controller.AddState("Idle");
        for (int i = 0; i < colours.Length; i++)
        {
            var go = new GameObject("door" + i);
            animators[i] = go.AddComponent<Animator>(a => a.controller = controller);
            doors[i] = go.AddComponent<AnimatedDoor>();
            var creature = new GameObject("creature" + i);
            var image = creature.AddComponent<Image>();
            var colour = colours[i];
            doors[i].occupant = creature.AddComponent<MatchOccupant>(o => { o.colour = colour; o.sprite = image; });
        }

        // The callback fills the manager's fields. Closing takes 0.5 s, and the 1 s pause counts
        // in the lingering mode, where the picked doors wait for it.
        master = new GameObject("doors").AddComponent<DoorMaster>(m =>
        {
            m.doors = doors.ToList();
            m.scoreCounter = score;
            m.correct = right;
            m.wrong = wrong;
            m.rMethod = method;
            m.openDuration = 0.5f;
            m.closeDuration = 0.5f;
            m.pauseDuration = 1f;
        });
        // Each entry carries the time of the event, so a test can check both order and moment.
        master.OnDoorsAnimating.AddListener(() => journal.Add("animating@" + Time.time));
        master.OnDoorsClosed.AddListener(() => journal.Add("closed@" + Time.time));
    }

    /// <summary>Which doors have a trigger waiting (read before the animators consume it), then clears them.</summary>
    public string Triggers()
    {
        var parts = new List<string>();
        for (int i = 0; i < animators.Length; i++)
        {
            // Builds text such as "hide0 hide2" in door order; an empty string means no trigger
            // was waiting. Resetting both triggers keeps an old one from turning up in the next
            // reading.
            if (animators[i].GetBool(ShowTrigger)) parts.Add("show" + i);
            if (animators[i].GetBool(HideTrigger)) parts.Add("hide" + i);
            animators[i].ResetTrigger(ShowTrigger);
            animators[i].ResetTrigger(HideTrigger);
        }
        return string.Join(" ", parts);
    }

    public void Dispose() => host.Dispose();
}

public class DoorMasterTests
{
    [Fact]
    public void A_right_pair_scores_one_point_and_plays_the_right_sound_a_wrong_pair_scores_nothing()
    {
        using var rig = new DoorMasterRig();
        var m = rig.master;
        Assert.Same(rig.audio, m.audioManager);

        // Shut doors take no picks.
        m.DoorClicked(rig.doors[0]);
        Assert.Empty(m.selectedDoors);

        m.SetDoorState(DoorMaster.State.Open, true);
        Assert.Equal("show0 show1 show2 show3", rig.Triggers());
        m.DoorClicked(rig.doors[0]);
        // The second click on the same door is ignored: it stays Selected and is not paired with
        // itself.
        m.DoorClicked(rig.doors[0]);
        Assert.Equal(State.Selected, rig.doors[0].state);
        m.DoorClicked(rig.doors[1]);
        // No frame has run since the second click, so score, looks, sound and hide triggers are
        // all set within the click itself; only the wait for closing is left.
        Assert.Equal(1, rig.score.Score);
        Assert.Equal(State.Correct, rig.doors[0].state);
        Assert.Equal(State.Correct, rig.doors[1].state);
        Assert.True(rig.right.isPlaying);
        Assert.False(rig.wrong.isPlaying);
        Assert.Equal(DoorMaster.State.Animating, m.currentState);
        Assert.Equal("hide0 hide1 hide2 hide3", rig.Triggers());

        // A third door while the two close is refused; the doors are shut again after the closing time.
        m.DoorClicked(rig.doors[2]);
        Assert.Equal(State.Default, rig.doors[2].state);
        // Exactly the closing time, 32 frames. The pair was judged at 1/64, so closed is reported
        // at 1/64 + 0.5.
        rig.host.RunSeconds(0.5);
        Assert.Equal(DoorMaster.State.Closed, m.currentState);
        Assert.Empty(m.selectedDoors);
        Assert.Equal(new[] { "animating@" + (1 / 64f), "closed@" + (1 / 64f + 0.5f) }, rig.journal);
        // The manager leaves the looks alone until the doors are opened again.
        Assert.Equal(State.Correct, rig.doors[0].state);

        m.SetDoorState(DoorMaster.State.Open, true);
        // Opening is what puts the looks back to Default, and a door has to be in that look to be
        // picked again.
        Assert.All(rig.doors, d => Assert.Equal(State.Default, d.state));
        // Red and green differ, so the score stays at the 1 earned before.
        m.DoorClicked(rig.doors[2]);
        m.DoorClicked(rig.doors[0]);
        Assert.Equal(1, rig.score.Score);
        Assert.Equal(State.Incorrect, rig.doors[2].state);
        Assert.Equal(State.Incorrect, rig.doors[0].state);
        Assert.True(rig.wrong.isPlaying);
    }

    [Fact]
    public void The_match_routine_does_nothing_while_the_doors_are_animating()
    {
        using var rig = new DoorMasterRig();
        var m = rig.master;
        m.SetDoorState(DoorMaster.State.Open, true);
        rig.Triggers();
        m.DoorClicked(rig.doors[0]);
        m.DoorClicked(rig.doors[2]);
        // Clears the hide triggers of the first pair, so anything read later could come only from
        // the second routine.
        rig.Triggers();

        // Entered again while animating: it waits one frame and ends, firing nothing and reporting nothing.
        var again = m.StartRoutine(m.MatchRoutine(new List<AnimatedDoor> { rig.doors[1], rig.doors[3] }));
        Assert.True(again.IsRunning);
        Assert.Equal("", rig.Triggers());
        rig.host.Step();
        Assert.False(again.IsRunning);
        Assert.Equal(DoorMaster.State.Animating, m.currentState);
        rig.host.RunSeconds(1);
        // One animating and one closed entry, both from the first pair; the repeated routine adds
        // none.
        Assert.Equal(2, rig.journal.Count);
        Assert.Equal("", rig.Triggers());
    }

    [Fact]
    public void With_a_lingering_choice_the_picked_doors_hide_after_the_others_and_the_pause()
    {
        using var rig = new DoorMasterRig(DoorMaster.RefreshMethod.LingeringChoice);
        var m = rig.master;
        m.SetDoorState(DoorMaster.State.Open, true);
        rig.Triggers();
        m.DoorClicked(rig.doors[1]);
        m.DoorClicked(rig.doors[3]);
        // In this mode the click hides only the two doors that were not picked.
        Assert.Equal("hide0 hide2", rig.Triggers());

        var hides = new List<(float at, string what)>();
        // The count of 192 frames, or 3 s, stops the loop if the doors never report Closed.
        for (int i = 0; i < 64 * 3 && m.currentState != DoorMaster.State.Closed; i++)
        {
            rig.host.Step();
            var t = rig.Triggers();
            // Takes off the rig's first step, so times count from the click.
            if (t != "") hides.Add((Time.time - 1 / 64f, t));
        }
        // 0.5 s for the others to close plus the 1 s pause gives 1.5. The picked doors then need
        // 0.5 s themselves, so closed comes at 2 s after the click.
        Assert.Equal(new[] { (1.5f, "hide1 hide3") }, hides);
        Assert.Equal("closed@" + (1 / 64f + 2f), rig.journal[^1]);
    }

    [Fact]
    public void Closing_all_doors_from_outside_fires_hide_and_the_hint_flashes_the_colour_it_was_given()
    {
        using var rig = new DoorMasterRig();
        var m = rig.master;
        // The hide triggers fire although the doors were never opened, while moving on to
        // Animating fires none.
        m.SetDoorState(DoorMaster.State.Closed, true);
        Assert.Equal("hide0 hide1 hide2 hide3", rig.Triggers());
        m.SetDoorState(DoorMaster.State.Animating, true);
        Assert.Equal("", rig.Triggers());

        m.SetMatchColour(MatchOccupant.Colour.Green);
        // nextHint is a point in time, not a countdown: 4 s after the colour was set. Running 4.1
        // s goes just past it, when the two green doors flash and the red one does not.
        Assert.Equal(Time.time + 4f, m.nextHint, 0.001f);
        rig.host.RunSeconds(4.1);
        Assert.Equal(2, m.hintRoutines.Count);
        Assert.NotNull(rig.doors[0].occupant!.lerpRoutine);
        Assert.NotNull(rig.doors[1].occupant!.lerpRoutine);
        Assert.Null(rig.doors[2].occupant!.lerpRoutine);
    }

    [Fact]
    public void A_second_door_manager_removes_itself()
    {
        using var rig = new DoorMasterRig();
        var second = new GameObject("second").AddComponent<DoorMaster>();
        // The removal is checked after a frame; the first manager stays the shared instance.
        rig.host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(rig.master, DoorMaster.instance);
    }
}
