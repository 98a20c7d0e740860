/*
 * Raises a bool and its opposite in turn from a routine that each activation starts.
 */
using System.Collections;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>Raises an alternating bool every <see cref="repeatTime"/> seconds while active, the first at once.</summary>
public class TimedToggleEvent : Behaviour
{
    public float repeatTime = 1.0f;
    public bool nextBool;
    public bool defaultBool;
    public BoolEvent OnTimeRep = new();

    public void Reset() => nextBool = defaultBool;

    protected override void Start() => defaultBool = nextBool;

    protected override void OnEnable() => StartRoutine(ToggleRoutine());

    private IEnumerator ToggleRoutine()
    {
        while (enabled)
        {
            OnTimeRep?.Invoke(nextBool);
            // Flipped before the wait, so the field already holds the value to raise next, and a
            // later activation carries on from it unless Reset is called.
            nextBool = !nextBool;
            yield return Wait.Seconds(repeatTime);
        }
    }
}
