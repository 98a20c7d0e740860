/*
 * Holds the object list, call lists and queues that Lifecycle fills and drains; it runs no
 * callbacks itself.
 */
namespace PlaySurface.Engine;

/// <summary>Live objects and the per-frame call lists of one host.</summary>
internal sealed class ObjectRegistry
{
    public readonly List<GameObject> all = new();
    public readonly IndexedList<Behaviour> updaters = new(static b => ref b.updateSlot);
    public readonly IndexedList<Behaviour> lateUpdaters = new(static b => ref b.lateUpdateSlot);
    public readonly IndexedList<Behaviour> fixedUpdaters = new(static b => ref b.fixedUpdateSlot);
    public readonly List<Behaviour> pendingStart = new();
    public readonly List<Behaviour> startBuffer = new();
    public readonly List<GameObject> pendingDestroy = new();
    /// <summary>
    /// Due time on the engine clock, with a GameObject or a Component as target.
    /// </summary>
    public readonly List<(double at, object target)> delayedDestroy = new();
    public readonly List<Component> pendingAwake = new();
    /// <summary>
    /// Above zero while a build is open; raises and drops must balance or nothing wakes.
    /// </summary>
    public int buildDepth;
    public bool needsCompaction;

    public void Compact()
    {
        // Frames without removals skip the list scans.
        if (!needsCompaction) return;
        needsCompaction = false;
        updaters.Compact();
        lateUpdaters.Compact();
        fixedUpdaters.Compact();
        all.RemoveAll(static g => g.IsDestroyed);
    }
}
