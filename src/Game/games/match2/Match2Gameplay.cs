using System.Collections;
using Norv.Statemachine;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Match2;

/// <summary>
/// The match-two round. A row of doors opens on creatures of different colours, two of which share one;
/// the players touch two doors, which light up as correct or incorrect; the doors close, new creatures are
/// dealt and the doors open again. When nobody has found the pair a while after a deal, its two creatures
/// flash. After the round time the doors close and <see cref="ZiboGameState.Finish"/> takes the players
/// back to the menu.
/// <para>Timeline with the defaults: 1 s, then (curtain off-screen) 1 s pause, 0.5 s opening, play; each
/// attempt: 0.5 s closing (plus 1 s and 0.5 s when the choice lingers), 1 s pause, 0.5 s opening. 30 s after
/// the first deal began every door closes, and 0.5 s later the round finishes. Any curtain transition
/// stops every routine of the round.</para>
/// </summary>
public class Match2Gameplay : ZiboGameState
{
    /// <summary>How the doors close after an attempt.</summary>
    public enum RefreshMethod
    {
        /// <summary>The other doors close first; the picked two close a little later.</summary>
        LingeringChoice = 0,
        All = 1,
    }

    /// <summary>Creature templates, one colour each; with distinct colours every deal holds exactly one pair.</summary>
    public MatchOccupant?[] matchPossibilities = Array.Empty<MatchOccupant?>();
    /// <summary>The doors in their fixed order; there must be one more than there are templates.</summary>
    public List<AnimatedDoor> doors = new();
    public List<AnimatedDoor> selectedDoors = new();
    /// <summary>The colour that occurs twice in the current deal.</summary>
    public MatchOccupant.Colour matchColor = MatchOccupant.Colour.Blue;
    public float hintDuration = 4f;
    /// <summary>Game time of the pending hint; 0 when none is pending.</summary>
    public float nextHint;
    public List<Routine> hintRoutines = new();
    public RefreshMethod doorCloseMode = RefreshMethod.All;
    public float openDuration = 0.5f;
    public float closeDuration = 0.5f;
    public float pauseDuration = 1f;

    /// <summary>Pairs found in this round, shown by <see cref="pairsFound"/> and at the end.</summary>
    public int pairs;
    /// <summary>The visible count of pairs found; may be absent.</summary>
    public Norv.Whackamole.ScoreCounter? pairsFound;
    /// <summary>The end-of-round result shown before the curtain comes; may be absent.</summary>
    public Norv.Whackamole.ScorePresentation? endScore;
    public float endScoreDuration = 4f;
    /// <summary>How long a right pair stays open before the doors close, so its creatures are seen to be happy (0: at once).</summary>
    public float rightPairHold;

    // Reused from deal to deal.
    private readonly List<MatchOccupant> _dealt = new();
    private readonly List<MatchOccupant> _shuffled = new();
    private readonly List<MatchOccupant> _candidates = new();

    public Match2Gameplay()
    {
        stateDuration = 30f;
    }

    public override void Prepare()
    {
        allowInput = false;
        gameplayEnding = false;
        pairs = 0;
    }

    public override void Begin()
    {
        base.Begin();
        StartRoutine(PlayGameRoutine());
    }

    public override void Dispose()
    {
        base.Dispose();
        hintRoutines.Clear();
    }

    protected override void Update()
    {
        InputStep();
        HintStep();
    }

    /// <summary>
    /// The round: a second's wait, then (once the curtain is off the screen) the first deal and the round time,
    /// then every door closes and the round finishes.
    /// </summary>
    public IEnumerator PlayGameRoutine()
    {
        yield return Wait.Seconds(1f);
        // A curtain still on its way out holds the start back, as in the other rounds, instead of
        // leaving the players in front of shut doors until the idle timeout.
        while (transitionMaster is { IsAlive: true } && !transitionMaster.IsOffScreen) yield return null;

        StartRoutine(GenerateNewMatches());
        yield return Wait.Seconds(stateDuration);

        allowInput = false;
        gameplayEnding = true;
        SetDoorAnimationState(AnimatedDoor.AnimationState.Closing);
        yield return Wait.Seconds(closeDuration);
        if (endScore is { IsAlive: true })
        {
            if (pairsFound is { IsAlive: true }) pairsFound.gameObject.SetActive(false);
            endScore.gameObject.SetActive(true);
            endScore.Score = pairs;
            endScore.Display();
            yield return Wait.Seconds(endScoreDuration);
        }
        Finish();
    }

    /// <summary>The deal: a pause, new creatures behind every door, the doors open, then input is on again.</summary>
    public IEnumerator GenerateNewMatches()
    {
        yield return Wait.Seconds(pauseDuration);
        if (gameplayEnding) yield break;
        SpawnRandomMatches();
        SetDoorAnimationState(AnimatedDoor.AnimationState.Opening);
        yield return Wait.Seconds(openDuration);
        // A round that ended while these doors were opening stays closed to touches.
        if (!gameplayEnding) allowInput = true;
    }

