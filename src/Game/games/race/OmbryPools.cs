using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Physics;

namespace Ombry;

/// <summary>
/// The runner race's older pool: one template, always grows. Prepared copies stay among the handed-out
/// ones and are reused only after <see cref="ReturnAll"/>.
/// </summary>
public class TemplatePool : Behaviour
{
    public GameObject? template;
    public List<PoolableObject> activeList = new();
    public List<PoolableObject> inActiveList = new();

    public List<PoolableObject> ActiveList => activeList;

    public PoolableObject? Get()
    {
        PoolableObject? p;
        if (inActiveList.Count > 0)
        {
            p = inActiveList[0];
            inActiveList.RemoveAt(0);
        }
        else
        {
            p = MakeCopy();
        }

        if (p is null) return null;
        activeList.Add(p);
        p.Show();
        return p;
    }

    /// <summary>Stops the copy's routines, parks it and puts it back under the pool. A parked copy is left alone.</summary>
    public void Return(PoolableObject p)
    {
        if (inActiveList.Contains(p)) return;
        p.StopAllRoutines();
        activeList.Remove(p);
        inActiveList.Add(p);
        p.Hide();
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
    public void PreparePool(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var p = MakeCopy();
            if (p is null) break;
            activeList.Add(p);
            p.Hide();
        }
        Log.Debug(string.Format("Prepared pool with size {0}", n));
    }

    private PoolableObject? MakeCopy()
    {
        if (template is not { IsAlive: true })
        {
            Log.Error("TemplatePool '" + gameObject.name + "' has no template to copy.");
            return null;
        }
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

/// <summary>A pooled race object: hidden copies keep their object active when they have an animator (reset to its first pose).</summary>
public class PoolableObject : Behaviour
{
    public enum State { None = 0, InActive = 1, Active = 2 }

    public Vector3 happyPlace = new(0f, -9999f, 0f);
    public State currentState = State.None;
    public TemplatePool? pool;
    public Collider? hitbox;
    public Animator? anim;
    /// <summary>The race's obstacle component on this object, if any.</summary>
    public Behaviour? obstacleBehaviour;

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
        if (hitbox is { IsAlive: true }) hitbox.enabled = true;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        currentState = State.InActive;
        if (hitbox is { IsAlive: true }) hitbox.enabled = false;
        transform.position = happyPlace;
        if (anim is { IsAlive: true }) anim.ResetPose();
        else gameObject.SetActive(false);
    }
}

/// <summary>Holds the race's pools; the first one registers itself, later ones remove themselves.</summary>
public class PoolMaster : Behaviour
{
    public TemplatePool? coinPool;
    public TemplatePool? snailPool;
    public TemplatePool? snowballPool;
    public TemplatePool? shoesPool;
    public TemplatePool? crackPool;
    public TemplatePool? wingPool;
    public TemplatePool? bottlePool;
    public TemplatePool? potionPool;
    public TemplatePool? canvasSnowParticles;

    public static PoolMaster? instance => HostInstance<PoolMaster>.Current;

    protected override void Awake()
    {
        if (!HostInstance<PoolMaster>.TryRegister(this)) Destroy(gameObject);
    }
}

/// <summary>Heights used by the runner race.</summary>
public static class WorldVariables
{
    public const float groundAltitude = 0.0f;
    public const float mediumAltitude = 0.65f;
    public const float highAltitude = 1.4f;
}
