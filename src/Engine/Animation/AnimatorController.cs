namespace PlaySurface.Engine.Animation;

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
