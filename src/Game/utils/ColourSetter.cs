/*
 * Enabling the component starts a coroutine that reports a blended colour through OnColourSet each
 * frame and raises OnItterate when a step ends; colourIndex outlives it, so the next activation
 * resumes from that colour.
 */
using System.Collections;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>While active, blends through <see cref="colours"/> in a loop, <see cref="duration"/> seconds per step.</summary>
public class ColourSetter : Behaviour
{
    public float duration = 1.0f;
    public Color[] colours = Array.Empty<Color>();
    public int colourIndex;
    public ColorEvent OnColourSet = new();
    public GameEvent OnItterate = new();

    public void Reset()
    {
        colourIndex = 0;
        if (colours.Length > 0) OnColourSet?.Invoke(colours[0]);
    }

    protected override void OnEnable() => StartRoutine(ColourRoutine());

    private IEnumerator ColourRoutine()
    {
        // The length is read once per activation, so the array must not shrink while the routine
        // runs.
        int n = colours.Length;
        if (n == 0) yield break;
        float t = 0f;
        colourIndex %= n;
        // With three colours, index 2 wraps to 0; with one, next equals colourIndex and the blend
        // stays put.
        int next = (colourIndex + 1) % n;
        while (enabled)
        {
            t += Time.deltaTime;
            OnColourSet?.Invoke(Color.Lerp(colours[colourIndex], colours[next], t / duration));
            if (t / duration >= 1f)
            {
                t = 0f;
                colourIndex = (colourIndex + 1) % n;
                next = (colourIndex + 1) % n;
                OnItterate?.Invoke();
            }
            yield return Wait.EndOfFrame;
        }
    }
}
