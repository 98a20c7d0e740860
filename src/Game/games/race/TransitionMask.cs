/*
 * Covers the screen by driving one picture's alpha between 0, clear, and 1, opaque. Awake starts
 * it clear, and the states wait on FadeRoutine through the static instance before they switch or
 * go on.
 */
using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace RaceFlow;

/// <summary>The full-screen fade between the race's states: a picture whose alpha is the fade.</summary>
public class TransitionMask : Behaviour
{
    public static TransitionMask? instance => HostInstance<TransitionMask>.Current;

    public Image? img;

    protected override void Awake()
    {
        HostInstance<TransitionMask>.TryRegister(this);
        SetAlpha(0f);
    }

    public void SetAlpha(float value)
    {
        if (img is not { IsAlive: true } i) return;
        var c = i.color;
        c.a = value;
        i.color = c;
    }

    /// <summary>
    /// A duration of 0 skips the loop, so nothing is divided by zero and the end alpha is set at
    /// once. With no live picture it ends without calling back.
    /// </summary>
    public IEnumerator FadeRoutine(float from, float to, float duration, Action? callback)
    {
        if (img is not { IsAlive: true } i) yield break;
        Color start = i.color, end = i.color;
        start.a = from;
        end.a = to;
        float elapsed = 0;
        while (elapsed < duration)
        {
            i.color = Color.Lerp(start, end, elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        i.color = end;
        callback?.Invoke();
    }
}
