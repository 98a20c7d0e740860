/*
 * Tracks the current level and, by listening to OnPuzzleCompleted, keeps the gameplay controller
 * from advancing on its own timer, so the next capture waits for GenerateNextPuzzle.
 */
using PlaySurface.Engine;

namespace Norv.Puzzle;

/// <summary>Keeps the level number in step with the solved puzzles; something in the scene calls <see cref="GenerateNextPuzzle"/>.</summary>
public class LevelController : Behaviour
{
    public enum LEVEL { Idle = -1, Level_1 = 0, Level_2 = 1, Level_3 = 2, Count = 3 }

    public PicturePuzzleGameplayController? puzzleController;
    public LEVEL prevLevel = LEVEL.Idle;
    public LEVEL currLevel = LEVEL.Idle;

    protected override void Start()
    {
        currLevel = LEVEL.Idle;
        puzzleController?.OnPuzzleCompleted.AddListener(OnPuzzleCompleted, this);
        MoveToLevel(LEVEL.Level_1);
    }

    public void MoveToLevel(LEVEL level)
    {
        // A repeated level must not overwrite prevLevel with the current one.
        if (level == currLevel) return;
        prevLevel = currLevel;
        currLevel = level;
    }

    public void OnPuzzleCompleted(int puzzleIndex)
    {
        // The index is zero-based: 0 leads to Level_2, 1 to Level_3, and 2 changes nothing.
        if (puzzleIndex + 1 <= 2) MoveToLevel((LEVEL)(puzzleIndex + 1));
    }

    public void GenerateNextPuzzle() => puzzleController?.NextLevel();
}
