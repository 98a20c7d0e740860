using PlaySurface.Engine;

namespace Norv.Match2;

/// <summary>
/// The picking rules both door managers follow: two doors per attempt, each in its Default look and
/// picked once; the first lights up as Selected, the second decides Correct or Incorrect for both. Also
/// the pair's hint flash and its stopping, and the doors an attempt leaves out.
/// </summary>
public static class DoorPicking
{
    /// <summary>What a touch on a door did.</summary>
    public enum Outcome
    {
        /// <summary>Nothing: the door was not in its Default look, already picked, or two were picked.</summary>
        Ignored,
        /// <summary>The first door of the attempt, now Selected.</summary>
        First,
        /// <summary>The second door, its creature the colour of the first's: both Correct.</summary>
        Right,
        /// <summary>The second door, another colour: both Incorrect.</summary>
        Wrong,
    }

    /// <summary>Adds <paramref name="door"/> to <paramref name="selected"/> when the rules allow it and sets the looks.</summary>
    public static Outcome Pick(List<AnimatedDoor> selected, AnimatedDoor door)
    {
        if (door is not { IsAlive: true } || door.state != AnimatedDoor.State.Default) return Outcome.Ignored;
        if (selected.Count >= 2 || selected.Contains(door)) return Outcome.Ignored;
        selected.Add(door);
        if (selected.Count == 1)
        {
            door.SetVisualState(AnimatedDoor.State.Selected);
            return Outcome.First;
        }

        var first = selected[0];
        bool right = first.occupant is { IsAlive: true } a && door.occupant is { IsAlive: true } b && a.colour == b.colour;
        var look = right ? AnimatedDoor.State.Correct : AnimatedDoor.State.Incorrect;
        first.SetVisualState(look);
        door.SetVisualState(look);
        return right ? Outcome.Right : Outcome.Wrong;
    }

    /// <summary>The hint: white to yellow and back, twice, 0.5 s per fade with 0.1 s pauses (2.4 s in all).</summary>
    public const int HintFlashes = 2;
    public const float HintFade = 0.5f;
    public const float HintPause = 0.1f;

    /// <summary>
    /// Once the game time has reached <paramref name="nextHint"/> (0: none pending): clears it and starts, on
    /// <paramref name="owner"/>, the flash of every creature of <paramref name="colour"/>, keeping the handles.
    /// </summary>
    public static void HintStep(Behaviour owner, List<AnimatedDoor> doors, MatchOccupant.Colour colour, ref float nextHint, List<Routine> hintRoutines)
    {
        if (nextHint == 0f || Time.time < nextHint) return;
        nextHint = 0f;
        for (int i = 0; i < doors.Count; i++)
        {
            var door = doors[i];
            if (door is not { IsAlive: true } || door.occupant is not { IsAlive: true } creature || creature.colour != colour) continue;
            hintRoutines.Add(owner.StartRoutine(creature.FlashImage(Color.white, Color.yellow, HintFlashes, HintPause, HintFade)));
        }
    }

    /// <summary>Stops every running hint flash and forgets the handles; creatures that were flashing get their colour back.</summary>
    public static void StopHints(Behaviour owner, List<AnimatedDoor> doors, List<Routine> hintRoutines)
    {
        bool flashing = hintRoutines.Count > 0;
        for (int i = 0; i < hintRoutines.Count; i++) owner.StopRoutine(hintRoutines[i]);
        hintRoutines.Clear();
        if (!flashing) return;
        for (int i = 0; i < doors.Count; i++)
            if (doors[i] is { IsAlive: true } door && door.occupant is { IsAlive: true } o) o.StopFlash();
    }

    /// <summary>The doors of <paramref name="doors"/> that are not among <paramref name="matches"/>, in order.</summary>
    public static List<AnimatedDoor> Others(List<AnimatedDoor> doors, List<AnimatedDoor> matches)
    {
        var others = new List<AnimatedDoor>(doors.Count);
        for (int i = 0; i < doors.Count; i++)
            if (!matches.Contains(doors[i])) others.Add(doors[i]);
        return others;
    }
}
