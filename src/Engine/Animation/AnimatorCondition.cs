namespace PlaySurface.Engine.Animation;

/// <summary>One test of a transition on a parameter.</summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        this.mode = mode; this.parameter = parameter; this.threshold = threshold;
    }
}
