using PlaySurface.Engine;

namespace Norv.Puzzle;

/// <summary>
/// A target slot: the cell of the puzzle area where one piece belongs. The piece is the slot's child, so
/// the slot's centre is the piece's target.
/// </summary>
public class JigsawPuzzleSlot : Behaviour
{
    public JigsawPuzzlePiece? matchingPiece;
    /// <summary>Column (x) and row (y) of the cell.</summary>
    public Int2 position;
    public JigsawPuzzlePiece? dockedPiece;

    public bool IsEmpty => dockedPiece is null;
    public bool Matches(JigsawPuzzlePiece piece) => matchingPiece is not null && matchingPiece == piece;
}
