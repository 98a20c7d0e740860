namespace PlaySurface.Engine.Animation;

/// <summary>A state of a controller: a clip played at a speed, with transitions leading out of it.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public readonly int fullPathHash;
    internal readonly AnimatorController controller;
    internal readonly int index;
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>Overrides the clip's own looping when set.</summary>
    public bool? loop;
    public string tag = "";
    /// <summary>
    /// When the state becomes current, properties that other states animate and this one does not go back
    /// to their initial values.
    /// </summary>
    public bool writeDefaultValues = true;
    internal readonly List<AnimatorStateTransition> transitionList = new();

    internal AnimatorState(AnimatorController controller, int index, string name, AnimationClip? clip)
    {
        this.controller = controller;
        this.index = index;
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + name);
        motion = clip;
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;
    public bool IsLooping => loop ?? motion?.isLooping ?? false;

    /// <summary>Adds a transition to <paramref name="destination"/>; give it conditions and/or an exit time.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, destination);
        transitionList.Add(t);
        controller.version++;
        return t;
    }

    /// <summary>Adds a transition taken when the clip has played through once (exit time 1).</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState destination, float exitTime = 1f, float duration = 0f)
        => AddTransition(destination).WithExitTime(exitTime).WithDuration(duration);

    public override string ToString() => name;
}