    /// <summary>
    /// One creature of every template, one more of a template drawn at random (the pair), shuffled and
    /// handed to the doors in order. The previous creatures are destroyed.
    /// </summary>
    public void SpawnRandomMatches()
    {
        _dealt.Clear();
        _candidates.Clear();
        for (int i = 0; i < matchPossibilities.Length; i++)
        {
            var template = matchPossibilities[i];
            if (template is not { IsAlive: true }) continue;
            _candidates.Add(template);
            _dealt.Add(Make(template));
        }
        if (_candidates.Count == 0)
        {
            Log.Warning("Match2Gameplay has no creature templates to deal.");
            return;
        }
        // The pair's template is drawn among the templates that exist, so an empty entry never spoils a deal.
        var pair = Make(_candidates[Rand.Range(0, _candidates.Count)]);
        _dealt.Add(pair);
        matchColor = pair.colour;
        nextHint = Time.time + hintDuration;

        _shuffled.Clear();
        while (_dealt.Count > 0)
        {
            int pick = Rand.Range(0, _dealt.Count);
            _shuffled.Add(_dealt[pick]);
            _dealt.RemoveAt(pick);
        }

        if (_shuffled.Count != doors.Count)
            Log.Warning("Match2Gameplay deals " + _shuffled.Count + " creatures to " + doors.Count + " doors; the row needs one door more than there are templates.");
        for (int i = 0; i < doors.Count; i++)
        {
            var door = doors[i];
            if (door is not { IsAlive: true }) continue;
            if (i < _shuffled.Count)
            {
                door.SetOccupant(_shuffled[i]);
                _shuffled[i].gameObject.SetActive(true);
            }
            else
            {
                door.RemoveOccupant();
            }
        }
        // Creatures without a door would stand about in the scene.
        for (int i = doors.Count; i < _shuffled.Count; i++) Destroy(_shuffled[i].gameObject);
        _shuffled.Clear();
    }

    private static MatchOccupant Make(MatchOccupant template) => Instantiate(template);

    /// <summary>
    /// Every current touch is tested against every door: the door's screen position is the main camera's
    /// projection of its position, its half size half its collider's size in pixels (edges included).
    /// A finger resting on a door reaches <see cref="DoorClicked"/> every frame; picking ignores the repeats.
    /// </summary>
    private void InputStep()
    {
        if (!allowInput || inputManager is not { IsAlive: true } input) return;
        var points = input.screenSpaceInputs;
        if (points.Count == 0) return;
        var cam = Camera.main;
        for (int p = 0; p < points.Count; p++)
        {
            var point = points[p];
            for (int d = 0; d < doors.Count; d++)
            {
                var door = doors[d];
                if (door is not { IsAlive: true } || door.collider is not { IsAlive: true } box) continue;
                var world = door.transform.position;
                var screen = cam is { IsAlive: true } ? cam.WorldToScreenPoint(world) : world;
                var half = box.size * 0.5f;
                if (MathF.Abs(point.X - screen.X) <= half.X && MathF.Abs(point.Y - screen.Y) <= half.Y)
                    DoorClicked(door);
            }
        }
    }

    /// <summary>At most one hint per deal: the creatures of the pair flash once the hint's time has come.</summary>
    private void HintStep() => DoorPicking.HintStep(this, doors, matchColor, ref nextHint, hintRoutines);

    /// <summary>
    /// A door was touched. Only a door in its Default look counts, only while input is on, and only up to two
    /// doors per attempt. The first picked door is Selected; the second decides: Correct or Incorrect for both.
    /// </summary>
    public void DoorClicked(AnimatedDoor door)
    {
        if (!allowInput) return;
        var outcome = DoorPicking.Pick(selectedDoors, door);
        if (outcome is DoorPicking.Outcome.Ignored or DoorPicking.Outcome.First) return;
        if (outcome == DoorPicking.Outcome.Right)
        {
            pairs++;
            if (pairsFound is { IsAlive: true }) pairsFound.Score = pairs;
        }

        DoorPicking.StopHints(this, doors, hintRoutines);
        // The attempt is made: a hint still pending for this deal would flash on doors that are closing.
        nextHint = 0f;
        StartRoutine(MatchRoutine(new List<AnimatedDoor>(selectedDoors)));
    }

    /// <summary>
    /// After an attempt: input off, a right pair stays open a moment to be enjoyed, the doors close (all at
    /// once, or the picked two 1.5 s after the others), then the next deal opens them again.
    /// </summary>
    public IEnumerator MatchRoutine(List<AnimatedDoor> matches)
    {
        allowInput = false;
        if (rightPairHold > 0 && matches.Count == 2 && matches[0].state == AnimatedDoor.State.Correct)
            yield return Wait.Seconds(rightPairHold);
        var others = DoorPicking.Others(doors, matches);

        if (doorCloseMode == RefreshMethod.All)
        {
            SetDoorAnimationState(AnimatedDoor.AnimationState.Closing);
            yield return Wait.Seconds(closeDuration);
        }
        else if (doorCloseMode == RefreshMethod.LingeringChoice)
        {
            SetDoorAnimationState(AnimatedDoor.AnimationState.Closing, others);
            yield return Wait.Seconds(closeDuration + pauseDuration);
            SetDoorAnimationState(AnimatedDoor.AnimationState.Closing, matches);
            yield return Wait.Seconds(closeDuration);
        }

        selectedDoors.Clear();
        yield return GenerateNewMatches();
    }

    /// <summary>
    /// Sets each door of <paramref name="which"/> (every door when null) to <paramref name="newState"/>. An
    /// opening is followed by Open after <see cref="openDuration"/>, a closing by Close after
    /// <see cref="closeDuration"/>, each on the doors it was given.
    /// </summary>
    public void SetDoorAnimationState(AnimatedDoor.AnimationState newState, List<AnimatedDoor>? which = null)
    {
        var list = which ?? doors;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { IsAlive: true } door) door.SetAnimationState(newState);

        if (newState == AnimatedDoor.AnimationState.Opening)
            StartRoutine(FollowUp(AnimatedDoor.AnimationState.Open, openDuration, list));
        else if (newState == AnimatedDoor.AnimationState.Closing)
            StartRoutine(FollowUp(AnimatedDoor.AnimationState.Close, closeDuration, list));
    }

    private IEnumerator FollowUp(AnimatedDoor.AnimationState then, float delay, List<AnimatedDoor> list)
    {
        yield return Wait.Seconds(delay);
        SetDoorAnimationState(then, list);
    }
}
