using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>
/// What a copy handed out by a <see cref="CopyPool{T}"/> carries whatever its pool: where it waits while
/// parked, whether it is handed out, and its pool, to which it can go back.
/// </summary>
public abstract class PooledCopy<TPool> : Behaviour where TPool : Behaviour
{
    public enum State { None = 0, InActive = 1, Active = 2 }

    /// <summary>Where a parked copy waits (world position).</summary>
    public Vector3 happyPlace = new(0f, -9999f, 0f);
    public State currentState = State.None;
    /// <summary>Set when the pool makes the copy.</summary>
    public TPool? pool;

    /// <summary>Goes back to its pool; without a live pool it says so and stays as it is.</summary>
    public void Return()
    {
        if (pool is null || !pool.IsAlive)
        {
            Log.Warning("Can't return PoolableObject because pool hasn't been assigned.");
            return;
        }
        GiveBack(pool);
    }

    protected abstract void GiveBack(TPool pool);
}
