using PlaySurface.Engine;

namespace Norv.Utils;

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
