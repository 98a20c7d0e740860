using PlaySurface.Engine.Rendering;

namespace Norv.Puzzle;

/// <summary>One puzzle of a game; the flow uses only how many there are.</summary>
public class JigsawPuzzleLevel
{
    public int x, y;
    public Texture2D? texture;
}
