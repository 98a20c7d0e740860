using PlaySurface.Engine;

namespace Norv.Puzzle;

/// <summary>
/// Hands each touch to the top-most draggable piece under it, lets untouched pieces finish or coast, and
/// starts the glide of every piece that came near its slot. The picture puzzle runs its own variant of
/// this step (<see cref="PicturePuzzleGameplayController"/>); a plain jigsaw scene uses this one.
/// </summary>
public class JigsawPuzzleGameplayController : Behaviour
{
    public JigsawPuzzleEngine? puzzleEngine;

    private readonly List<JigsawPuzzlePiece> _collected = new();

    protected override void Update()
    {
        if (puzzleEngine?.pieceParent is not { } parent) return;
        var touches = InputManager.Instance?.screenSpaceInputs;
        PieceRouting.Collect(parent, _collected);
        bool touched = PieceRouting.RouteTouches(_collected, touches, null);
        var list = puzzleEngine.pieces;
        for (int i = 0; i < list.Count; i++)
        {
            var piece = list[i];
            if (!piece.IsAlive || piece.drag2D is not { draggable: true } drag) continue;
            if (drag.touchesThisTurn == 0) drag.ProcessLackOfTouchInput();
            if (piece.GetComponent<PieceController>() is { } c && c.CheckReachedTarget()) c.StartRoutine(c.SnapInToTarget());
        }
        if (touched) PieceRouting.IdleTimeout(ref _timeout)?.ResetTimeout();
    }

    private TimeoutManager? _timeout;
}
