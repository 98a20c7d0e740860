namespace PlaySurface.Engine;

/// <summary>Waits until (or while) a condition holds; checked once per frame with the other frame waits.</summary>
public sealed class WaitCondition
{
    internal readonly Func<bool> condition;
    internal readonly bool until;
    internal WaitCondition(Func<bool> condition, bool until) { this.condition = condition; this.until = until; }
    internal bool Done => condition() == until;
}
