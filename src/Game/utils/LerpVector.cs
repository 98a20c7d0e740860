using System.Collections;
using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>Each time it becomes active, moves a vector from <see cref="defaultVector"/> to <see cref="endVector"/> over <see cref="duration"/>.</summary>
public class LerpVector : Behaviour
{
    public float duration;
    public Vector3 currentVector;
    public Vector3 defaultVector;
    public Vector3 endVector;
    public Vector3Event OnSetVector = new();
    public GameEvent OnFinished = new();

    public void Reset()
    {
        currentVector = defaultVector;
        OnSetVector?.Invoke(defaultVector);
    }

    protected override void OnEnable() => StartRoutine(LerpRoutine());

    private IEnumerator LerpRoutine()
    {
        Reset();
        float elapsed = 0f;
        // The end test comes before the step here: a duration of 0 finishes at once at defaultVector.
        while (elapsed / duration < 1f)
        {
            if (!enabled) yield break;
            elapsed += Time.deltaTime;
            currentVector = VectorMath.Lerp(defaultVector, endVector, elapsed / duration);
            OnSetVector?.Invoke(currentVector);
            yield return Wait.EndOfFrame;
        }
        OnFinished?.Invoke();
    }
}
