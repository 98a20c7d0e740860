namespace PlaySurface.Engine;

/// <summary>Live objects and the per-frame call lists of one host.</summary>
internal sealed class ObjectRegistry
{
    public readonly List<GameObject> all = new();
    public readonly List<Behaviour?> updaters = new();
    public readonly List<Behaviour?> lateUpdaters = new();
    public readonly List<Behaviour?> fixedUpdaters = new();
    public readonly List<Behaviour> pendingStart = new();
    public readonly List<Behaviour> startBuffer = new();
    public readonly List<GameObject> pendingDestroy = new();
    public readonly List<(double at, object target)> delayedDestroy = new();
    public readonly List<Component> pendingAwake = new();
    public int buildDepth;
    public bool needsCompaction;

    public void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        updaters.RemoveAll(static b => b is null);
        lateUpdaters.RemoveAll(static b => b is null);
        fixedUpdaters.RemoveAll(static b => b is null);
        all.RemoveAll(static g => g.IsDestroyed);
    }
}
