namespace PlaySurface.Engine.Animation;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A named value of a controller that transitions test: float, int, bool, or a trigger (a bool that a transition consumes).</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash;
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 1,
    /// <summary>The bool is not set.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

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

/// <summary>
/// A state machine of animation clips, built in code: parameters, states (the first added is the default
/// unless <see cref="defaultState"/> says otherwise) and transitions. One layer. It is an asset: many
/// animators may run it, each with its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    internal const string BaseLayerName = "Base Layer";

    public string name;
    internal readonly List<AnimatorControllerParameter> parameterList = new();
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorStateTransition> anyStateTransitionList = new();
    private readonly Dictionary<string, int> _parameterByName = new();
    private readonly Dictionary<int, int> _parameterByHash = new();
    private readonly Dictionary<string, AnimatorState> _stateByName = new();
    private readonly Dictionary<int, AnimatorState> _stateByHash = new();
    private AnimatorState? _defaultState;
    /// <summary>Changes with every edit, so running animators pick the edit up.</summary>
    internal int version;
    private int _preparedVersion = -1;

    public AnimatorController(string name = "Controller") { this.name = name; }

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;
    public IReadOnlyList<AnimatorState> stateList => states;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateTransitionList;

    /// <summary>Every clip of the controller's states, once each.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states) if (s.motion is not null && !list.Contains(s.motion)) list.Add(s.motion);
            return list.ToArray();
        }
    }

    public AnimatorState? defaultState
    {
        get => _defaultState ?? (states.Count > 0 ? states[0] : null);
        set { _defaultState = value; version++; }
    }

    // ---- building ----

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (_parameterByName.ContainsKey(name)) throw new ArgumentException("parameter '" + name + "' already exists in controller '" + this.name + "'");
        var p = new AnimatorControllerParameter { name = name, type = type, nameHash = Animator.StringToHash(name) };
        _parameterByName[name] = parameterList.Count;
        _parameterByHash[p.nameHash] = parameterList.Count;
        parameterList.Add(p);
        version++;
        return p;
    }

    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorControllerParameterType.Trigger); return this; }
    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorControllerParameterType.Bool).defaultBool = defaultValue; return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorControllerParameterType.Int).defaultInt = defaultValue; return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0) { AddParameter(name, AnimatorControllerParameterType.Float).defaultFloat = defaultValue; return this; }

    /// <summary>Adds a state playing <paramref name="clip"/> (or nothing); state names are unique.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (_stateByName.ContainsKey(name)) throw new ArgumentException("state '" + name + "' already exists in controller '" + this.name + "'");
        var s = new AnimatorState(this, states.Count, name, clip) { speed = speed };
        states.Add(s);
        _stateByName[name] = s;
        _stateByHash[s.nameHash] = s;
        _stateByHash[s.fullPathHash] = s;
        version++;
        return s;
    }

    /// <summary>A transition from any state to <paramref name="destination"/>; tested before the current state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(null, destination);
        anyStateTransitionList.Add(t);
        version++;
        return t;
    }

    // ---- lookups ----

    /// <summary>A state by its name or by "Base Layer.name".</summary>
    public AnimatorState? FindState(string name)
    {
        if (_stateByName.TryGetValue(name, out var s)) return s;
        if (name.StartsWith(BaseLayerName + ".", StringComparison.Ordinal) && _stateByName.TryGetValue(name.Substring(BaseLayerName.Length + 1), out s)) return s;
        return null;
    }

    public AnimatorState? FindState(int hash) => _stateByHash.TryGetValue(hash, out var s) ? s : null;

    internal int ParameterIndex(string name) => _parameterByName.TryGetValue(name, out int i) ? i : -1;
    internal int ParameterIndex(int hash) => _parameterByHash.TryGetValue(hash, out int i) ? i : -1;

    internal int ClipVersion()
    {
        int v = 0;
        for (int i = 0; i < states.Count; i++) v += states[i].motion?.version ?? 0;
        return v;
    }

    /// <summary>Resolves the parameter names of every condition once per edit.</summary>
    internal void Prepare()
    {
        if (_preparedVersion == version) return;
        foreach (var t in anyStateTransitionList) PrepareTransition(t);
        foreach (var s in states) foreach (var t in s.transitionList) PrepareTransition(t);
        _preparedVersion = version;
    }

    private void PrepareTransition(AnimatorStateTransition t)
    {
        var idx = new int[t.conditionList.Count];
        for (int i = 0; i < idx.Length; i++)
        {
            idx[i] = ParameterIndex(t.conditionList[i].parameter);
            if (idx[i] < 0)
                Log.Warning("Animator controller '" + name + "': transition " + t + " tests unknown parameter '" + t.conditionList[i].parameter + "'; it will never be taken.");
        }
        t.conditionParams = idx;
    }

    public override string ToString() => name;
}
