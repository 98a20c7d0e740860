using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Physics;

namespace Ombry;

/// <summary>A pooled race object: hidden copies keep their object active when they have an animator (reset to its first pose).</summary>
public class PoolableObject : PooledCopy<TemplatePool>
{
    public Collider? hitbox;
    public Animator? anim;
    /// <summary>The race's obstacle component on this object, if any.</summary>
    public Behaviour? obstacleBehaviour;

    protected override void GiveBack(TemplatePool pool) => pool.Return(this);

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
