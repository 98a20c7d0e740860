using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv;

/// <summary>Starts two star animations from the start after a random delay, so several stars twinkle out of step.</summary>
public class StarController : Behaviour
{
    public Animator? anim1;
    public Animator? anim2;

    protected override void Start() => StartRoutine(RoutineUtils.DoIn(PlayAnims, Rand.Range(0f, 1f)));

    public void PlayAnims()
    {
        Restart(anim1);
        Restart(anim2);
    }

    // From the start of whatever state it is in.
    private static void Restart(Animator? a)
    {
        if (a is { IsAlive: true }) a.Play(a.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, 0f);
    }
}
