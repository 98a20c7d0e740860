/*
 * Fires the "show" trigger when On runs, or does nothing without a live animator.
 */
using PlaySurface.Engine.Animation;

namespace Ravik;

public class IdleStateController : StateController
{
    public Animator? idleAnimator;

    public override void On()
    {
        if (idleAnimator is { IsAlive: true }) idleAnimator.SetTrigger("show");
    }
}
