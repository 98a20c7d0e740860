/*
 * Sound is driven in two ways here: Start subscribes to the game's countdown, completion and
 * solved events, while Update polls the pieces' drag states to detect pick-ups. The game and audio
 * sources must be assigned before Start runs, since a null game there leaves every event unheard
 * and the music unstarted.
 */
using Norv.Puzzle;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Content.Puzzle;

/// <summary>Plays the puzzle's sounds on the flow's events: countdown beeps and shutter, pick-ups, solved puzzles, the fanfare.</summary>
public class PuzzleSoundCues : Behaviour
{
    public PicturePuzzleGameplayController? game;
    public AudioSource? beep, lastBeep, shutter, pickUp, levelDone, fanfare, music;

    /// <summary>
    /// Drag state of each piece at the previous Update, matched by its index in the pieces list.
    /// </summary>
    private readonly List<DragState> _lastStates = new();
    private int _solvedFrame = -1;

    protected override void Start()
    {
        if (game is null) return;
        game.OnCountdownStep.AddListener(Countdown, this);
        game.OnAllPuzzlesCompleted.AddListener(() => fanfare?.PlayOneShot(fanfare.clip!), this);
        game.puzzleEngine?.OnPuzzleSolved.AddListener(Solved, this);
        music?.Play();
    }

    private void Countdown(int step)
    {
        // A negative step means the shutter; otherwise the step indexes the countdown sprites.
        // With three sprites, steps 0 and 1 play beep and step 2 plays lastBeep.
        if (step < 0) { shutter?.PlayOneShot(shutter.clip!); return; }
        bool last = game is not null && step == game.cameraCountDownSprites.Length - 1;
        var s = last ? lastBeep : beep;
        s?.PlayOneShot(s.clip!);
    }

    // The last two pieces landing together report twice; one jingle is enough.
    private void Solved()
    {
        if (_solvedFrame == Time.frameCount) return;
        _solvedFrame = Time.frameCount;
        levelDone?.PlayOneShot(levelDone.clip!);
    }

    protected override void Update()
    {
        var pieces = game?.puzzleEngine?.pieces;
        if (pieces is null) return;
        while (_lastStates.Count < pieces.Count) _lastStates.Add(DragState.None);
        for (int i = 0; i < pieces.Count; i++)
        {
            // A piece that is dead or has no drag component counts as None, so its drag state is
            // never read.
            var state = pieces[i].IsAlive && pieces[i].drag2D is { } d ? d.curState : DragState.None;
            // Only the change into Dragging plays the sound; without the stored state it would
            // restart on every frame of a drag.
            if (state == DragState.Dragging && _lastStates[i] != DragState.Dragging) pickUp?.PlayOneShot(pickUp.clip!);
            _lastStates[i] = state;
        }
    }
}
