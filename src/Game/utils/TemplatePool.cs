using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>
/// Keeps copies of template objects: hands out the copy parked longest (or makes a new one) and takes
/// copies back by hiding them and parking them far outside the play area. The copies are children of
/// the pool's object and go with it.
/// </summary>
public class TemplatePool : Behaviour
{
    public GameObject[] templates = Array.Empty<GameObject>();
    public int startSize;
    public List<PoolableObject> activeList = new();
    public List<PoolableObject> inActiveList = new();
    public int templateIndex;
    public bool canGrow = true;

    /// <summary>The handed-out copies, in hand-out order.</summary>
    public List<PoolableObject> ActiveList => activeList;

    protected override void Awake()
    {
        if (startSize > 0) PreparePool(startSize);
    }

    /// <summary>A shown copy, or null when nothing is parked and the pool may not grow.</summary>
    public PoolableObject? Get()
    {
        PoolableObject? p = null;
        if (inActiveList.Count > 0)
        {
            p = inActiveList[0];
            inActiveList.RemoveAt(0);
        }
        else if (canGrow)
        {
            p = MakeCopy();
        }
        if (p is null) return null;
        activeList.Add(p);
        p.Show();
        return p;
    }

    /// <summary>Takes a handed-out copy back. A copy that is already parked is left alone, so it can't be handed out twice.</summary>
    public void Return(PoolableObject p)
    {
        if (inActiveList.Contains(p)) return;
        activeList.Remove(p);
        inActiveList.Add(p);
        p.Hide();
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

    /// <summary>Makes <paramref name="n"/> parked copies at once.</summary>
    public void PreparePool(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var p = MakeCopy();
            if (p is null) break;
            activeList.Add(p);
            p.Hide();
            p.Return();
        }
        Log.Debug(string.Format("Prepared pool with size {0}", n));
    }

    private PoolableObject? MakeCopy()
    {
        if (templates.Length == 0)
        {
            Log.Error("TemplatePool '" + gameObject.name + "' has no templates to copy.");
            return null;
        }
        var template = templates[templateIndex];
        if (templates.Length > 1) templateIndex = (templateIndex + 1) % templates.Length;
        var copy = GameObject.Instantiate(template, transform);
        var p = copy.GetComponent<PoolableObject>();
        if (p is null)
        {
            Log.Error("TemplatePool '" + gameObject.name + "': template '" + template.name + "' has no PoolableObject.");
            GameObject.Destroy(copy);
            return null;
        }
        p.pool = this;
        return p;
    }
}

/// <summary>An object that a <see cref="TemplatePool"/> hands out and takes back.</summary>
public class PoolableObject : Behaviour
{
    public enum State { None = 0, InActive = 1, Active = 2 }

    /// <summary>Where a parked copy waits (world position).</summary>
    public Vector3 happyPlace = new(0f, -9999f, 0f);
    public GameEvent<PoolableObject> OnShow = new();
    public GameEvent<PoolableObject> OnHide = new();
    public State currentState = State.None;
    public TemplatePool? pool;

    /// <summary>Goes back to its pool.</summary>
    public void Return()
    {
        if (pool is null || !pool.IsAlive)
        {
            Log.Warning("Can't return PoolableObject because pool hasn't been assigned.");
            return;
        }
        pool.Return(this);
    }

    public void Show()
    {
        currentState = State.Active;
        gameObject.SetActive(true);
        OnShow?.Invoke(this);
    }

    public void Hide()
    {
        currentState = State.InActive;
        OnHide?.Invoke(this);
        transform.position = happyPlace;
        gameObject.SetActive(false);
    }
}

/// <summary>A scene-wide holder of a shared pool; the first one registers itself, later ones remove themselves.</summary>
public class PoolMaster : Singleton<PoolMaster>
{
    public TemplatePool? ballPool;

    public static PoolMaster? instance => HostInstance<PoolMaster>.Current;

    protected override void Awake()
    {
        if (!HostInstance<PoolMaster>.TryRegister(this)) Destroy(gameObject);
    }
}
