using System.Collections;

namespace PlaySurface.Engine.Animation;

/// <summary>
/// The loop under every tween routine: each step adds the frame's scaled delta time, hands
/// <c>apply</c> the ratio elapsed / duration (eased when an easing is given; the raw ratio is passed and
/// may exceed 1), then waits for the end of the frame. The test for the end follows the step, so
/// <c>finished</c> comes one step after the value for the first ratio that reaches 1, and a duration of 0
/// applies the end at once. A stopped routine calls nothing more.
/// </summary>
public static class Tween
{
    public static IEnumerator Run(float duration, Action<float> apply, Func<float, float>? ease = null, Action? finished = null)
    {
        float time = 0f;
        do
        {
            time += Time.deltaTime;
            float f = time / duration;
            apply(ease is null ? f : ease(f));
            yield return Wait.EndOfFrame;
        } while (time / duration < 1f);
        finished?.Invoke();
    }
}
