using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv.Utils;

/// <summary>Holds its animator still for <see cref="offset"/> seconds, then plays <see cref="animName"/>: animations out of step.</summary>
public class AnimationOffset : Behaviour
{
    public Animator? animator;
    public float offset;
    public string animName = "";

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null || offset <= 0f) return;
        animator.speed = 0f;
        StartRoutine(RoutineUtils.DoIn(PlayNow, offset));
    }

    private void PlayNow()
    {
        if (animator is not { IsAlive: true }) return;
        animator.speed = 1f;
        animator.Play(animName, 0);
    }
}
