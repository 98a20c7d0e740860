using System.Collections;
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
