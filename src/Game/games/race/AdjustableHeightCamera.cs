/*
 * GoToPosition replaces any glide in progress with a new routine, so two routines started through
 * it do not both write the camera's local position.
 */
using System.Collections;
using System.Numerics;
using PlaySurface.Engine;

namespace RaceFlow;

/// <summary>Glides the gameplay camera between set local positions with a cubic ease in and out.</summary>
public class AdjustableHeightCamera : Behaviour
{
    public Routine? activeRoutine;

    public void GoToPosition(Vector3 origin, Vector3 destination, float duration)
    {
        ClearActiveRoutine();
        activeRoutine = StartRoutine(GoToPositionRoutine(origin, destination, duration));
    }

    public void ClearActiveRoutine()
    {
        if (activeRoutine is not null) StopRoutine(activeRoutine);
        activeRoutine = null;
    }

    /// <summary>
    /// The two halves meet at 0.5: t = 0.25 gives 0.5 * 0.125 = 0.0625, and t = 0.75 gives 0.5 *
    /// (-0.125 + 2) = 0.9375.
    /// </summary>
    public static float CubicInOut(float t) => 2 * t < 1 ? 0.5f * (2 * t) * (2 * t) * (2 * t) : 0.5f * ((2 * t - 2) * (2 * t - 2) * (2 * t - 2) + 2);

    public IEnumerator GoToPositionRoutine(Vector3 origin, Vector3 destination, float duration)
    {
        transform.localPosition = origin;
        float elapsed = 0;
        while (elapsed < duration)
        {
            transform.localPosition = Vector3.Lerp(origin, destination, CubicInOut(elapsed / duration));
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The loop stops short of the end, so this sets the exact destination; a duration of zero
        // or less jumps straight here.
        transform.localPosition = destination;
    }
}
