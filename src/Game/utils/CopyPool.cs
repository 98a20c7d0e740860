using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>
/// What the pools of copies share: the handed-out and parked lists, handing out the copy parked longest
/// (or a new copy), parking a copy and making copies of a template under the pool's object. How a copy is
/// shown and hidden, and which template comes next, is the pool's own.
/// </summary>
public abstract class CopyPool<T> : Behaviour where T : Behaviour
{
    /// <summary>The handed-out copies, in hand-out order.</summary>
    public List<T> activeList = new();
    /// <summary>The parked copies, oldest first.</summary>
    public List<T> inActiveList = new();

    /// <summary>The handed-out copies, in hand-out order.</summary>
    public List<T> ActiveList => activeList;

    /// <summary>The template the next new copy is made from, or null (said in the log) when there is none.</summary>
    protected abstract GameObject? NextTemplate();
    /// <summary>Makes a new copy this pool's own (it knows its pool).</summary>
    protected abstract void Adopt(T copy);
    protected abstract void Show(T copy);
    protected abstract void Hide(T copy);

    /// <summary>The copy parked longest, else a new one when <paramref name="mayGrow"/>; shown and listed as handed out.</summary>
    protected T? HandOut(bool mayGrow)
    {
        T? p = null;
        if (inActiveList.Count > 0)
        {
            p = inActiveList[0];
            inActiveList.RemoveAt(0);
        }
        else if (mayGrow)
        {
            p = MakeCopy();
        }
        if (p is null) return null;
        activeList.Add(p);
        Show(p);
        return p;
    }

    protected bool IsParked(T p) => inActiveList.Contains(p);

    /// <summary>Moves a handed-out copy to the end of the parked ones and hides it.</summary>
    protected void Park(T p)
    {
        activeList.Remove(p);
        inActiveList.Add(p);
        Hide(p);
    }

    /// <summary>
    /// Makes <paramref name="n"/> hidden copies listed as handed out, each then given to <paramref name="then"/>
    /// (which may park it), and says so in the log.
    /// </summary>
    protected void Prepare(int n, Action<T>? then)
    {
        for (int i = 0; i < n; i++)
        {
            var p = MakeCopy();
            if (p is null) break;
            activeList.Add(p);
            Hide(p);
            then?.Invoke(p);
        }
        Log.Debug(string.Format("Prepared pool with size {0}", n));
    }

    private T? MakeCopy()
    {
        var template = NextTemplate();
        if (template is null) return null;
        var copy = GameObject.Instantiate(template, transform);
        var p = copy.GetComponent<T>();
        if (p is null)
        {
            Log.Error(GetType().Name + " '" + gameObject.name + "': template '" + template.name + "' has no " + typeof(T).Name + ".");
            GameObject.Destroy(copy);
            return null;
        }
        Adopt(p);
        return p;
    }
}
