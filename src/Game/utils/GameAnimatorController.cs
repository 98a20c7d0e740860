using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv.Utils;

/// <summary>
/// Plays a named state on an animator and runs a completion action after the clip's length. The length is
/// read right after the play request, so it is whatever the animator reports then (0 when it reports no clip).
/// </summary>
public class GameAnimatorController : Behaviour
{
    /// <summary>The animator played; the one on the same object when unset.</summary>
    public Animator? animator;
    public GameEvent OnAnimationFinished = new();

    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <summary>Plays <paramref name="clipName"/>; with an action, calls it and then raises <see cref="OnAnimationFinished"/> after the clip's length.</summary>
    public void Play(string clipName, Action? OnFinished)
    {
        animator?.Play(clipName, 0);
        if (OnFinished is null) return;
        float length = CurrentAnimationLength();
        StartRoutine(RoutineUtils.DoIn(OnFinished, length));
        StartRoutine(RoutineUtils.DoIn(OnAnimFinish, length));
    }

    /// <summary>Plays the state and raises <see cref="OnAnimationFinished"/> after the clip's length.</summary>
    public void Play(string name)
    {
        animator?.Play(name, 0);
        StartRoutine(RoutineUtils.DoIn(OnAnimFinish, CurrentAnimationLength()));
    }

    /// <summary>Seconds of the clip the animator reports as current on layer 0, or 0.</summary>
    public float CurrentAnimationLength() => animator is { IsAlive: true } a ? a.GetCurrentClip(0)?.length ?? 0f : 0f;

    public void OnAnimFinish() => OnAnimationFinished?.Invoke();
}
