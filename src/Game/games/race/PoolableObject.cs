using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Physics;

namespace Ombry;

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
