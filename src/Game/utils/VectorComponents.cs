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

/// <summary>While active, drifts a vector by <see cref="modifier"/> per second, starting from <see cref="defaultVector"/>.</summary>
public class SetVector : Behaviour
{
    public Vector3 currentVector;
    public Vector3 defaultVector;
    public Vector3 modifier;
    public Vector3Event OnSetVector = new();

    public void Reset() => currentVector = defaultVector;

    protected override void OnEnable() => StartRoutine(DriftRoutine());

    protected override void Start() => defaultVector = currentVector;

    private IEnumerator DriftRoutine()
    {
        currentVector = defaultVector;
        while (enabled)
        {
            currentVector += modifier * Time.deltaTime;
            OnSetVector?.Invoke(currentVector);
            yield return Wait.EndOfFrame;
        }
    }
}

/// <summary>An integer count that reports every change; each activation starts again from the scene's count.</summary>
public class Counter : Behaviour
{
    public int count;
    public int initialCount;
    public int countBy = 1;
    public IntEvent OnCount = new();

    protected override void Awake() => initialCount = count;

    protected override void OnEnable()
    {
        count = initialCount;
        Append(0);
    }

    public virtual void Append(int value)
    {
        count += value;
        OnCount?.Invoke(count);
    }

    public void Increment() => Append(countBy);
    public void Decrement() => Append(-countBy);
}

/// <summary>A counter that raises <see cref="OnTargetCount"/> every time an append leaves it at <see cref="targetCount"/>.</summary>
public class CountTo : Counter
{
    public int targetCount;
    public GameEvent OnTargetCount = new();

    public override void Append(int value)
    {
        base.Append(value);
        if (count == targetCount) OnTargetCount?.Invoke();
    }
}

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
