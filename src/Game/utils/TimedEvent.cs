using System.Collections;
using PlaySurface.Engine;

namespace Norv.Utils;

// Each activation starts a routine (as in the other timed components); the routine checks at every step
// that its component is still enabled and ends quietly when it is not.

/// <summary>Raises <see cref="OnEvent"/> every <see cref="repeatTime"/> seconds while active; the first one comes after one interval.</summary>
public class TimedEvent : Behaviour
{
    public float repeatTime = 1.0f;
    public GameEvent OnEvent = new();

    protected override void OnEnable() => StartRoutine(TimerRoutine());

    private IEnumerator TimerRoutine()
    {
        while (enabled)
        {
            yield return Wait.Seconds(repeatTime);
            if (!enabled) yield break;
            OnEvent?.Invoke();
        }
    }
}
