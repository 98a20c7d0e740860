using Norv.Utils;
using PlaySurface.Engine;

namespace Ombry;

/// <summary>
/// The runner race's older pool: one template, always grows. Prepared copies stay among the handed-out
/// ones and are reused only after <see cref="ReturnAll"/>.
/// </summary>
public class TemplatePool : CopyPool<PoolableObject>
{
    public GameObject? template;

    public PoolableObject? Get() => HandOut(true);

    /// <summary>Stops the copy's routines, parks it and puts it back under the pool. A parked copy is left alone.</summary>
    public void Return(PoolableObject p)
    {
        if (IsParked(p)) return;
        p.StopAllRoutines();
        Park(p);
        p.transform.SetParent(transform);
    }

    public void ReturnAll()
    {
        while (activeList.Count > 0)
        {
            var first = activeList[0];
            first.Return();
            // A copy whose pool is gone can't take itself back; drop it so this ends.
            if (activeList.Count > 0 && activeList[0] == first) activeList.RemoveAt(0);
        }
    }

    /// <summary>Makes <paramref name="n"/> hidden copies, left among the handed-out ones.</summary>
    public void PreparePool(int n) => Prepare(n, null);

    protected override GameObject? NextTemplate()
    {
        if (template is { IsAlive: true }) return template;
        Log.Error("TemplatePool '" + gameObject.name + "' has no template to copy.");
        return null;
    }

    protected override void Adopt(PoolableObject copy) => copy.pool = this;
    protected override void Show(PoolableObject copy) => copy.Show();
    protected override void Hide(PoolableObject copy) => copy.Hide();
}
