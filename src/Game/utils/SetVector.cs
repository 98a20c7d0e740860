/*
 * Adds a frame-time share of the modifier to a running vector in a routine and raises each result.
 */
using System.Collections;
using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>While active, drifts a vector by <see cref="modifier"/> per second, starting from <see cref="defaultVector"/>.</summary>
public class SetVector : Behaviour
{
    public Vector3 currentVector;
    public Vector3 defaultVector;
    public Vector3 modifier;
    public Vector3Event OnSetVector = new();

    /// <summary>
    /// Raises nothing itself; a running routine drifts on from here at its next step.
    /// </summary>
    public void Reset() => currentVector = defaultVector;

    protected override void OnEnable() => StartRoutine(DriftRoutine());

    protected override void Start() => defaultVector = currentVector;

    private IEnumerator DriftRoutine()
    {
        currentVector = defaultVector;
        while (enabled)
        {
            // With a modifier of 2 on an axis, a 0.5 second frame adds 1.
            currentVector += modifier * Time.deltaTime;
            OnSetVector?.Invoke(currentVector);
            yield return Wait.EndOfFrame;
        }
    }
}
