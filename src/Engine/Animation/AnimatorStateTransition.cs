namespace PlaySurface.Engine.Animation;

/// <summary>
/// A transition from a state (or from any state) to a destination. It is taken when all its conditions
/// hold and, with <see cref="hasExitTime"/>, once the source's normalised time has reached <see cref="exitTime"/>;
/// it then cross-fades over <see cref="duration"/>. A transition with neither conditions nor an exit time is never taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public readonly AnimatorState? source;
    public readonly AnimatorState destinationState;
    public bool hasExitTime;
    /// <summary>
    /// Normalised time of the source at which the transition may be taken. Below 1 on a looping state it is
    /// tested once per loop as the time passes it; otherwise it holds from that time on.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length: seconds, or a fraction of the source's length when <see cref="hasFixedDuration"/> is false.</summary>
    public float duration;
    public bool hasFixedDuration = true;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf = true;
    internal readonly List<AnimatorCondition> conditionList = new();
    internal int[] conditionParams = Array.Empty<int>();

    internal AnimatorStateTransition(AnimatorState? source, AnimatorState destination)
    {
        this.source = source;
        destinationState = destination;
    }

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditionList.Add(new AnimatorCondition(mode, parameter, threshold));
        destinationState.controller.version++;
        return this;
    }

    /// <summary>The trigger or bool <paramref name="parameter"/> is set.</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0, parameter);
    public AnimatorStateTransition WhenNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0, parameter);
    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition WhenLess(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);
    public AnimatorStateTransition WhenEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);
    public AnimatorStateTransition WhenNotEqual(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, value, parameter);

    public AnimatorStateTransition WithExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    /// <summary>Cross-fade over <paramref name="seconds"/>.</summary>
    public AnimatorStateTransition WithDuration(float seconds)
    {
        duration = seconds;
        hasFixedDuration = true;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedOffset)
    {
        offset = normalizedOffset;
        return this;
    }

    public override string ToString() => (source?.name ?? "Any State") + " -> " + destinationState.name;
}
