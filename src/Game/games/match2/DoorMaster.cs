using System.Collections;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace Norv.Match2;

/// <summary>
/// A door manager that a scene wires itself instead of running the round controller: it picks doors and
/// closes them as <see cref="Match2Gameplay"/> does, but fires the doors' "show" and "hide" triggers
/// directly, counts a point for every right pair and plays a sound for right and wrong. It deals no
/// creatures and has no input step; what happens once the doors are closed is up to the listeners of
/// <see cref="OnDoorsClosed"/>. The first manager of a run is the active one; a later one removes itself.
/// <para>States: Closed → Open (set from outside) → Animating (after the second pick) → Closed.</para>
/// </summary>
public class DoorMaster : Behaviour
{
    public enum State
    {
        Closed = 0,
        Animating = 1,
        Open = 2,
    }

    public enum RefreshMethod
    {
        LingeringChoice = 0,
        All = 1,
    }

    /// <summary>The active manager.</summary>
    public static DoorMaster? instance => HostInstance<DoorMaster>.Current;

    public RefreshMethod rMethod = RefreshMethod.All;
    public State currentState = State.Closed;
    public List<AnimatedDoor> selectedDoors = new();
    public float openDuration;
    public float pauseDuration;
    public float closeDuration;
    public float hintDuration = 4f;
    public float nextHint;
    public MatchOccupant.Colour matchColor = MatchOccupant.Colour.Blue;
    public List<Routine> hintRoutines = new();
    public GameEvent OnDoorsAnimating = new();
    public GameEvent OnDoorsClosed = new();
    public List<AnimatedDoor> doors = new();
    public ScoreCounter? scoreCounter;
    /// <summary>The scene's audio manager; the first one found when the component is created if not set.</summary>
    public AudioManager? audioManager;
    public AudioSource? wrong;
    public AudioSource? correct;

    protected override void Awake()
    {
        if (!HostInstance<DoorMaster>.TryRegister(this))
        {
            Destroy(gameObject);
            return;
        }
        if (audioManager is not { IsAlive: true }) audioManager = FindObjectOfType<AudioManager>();
    }

    protected override void Update() => HintStep();

    /// <summary>The colour the hint looks for; the hint comes <see cref="hintDuration"/> seconds from now.</summary>
    public void SetMatchColour(MatchOccupant.Colour col)
    {
        matchColor = col;
        nextHint = Time.time + hintDuration;
    }

    /// <summary>
    /// Sets the manager's state; with <paramref name="initializeState"/> the doors follow: Closed fires "hide"
    /// on every door, Open clears every look and fires "show".
    /// </summary>
    public void SetDoorState(State newState, bool initializeState)
    {
        currentState = newState;
        if (!initializeState) return;
        if (newState == State.Closed)
        {
            SetDoorTrigger(AnimatedDoor.HideTrigger);
        }
        else if (newState == State.Open)
        {
            for (int i = 0; i < doors.Count; i++)
                if (doors[i] is { IsAlive: true } door) door.SetVisualState(AnimatedDoor.State.Default);
            SetDoorTrigger(AnimatedDoor.ShowTrigger);
        }
    }

    /// <summary>Fires a trigger on the animation player of each door of <paramref name="which"/> (every door when null).</summary>
    public void SetDoorTrigger(string triggerName, List<AnimatedDoor>? which = null)
    {
        var list = which ?? doors;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { IsAlive: true } door && door.animator is { IsAlive: true } animator) animator.SetTrigger(triggerName);
    }

    /// <summary>
    /// A door was touched: counted only while the doors are open and the door shows its Default look, up to
    /// two doors per attempt. A right pair scores one point and plays <see cref="correct"/>, a wrong one plays
    /// <see cref="wrong"/>.
    /// </summary>
    public void DoorClicked(AnimatedDoor door)
    {
        if (currentState != State.Open) return;
        var outcome = DoorPicking.Pick(selectedDoors, door);
        if (outcome == DoorPicking.Outcome.Right)
        {
            if (scoreCounter is { IsAlive: true }) scoreCounter.Score += 1;
            AudioManager.QueueAudioJob(correct, AudioManager.AudioJob.PlayFromStart);
        }
        else if (outcome == DoorPicking.Outcome.Wrong)
        {
            AudioManager.QueueAudioJob(wrong, AudioManager.AudioJob.PlayFromStart);
        }
        else
        {
            return;
        }

        DoorPicking.StopHints(this, doors, hintRoutines);
        // As in the round: once the attempt is made, the pending hint is no longer wanted.
        nextHint = 0f;
        StartRoutine(MatchRoutine(new List<AnimatedDoor>(selectedDoors)));
    }

    /// <summary>
    /// Closes the doors after an attempt and reports it. A second call while the doors are animating waits
    /// one frame and does nothing else.
    /// </summary>
    public IEnumerator MatchRoutine(List<AnimatedDoor> matches)
    {
        if (currentState == State.Animating)
        {
            yield return null;
            yield break;
        }
        currentState = State.Animating;
        OnDoorsAnimating?.Invoke();

        var others = DoorPicking.Others(doors, matches);

        switch (rMethod)
        {
            case RefreshMethod.All:
                SetDoorTrigger(AnimatedDoor.HideTrigger);
                yield return Wait.Seconds(closeDuration);
                break;
            case RefreshMethod.LingeringChoice:
                SetDoorTrigger(AnimatedDoor.HideTrigger, others);
                yield return Wait.Seconds(closeDuration + pauseDuration);
                SetDoorTrigger(AnimatedDoor.HideTrigger, matches);
                yield return Wait.Seconds(closeDuration);
                break;
            default:
                yield return Wait.Seconds(closeDuration);
                break;
        }

        currentState = State.Closed;
        selectedDoors.Clear();
        OnDoorsClosed?.Invoke();
    }

    private void HintStep() => DoorPicking.HintStep(this, doors, matchColor, ref nextHint, hintRoutines);
}
