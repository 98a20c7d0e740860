using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv.Utils;

/// <summary>Plays an animator state by name, raising <see cref="OnPlay"/> at once and <see cref="OnFinished"/> after the clip.</summary>
public class AnimatorEvent : Behaviour
{
    public Animator? animator;
    public GameEvent OnPlay = new();
    public GameEvent? OnFinished = new();

    public void Play(string clipName)
    {
        OnPlay?.Invoke();
        animator?.Play(clipName, 0);
        if (OnFinished is { } finished) StartRoutine(RoutineUtils.DoIn(finished.Invoke, CurrentAnimationLength()));
    }

    /// <summary>Seconds of the first clip playing on layer 0 now, or 0.</summary>
    public float CurrentAnimationLength() => animator is { IsAlive: true } a ? a.GetCurrentClip(0)?.length ?? 0f : 0f;
}
