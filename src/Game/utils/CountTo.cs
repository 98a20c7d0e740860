using PlaySurface.Engine;

namespace Norv.Utils;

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
