using System.Numerics;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>The shared steps of the per-frame piece routing.</summary>
public static class PieceRouting
{
    /// <summary>The idle timeout, looked up once: the singleton lookup allocates, and this runs every frame a finger is down.</summary>
    public static TimeoutManager? IdleTimeout(ref TimeoutManager? cached)
        => cached is { IsAlive: true } ? cached : cached = TimeoutManager.Instance;

    /// <summary>Fills <paramref name="into"/> with the active pieces below the puzzle area (slots and their pieces), clearing their hit counts.</summary>
    public static void Collect(RectTransform pieceParent, List<JigsawPuzzlePiece> into)
    {
        into.Clear();
        var slots = pieceParent.Children;
        for (int i = 0; i < slots.Count; i++)
        {
            var kids = slots[i].Children;
            for (int k = 0; k < kids.Count; k++)
            {
                var go = kids[k].gameObject;
                if (!go.activeInHierarchy || go.GetComponent<JigsawPuzzlePiece>() is not { } piece || !piece.isActiveAndEnabled) continue;
                if (piece.drag2D is not null) piece.drag2D.touchesThisTurn = 0;
                into.Add(piece);
            }
        }
    }

    /// <summary>
    /// For each touch, counts it on every draggable piece it hits and drags the one drawn on top (its slot
    /// the latest sibling; the first found on a tie), bringing that slot to the front. True when any touch hit.
    /// </summary>
    public static bool RouteTouches(List<JigsawPuzzlePiece> pieces, List<Vector2>? touches, List<JigsawPuzzlePiece>? touched)
    {
        bool any = false;
        if (touches is null) return false;
        for (int t = 0; t < touches.Count; t++)
        {
            var p = touches[t];
            JigsawPuzzlePiece? chosen = null;
            int best = int.MinValue;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                var drag = piece.drag2D;
                if (drag is null || !drag.draggable || !drag.ContainsPoint(p)) continue;
                drag.touchesThisTurn++;
                any = true;
                int order = piece.transform.parent?.GetSiblingIndex() ?? 0;
                if (order > best) { best = order; chosen = piece; }
            }
            if (chosen is null) continue;
            if (touched is not null && !touched.Contains(chosen)) touched.Add(chosen);
            chosen.drag2D!.ProcessTouchInput(p);
            chosen.transform.parent?.SetAsLastSibling();
        }
        return any;
    }
}
