namespace PlaySurface.Engine.Animation;

/// <summary>What an animator reports about a state it plays.</summary>
public struct AnimatorStateInfo
{
    internal AnimatorState? state;
    /// <summary>Time in the state over the clip length: 0.5 is half way, 2.25 a quarter into the third loop (it keeps growing past 1 on a clip that does not loop).</summary>
    public float normalizedTime;
    /// <summary>Length of the state's clip in seconds (0 without a clip).</summary>
    public float length;
    public float speed;
    public float speedMultiplier;
    public bool loop;

    public readonly string? name => state?.name;
    public readonly int shortNameHash => state?.nameHash ?? 0;
    public readonly int fullPathHash => state?.fullPathHash ?? 0;
    public readonly int tagHash => state is null ? 0 : Animator.StringToHash(state.tag);

    /// <summary>True for the state's name or its "Base Layer.name" path.</summary>
    public readonly bool IsName(string stateName)
    {
        if (state is null) return false;
        var n = state.name;
        if (stateName == n) return true;
        const string prefix = AnimatorController.BaseLayerName + ".";
        return stateName.Length == prefix.Length + n.Length && stateName.StartsWith(prefix, StringComparison.Ordinal) && stateName.EndsWith(n, StringComparison.Ordinal);
    }

    public readonly bool IsTag(string tag) => state is not null && state.tag == tag;
    public override readonly string ToString() => (state?.name ?? "(none)") + " @ " + normalizedTime;
}
