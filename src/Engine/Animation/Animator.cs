namespace PlaySurface.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children. It runs once per frame after Update
/// (and after routines waiting on frames or seconds) and before LateUpdate. Transitions are tested after the
/// frame's time advance, one per frame; a state entered by <see cref="Play(string,int,float)"/> shows its start
/// pose on the next evaluation. Cross-fades blend float properties linearly by the transition's weight;
/// discrete tracks (active flags, sprites) switch to the next state at the half-way point of the fade.
/// Properties keep the values they had when first bound as the initial pose: <see cref="Rebind"/> and
/// re-enabling (unless <see cref="keepAnimatorStateOnDisable"/>) go back to it.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Keep state, parameters and pose when disabled; otherwise re-enabling starts over from the initial pose and default state.</summary>
    public bool keepAnimatorStateOnDisable;

    private struct StateRun
    {
        public AnimatorState? state;
        public float time;
    }

    private struct ParamValue
    {
        public float f;
        public int i;
        public bool b;
    }

    private struct EventRange
    {
        public AnimatorState state;
        public float from, to;
        public bool inclusive;
    }

    [NonSerialized] internal int systemIndex = -1;
    [NonSerialized] private AnimatorBinding? _binding;
    [NonSerialized] private ParamValue[] _params = Array.Empty<ParamValue>();
    [NonSerialized] private StateRun _cur, _next;
    [NonSerialized] private bool _inTransition;
    [NonSerialized] private float _transElapsed, _transDuration;
    [NonSerialized] private bool _pendingEnter;
    [NonSerialized] private bool _wasDisabled;
    [NonSerialized] private int _playGeneration;
    [NonSerialized] private int _stamp;
    [NonSerialized] private readonly EventRange[] _ranges = new EventRange[3];
    [NonSerialized] private int _rangeCount;
    [NonSerialized] private HashSet<string>? _warned;

    /// <summary>The state machine this animator runs; setting another one starts it from its default state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _binding?.WriteAllDefaults();
            _binding = null;
            _cur = default; _next = default; _inTransition = false;
            _params = Array.Empty<ParamValue>();
            _controller = value;
        }
    }

    /// <summary>The same as <see cref="controller"/>.</summary>
    public AnimatorController? runtimeAnimatorController { get => controller; set => controller = value; }

    public bool isInitialized => _binding is not null;
    public int layerCount => _controller is null ? 0 : 1;
    public int parameterCount => _controller?.parameterList.Count ?? 0;

    // ---- lifecycle ----

    protected override void Awake() => EnsureBound();

    protected override void OnEnable()
    {
        if (_wasDisabled && !keepAnimatorStateOnDisable) ResetToStart();
        _wasDisabled = false;
        gameObject.context.Animators.Register(this);
    }

    protected override void OnDisable()
    {
        _wasDisabled = true;
        gameObject.context.Animators.Unregister(this);
    }

    // ---- playing ----

    /// <summary>
    /// Jumps to a state at a normalised time (0 by default: the start). Negative infinity keeps the time
    /// when that state already plays. It is reported as current at once; its pose shows on the next evaluation.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer) || !EnsureBound()) { WarnNoController("Play"); return; }
        var s = _controller!.FindState(stateName);
        if (s is null) { WarnOnce("state:" + stateName, "Animator on '" + gameObject.name + "': state '" + stateName + "' could not be found."); return; }
        PlayState(s, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer) || !EnsureBound()) { WarnNoController("Play"); return; }
        var s = _controller!.FindState(stateNameHash);
        if (s is null) { WarnOnce("hash:" + stateNameHash, "Animator on '" + gameObject.name + "': no state with hash " + stateNameHash + "."); return; }
        PlayState(s, normalizedTime);
    }

    /// <summary>Cross-fades from the current state to <paramref name="stateName"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0, float normalizedTimeOffset = 0f)
    {
        if (!CheckLayer(layer) || !EnsureBound()) { WarnNoController("CrossFade"); return; }
        var s = _controller!.FindState(stateName);
        if (s is null) { WarnOnce("state:" + stateName, "Animator on '" + gameObject.name + "': state '" + stateName + "' could not be found."); return; }
        if (seconds <= 0 || _cur.state is null) { PlayState(s, normalizedTimeOffset); return; }
        BeginTransition(s, normalizedTimeOffset, seconds);
    }

    /// <summary>Cross-fades over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = 0, float normalizedTimeOffset = 0f)
    {
        float seconds = _cur.state is null ? 0 : normalizedTransitionDuration * NominalLength(_cur.state);
        CrossFadeInFixedTime(stateName, seconds, layer, normalizedTimeOffset);
    }

    public bool HasState(int layer, int stateHash) => layer is 0 or -1 && _controller?.FindState(stateHash) is not null;

    private void PlayState(AnimatorState s, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime) && _cur.state == s && !_pendingEnter) return;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0;
        _cur = new StateRun { state = s, time = normalizedTime * NominalLength(s) };
        _next = default;
        _inTransition = false;
        _pendingEnter = true;
        _playGeneration++;
    }

    // ---- parameters ----

    public void SetTrigger(string name) { int i = Param(name); if (i >= 0) _params[i].b = true; }
    public void SetTrigger(int id) { int i = Param(id); if (i >= 0) _params[i].b = true; }
    public void ResetTrigger(string name) { int i = Param(name); if (i >= 0) _params[i].b = false; }
    public void ResetTrigger(int id) { int i = Param(id); if (i >= 0) _params[i].b = false; }
    public void SetBool(string name, bool value) { int i = Param(name); if (i >= 0) _params[i].b = value; }
    public void SetBool(int id, bool value) { int i = Param(id); if (i >= 0) _params[i].b = value; }
    public bool GetBool(string name) { int i = Param(name); return i >= 0 && _params[i].b; }
    public bool GetBool(int id) { int i = Param(id); return i >= 0 && _params[i].b; }
    public void SetInteger(string name, int value) { int i = Param(name); if (i >= 0) _params[i].i = value; }
    public void SetInteger(int id, int value) { int i = Param(id); if (i >= 0) _params[i].i = value; }
    public int GetInteger(string name) { int i = Param(name); return i >= 0 ? _params[i].i : 0; }
    public int GetInteger(int id) { int i = Param(id); return i >= 0 ? _params[i].i : 0; }
    public void SetFloat(string name, float value) { int i = Param(name); if (i >= 0) _params[i].f = value; }
    public void SetFloat(int id, float value) { int i = Param(id); if (i >= 0) _params[i].f = value; }
    public float GetFloat(string name) { int i = Param(name); return i >= 0 ? _params[i].f : 0; }
    public float GetFloat(int id) { int i = Param(id); return i >= 0 ? _params[i].f : 0; }

    public bool HasParameter(string name) => _controller is not null && _controller.ParameterIndex(name) >= 0;

    private int Param(string name)
    {
        if (!EnsureBound()) return -1;
        int i = _controller!.ParameterIndex(name);
        if (i < 0) WarnOnce("param:" + name, "Animator on '" + gameObject.name + "': parameter '" + name + "' does not exist.");
        return i;
    }

    private int Param(int id)
    {
        if (!EnsureBound()) return -1;
        int i = _controller!.ParameterIndex(id);
        if (i < 0) WarnOnce("param#" + id, "Animator on '" + gameObject.name + "': no parameter with hash " + id + ".");
        return i;
    }

    // ---- reports ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
        => CheckLayerQuiet(layer) && EnsureBound() && _cur.state is not null ? Info(_cur) : default;

    /// <summary>The state being faded to, or an empty report outside a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
        => CheckLayerQuiet(layer) && EnsureBound() && _inTransition ? Info(_next) : default;

    public bool IsInTransition(int layer) => CheckLayerQuiet(layer) && _inTransition;

    /// <summary>The clip of the current state (with its weight), or none; a new array on each call.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var clip = GetCurrentClip(layer);
        return clip is null ? Array.Empty<AnimatorClipInfo>() : new[] { new AnimatorClipInfo(clip, _inTransition ? 1 - TransitionWeight : 1) };
    }

    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> into)
    {
        into.Clear();
        var clip = GetCurrentClip(layer);
        if (clip is not null) into.Add(new AnimatorClipInfo(clip, _inTransition ? 1 - TransitionWeight : 1));
    }

    public int GetCurrentAnimatorClipInfoCount(int layer) => GetCurrentClip(layer) is null ? 0 : 1;

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layer)
    {
        var clip = CheckLayerQuiet(layer) && _inTransition ? _next.state!.motion : null;
        return clip is null ? Array.Empty<AnimatorClipInfo>() : new[] { new AnimatorClipInfo(clip, TransitionWeight) };
    }

    /// <summary>The clip of the current state without allocating, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer = 0)
        => CheckLayerQuiet(layer) && EnsureBound() ? _cur.state?.motion : null;

    private AnimatorStateInfo Info(in StateRun r)
    {
        var s = r.state!;
        return new AnimatorStateInfo
        {
            state = s,
            normalizedTime = r.time / NominalLength(s),
            length = s.motion?.length ?? 0,
            speed = s.speed,
            speedMultiplier = 1,
            loop = s.IsLooping,
        };
    }

    private float TransitionWeight => _transDuration > 0 ? Mathf.Clamp01(_transElapsed / _transDuration) : 1;

    // ---- pose ----

    /// <summary>Puts every animated property back to its initial value and starts again from the default state with default parameters.</summary>
    public void Rebind()
    {
        if (_controller is null) return;
        _binding?.WriteAllDefaults();
        if (_binding is not null) _binding = AnimatorBinding.Build(transform, _controller, _binding);
        ResetToStart();
    }

    /// <summary>
    /// Back to the first pose, the default state and the parameters' defaults, keeping the bindings: what a
    /// pooled object wants each time it is reused (<see cref="Rebind"/> also looks the animated objects up again).
    /// </summary>
    public void ResetPose() => ResetToStart();

    /// <summary>Writes the initial value of every animated property without touching the state machine.</summary>
    public void WriteDefaultValues() => _binding?.WriteAllDefaults();

    /// <summary>Advances this animator by <paramref name="deltaTime"/> seconds now, outside the frame loop's own pass.</summary>
    public void Evaluate(float deltaTime) => Tick(deltaTime);

    private void ResetToStart()
    {
        if (!EnsureBound()) return;
        _binding!.WriteAllDefaults();
        ResetParams();
        _cur = new StateRun { state = _controller!.defaultState };
        _next = default;
        _inTransition = false;
        _pendingEnter = true;
        _playGeneration++;
    }

    private void ResetParams()
    {
        var list = _controller!.parameterList;
        if (_params.Length != list.Count) _params = new ParamValue[list.Count];
        for (int i = 0; i < list.Count; i++)
            _params[i] = new ParamValue { f = list[i].defaultFloat, i = list[i].defaultInt, b = list[i].defaultBool };
    }

    /// <summary>Binds the controller on first use or after it was edited; false when there is nothing to play.</summary>
    private bool EnsureBound()
    {
        var c = _controller;
        if (c is null || gameObject is null) return false;
        c.Prepare();
        if (_binding is null || !_binding.IsCurrent(c))
        {
            bool fresh = _binding is null;
            _binding = AnimatorBinding.Build(transform, c, _binding);
            if (fresh)
            {
                ResetParams();
            }
            else if (_params.Length != c.parameterList.Count)
            {
                var old = _params;
                ResetParams();
                Array.Copy(old, _params, Math.Min(old.Length, _params.Length));
            }
        }
        if (_cur.state is null)
        {
            var d = c.defaultState;
            if (d is null) return false;
            _cur = new StateRun { state = d };
            _pendingEnter = true;
        }
        return true;
    }

    // ---- helpers ----

    private bool CheckLayer(int layer)
    {
        if (layer is 0 or -1) return true;
        WarnOnce("layer:" + layer, "Animator on '" + gameObject.name + "' has one layer; layer " + layer + " ignored.");
        return false;
    }

    private static bool CheckLayerQuiet(int layer) => layer is 0 or -1;

    private void WarnNoController(string what)
    {
        if (_controller is null) WarnOnce("nocontroller", "Animator on '" + gameObject.name + "': " + what + " without a controller.");
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(key)) Log.Warning(message);
    }

    /// <summary>A stable 32-bit hash of a state or parameter name (FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }
}
