using Norv.Utils;
using PlaySurface.Engine;

namespace Dravin;

/// <summary>
/// A layer of the shaft: a set of pieces placed together. When none of its pieces is left it switches
/// itself off and goes back to its pool, so the shaft reuses its layers however long a game lasts.
/// </summary>
public class BlockScript : PoolableObject
{
    public List<PieceScript> pieces = new();
    /// <summary>The number of pieces the block was made with.</summary>
    public int childNum;

    protected override void Awake()
    {
        if (pieces.Count == 0) pieces.AddRange(GetComponentsInChildren<PieceScript>(includeInactive: true));
        childNum = pieces.Count;
    }

    protected override void Update()
    {
        int n = Math.Min(childNum, pieces.Count);
        for (int i = 0; i < n; i++)
            if (pieces[i] is { IsAlive: true } p && p.isActiveAndEnabled) return;
        if (pool is { IsAlive: true }) Return();
        else gameObject.SetActive(false);
    }
}
