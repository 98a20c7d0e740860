using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv.Utils;

public static class AnimatorExtension
{
    /// <summary>Sets a trigger for one frame only, through a routine run on <paramref name="behaviour"/>.</summary>
    public static void SetTriggerOneFrame(Animator anim, Behaviour behaviour, string trigger)
        => behaviour.StartRoutine(TriggerOneFrame(anim, trigger));

    public static IEnumerator TriggerOneFrame(Animator anim, string trigger)
    {
        anim.SetTrigger(trigger);
        yield return null;
        if (anim.IsAlive) anim.ResetTrigger(trigger);
    }
}
