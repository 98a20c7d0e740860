using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>
/// Keeps copies of template objects: hands out the copy parked longest (or makes a new one) and takes
/// copies back by hiding them and parking them far outside the play area. The copies are children of
/// the pool's object and go with it.
/// </summary>
public class TemplatePool : CopyPool<PoolableObject>
{
    public GameObject[] templates = Array.Empty<GameObject>();
    public int startSize;
    public int templateIndex;
    public bool canGrow = true;

    protected override void Awake()
    {
        if (startSize > 0) PreparePool(startSize);
    }

    /// <summary>A shown copy, or null when nothing is parked and the pool may not grow.</summary>
    public PoolableObject? Get() => HandOut(canGrow);

    /// <summary>Takes a handed-out copy back. A copy that is already parked is left alone, so it can't be handed out twice.</summary>
    public void Return(PoolableObject p)
    {
        if (!IsParked(p)) Park(p);
    }

    /// <summary>Takes back every handed-out copy.</summary>
    public void ReturnAll()
    {
        for (int i = 0; i < activeList.Count; i++)
        {
            var p = activeList[i];
            inActiveList.Add(p);
            p.Hide();
        }
        activeList.Clear();
    }

    /// <summary>Makes <paramref name="n"/> parked copies at once; each goes back through its own <see cref="PoolableObject.Return"/>.</summary>
    public void PreparePool(int n) => Prepare(n, p => p.Return());

    /// <summary>Round robin over the templates.</summary>
    protected override GameObject? NextTemplate()
    {
        if (templates.Length == 0)
        {
            Log.Error("TemplatePool '" + gameObject.name + "' has no templates to copy.");
            return null;
        }
        var template = templates[templateIndex];
        if (templates.Length > 1) templateIndex = (templateIndex + 1) % templates.Length;
        return template;
    }

    protected override void Adopt(PoolableObject copy) => copy.pool = this;
    protected override void Show(PoolableObject copy) => copy.Show();
    protected override void Hide(PoolableObject copy) => copy.Hide();
}
