using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Utils;

/// <summary>
/// Builds tween and delay routines; nothing runs until a component starts the routine (its first step
/// runs at once). Every tween factor is clamped to [0, 1] before it is applied.
/// <para>Every tween runs on the engine's one tween loop (<see cref="Tween.Run"/>): a step per frame of
/// scaled time, the value applied for the ratio reached, the completion callback one step after the
/// first ratio that reaches 1.</para>
/// </summary>
public static class RoutineUtils
{
    private static float Lerp(float a, float b, float f) => a + (b - a) * Mathf.Clamp01(f);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float f)
    {
        f = Mathf.Clamp01(f);
        return new Vector3(a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f, a.Z + (b.Z - a.Z) * f);
    }

    private static Color Lerp(Color a, Color b, float f) => Color.Lerp(a, b, f);

    private static Func<float, float>? Ease(EasingDelegate? easing) => easing is null ? null : new Func<float, float>(easing);

    public static IEnumerator FloatTween(float start, float end, Action<float> OnValChange, float duration,
        EasingDelegate? tweenMethod = null, Action? OnFinished = null)
        => Tween.Run(duration, f => OnValChange(Lerp(start, end, f)), Ease(tweenMethod), OnFinished);

    public static IEnumerator Vect3Tween(Vector3 start, Vector3 end, Action<Vector3> OnVectChange, float duration,
        EasingDelegate? tweenMethod = null, Action? OnFinished = null)
        => Tween.Run(duration, f => OnVectChange(Lerp(start, end, f)), Ease(tweenMethod), OnFinished);

    /// <summary>Like the other form, and also hands over the eased factor before clamping.</summary>
    public static IEnumerator Vect3Tween(Vector3 start, Vector3 end, Action<Vector3, float> OnVectChange, float duration,
        EasingDelegate? tweenMethod = null, Action? OnFinished = null)
        => Tween.Run(duration, f => OnVectChange(Lerp(start, end, f), f), Ease(tweenMethod), OnFinished);

    // The tweens below start from the value in place at their first step, not when they are built.

    /// <summary>Moves a transform's world position from where it stands at the first step to <paramref name="end"/>.</summary>
    public static IEnumerator MoveTo(Transform t, Vector3 end, float duration, EasingDelegate? tweenMethod = null, Action? OnFinished = null)
    {
        var start = t.position;
        yield return Tween.Run(duration, f => t.position = Lerp(start, end, f), Ease(tweenMethod), OnFinished);
    }

    /// <summary>Scales a transform linearly from its local scale at the first step to <paramref name="end"/>.</summary>
    public static IEnumerator ScaleTo(Transform t, Vector3 end, float duration, Action? OnFinished = null)
    {
        var start = t.localScale;
        yield return Tween.Run(duration, f => t.localScale = Lerp(start, end, f), null, OnFinished);
    }

    /// <summary>Scales to <paramref name="end"/> and back to the starting scale, each over <paramref name="duration"/>.</summary>
    public static IEnumerator BounceTo(Transform t, Vector3 end, float duration, Action? OnFinished = null)
    {
        var initialScale = t.localScale;
        yield return ScaleTo(t, end, duration);
        yield return ScaleTo(t, initialScale, duration);
        OnFinished?.Invoke();
    }

    /// <summary>Fades a UI image linearly from its colour at the first step to <paramref name="end"/>.</summary>
    public static IEnumerator FadeTo(Image i, Color end, float duration, Action? OnFinished = null)
    {
        var start = i.color;
        yield return Tween.Run(duration, f => i.color = Lerp(start, end, f), null, OnFinished);
    }

    /// <summary>Fades a sprite renderer linearly from its colour at the first step to <paramref name="end"/>.</summary>
    public static IEnumerator FadeTo(SpriteRenderer i, Color end, float duration, Action? OnFinished = null)
    {
        var start = i.color;
        yield return Tween.Run(duration, f => i.color = Lerp(start, end, f), null, OnFinished);
    }

    /// <summary>Waits <paramref name="duration"/> seconds of game time, then calls <paramref name="action"/> once.</summary>
    public static IEnumerator DoIn(Action action, float duration)
    {
        yield return Wait.Seconds(duration);
        action();
    }
}
