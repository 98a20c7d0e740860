using System.Collections;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>Counts down from <see cref="startingValue"/> as text, one number every <see cref="timeBetweenDraws"/> seconds.</summary>
public class CountDownString : Behaviour
{
    public int startingValue;
    public StringEvent OnSetString = new();
    public GameEvent OnCountDownFinish = new();
    public int index;
    public float timeBetweenDraws = 0.15f;

    public void Reset() => index = 0;

    protected override void OnEnable() => StartRoutine(CountDownRoutine());

    // It keeps counting below zero until it is disabled: the finish listeners are expected to hide it.
    private IEnumerator CountDownRoutine()
    {
        index = 0;
        while (enabled)
        {
            OnSetString?.Invoke((startingValue - index).ToString(System.Globalization.CultureInfo.InvariantCulture));
            index++;
            yield return Wait.Seconds(timeBetweenDraws);
            if (index == startingValue) OnCountDownFinish?.Invoke();
        }
    }
}
