using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Utils;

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
