using System.Reflection;

namespace PlaySurface.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled game time.</summary>
    Normal,
    /// <summary>Advances with real time, ignoring the time scale (menus while the game is paused).</summary>
    UnscaledTime,
}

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

/// <summary>A clip an animator plays and how much it counts in the pose.</summary>
public struct AnimatorClipInfo
{
    public AnimationClip clip;
    public float weight;
    public AnimatorClipInfo(AnimationClip clip, float weight) { this.clip = clip; this.weight = weight; }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children. It runs once per frame after Update
/// (and after routines waiting on frames or seconds) and before LateUpdate. Transitions are tested after the
/// frame's time advance, one per frame; a state entered by <see cref="Play(string,int,float)"/> shows its start
/// pose on the next evaluation. Cross-fades blend float properties linearly by the transition's weight;
/// discrete tracks (active flags, sprites) switch to the next state at the half-way point of the fade.
/// Properties keep the values they had when first bound as the initial pose: <see cref="Rebind"/> and
/// re-enabling (unless <see cref="keepAnimatorStateOnDisable"/>) go back to it.
/// </summary>
public sealed class Animator : Behaviour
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

    // ---- one frame ----

    internal void Tick(float deltaTime)
    {
        if (!EnsureBound()) return;
        float step = deltaTime * speed;
        _rangeCount = 0;
        int generation = _playGeneration;

        if (_pendingEnter)
        {
            _pendingEnter = false;
            Entered(_cur.state!);
            AddRange(_cur.state!, _cur.time, _cur.time, true);
        }
        else
        {
            float prev = _cur.time;
            _cur.time += step * _cur.state!.speed;
            AddRange(_cur.state, prev, _cur.time, false);
            if (_inTransition)
            {
                float prevNext = _next.time;
                _next.time += step * _next.state!.speed;
                AddRange(_next.state, prevNext, _next.time, false);
                _transElapsed += MathF.Abs(step);
                if (_transElapsed >= _transDuration) CompleteTransition();
            }
            else
            {
                CheckTransitions(prev);
            }
        }

        Sample();
        FireEvents(generation);
    }

    private void CheckTransitions(float prevTime)
    {
        var c = _controller!;
        var cur = _cur.state!;
        var any = c.anyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destinationState == cur && !t.canTransitionToSelf) continue;
            if (Passes(t, prevTime)) { Take(t); return; }
        }
        var own = cur.transitionList;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], prevTime)) { Take(own[i]); return; }
    }

    private bool Passes(AnimatorStateTransition t, float prevTime)
    {
        if (!t.hasExitTime && t.conditionList.Count == 0) return false;
        if (t.hasExitTime && t.source is not null)
        {
            float len = NominalLength(_cur.state!);
            float prevN = prevTime / len, curN = _cur.time / len;
            if (_cur.state!.IsLooping && t.exitTime < 1f)
            {
                // Once per loop, as the time passes the exit point of that loop.
                if (MathF.Floor(curN - t.exitTime) < 0 || MathF.Floor(prevN - t.exitTime) >= MathF.Floor(curN - t.exitTime)) return false;
            }
            else if (curN < t.exitTime)
            {
                return false;
            }
        }
        var conds = t.conditionList;
        var idx = t.conditionParams;
        for (int i = 0; i < conds.Count; i++)
        {
            int p = idx[i];
            if (p < 0) return false;
            if (!Holds(conds[i], p)) return false;
        }
        return true;
    }

    private bool Holds(in AnimatorCondition cond, int p)
    {
        var type = _controller!.parameterList[p].type;
        ref readonly var v = ref _params[p];
        float number = type == AnimatorControllerParameterType.Int ? v.i : type == AnimatorControllerParameterType.Float ? v.f : v.b ? 1 : 0;
        switch (cond.mode)
        {
            case AnimatorConditionMode.If: return type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger ? v.b : number != 0;
            case AnimatorConditionMode.IfNot: return type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger ? !v.b : number == 0;
            case AnimatorConditionMode.Greater: return number > cond.threshold;
            case AnimatorConditionMode.Less: return number < cond.threshold;
            case AnimatorConditionMode.Equals: return type == AnimatorControllerParameterType.Int ? v.i == (int)cond.threshold : number == cond.threshold;
            case AnimatorConditionMode.NotEqual: return type == AnimatorControllerParameterType.Int ? v.i != (int)cond.threshold : number != cond.threshold;
            default: return false;
        }
    }

    private void Take(AnimatorStateTransition t)
    {
        // Triggers are consumed by the transition that tested them.
        var conds = t.conditionList;
        var idx = t.conditionParams;
        for (int i = 0; i < conds.Count; i++)
            if (idx[i] >= 0 && _controller!.parameterList[idx[i]].type == AnimatorControllerParameterType.Trigger) _params[idx[i]].b = false;

        float seconds = t.hasFixedDuration ? t.duration : t.duration * NominalLength(_cur.state!);
        BeginTransition(t.destinationState, t.offset, seconds);
    }

    private void BeginTransition(AnimatorState destination, float normalizedOffset, float seconds)
    {
        var start = new StateRun { state = destination, time = normalizedOffset * NominalLength(destination) };
        if (seconds <= 0)
        {
            _cur = start;
            _inTransition = false;
            _next = default;
            Entered(destination);
        }
        else
        {
            _next = start;
            _inTransition = true;
            _transElapsed = 0;
            _transDuration = seconds;
        }
        AddRange(destination, start.time, start.time, true);
    }

    private void CompleteTransition()
    {
        _cur = _next;
        _next = default;
        _inTransition = false;
        Entered(_cur.state!);
    }

    private void Entered(AnimatorState s)
    {
        if (s.writeDefaultValues) _binding!.WriteDefaultsNotAnimatedBy(s.index);
    }

    private static float NominalLength(AnimatorState s)
    {
        // A state without a clip still runs a nominal second, so exit times and normalised times mean something.
        float l = s.motion?.length ?? 0;
        return l > 0 ? l : 1f;
    }

    private static float ClipTime(AnimatorState s, float time)
    {
        var clip = s.motion;
        if (clip is null) return 0;
        float len = clip.length;
        if (len <= 0) return 0;
        return s.IsLooping ? Mathf.Repeat(time, len) : Mathf.Clamp(time, 0, len);
    }

    private void Sample()
    {
        var b = _binding!;
        var slots = b.slots;
        var a = _cur.state!;
        var clipA = a.motion;
        float tA = ClipTime(a, _cur.time);
        var mapA = b.trackSlots[a.index];

        if (!_inTransition)
        {
            if (clipA is not null)
            {
                var tracks = clipA.tracks;
                for (int i = 0; i < tracks.Count; i++)
                {
                    int s = mapA[i];
                    if (s < 0) continue;
                    var tr = tracks[i];
                    if (tr.IsDiscrete) tr.ApplyDiscrete(slots[s], tA);
                    else ((FloatSlot)slots[s]).Set(tr.EvaluateFloat(tA));
                }
            }
            b.FlushTransforms();
            return;
        }

        var bState = _next.state!;
        var clipB = bState.motion;
        float tB = ClipTime(bState, _next.time);
        var mapB = b.trackSlots[bState.index];
        float w = TransitionWeight;
        int stamp = ++_stamp;

        if (clipA is not null)
        {
            var tracks = clipA.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                int s = mapA[i];
                if (s < 0) continue;
                var slot = slots[s];
                var tr = tracks[i];
                slot.stampA = stamp;
                if (tr.IsDiscrete) { slot.trackA = tr; slot.timeA = tA; }
                else
                {
                    slot.valueA = tr.EvaluateFloat(tA);
                }
            }
        }
        if (clipB is not null)
        {
            var tracks = clipB.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                int s = mapB[i];
                if (s < 0) continue;
                var slot = slots[s];
                var tr = tracks[i];
                slot.stampB = stamp;
                bool inA = slot.stampA == stamp;
                if (tr.IsDiscrete)
                {
                    if (w >= 0.5f) tr.ApplyDiscrete(slot, tB);
                    else if (inA) slot.trackA!.ApplyDiscrete(slot, slot.timeA);
                    else slot.WriteDefault();
                }
                else
                {
                    var fs = (FloatSlot)slot;
                    float vb = tr.EvaluateFloat(tB);
                    float va = inA ? slot.valueA : fs.hasDefault ? fs.defaultValue : vb;
                    fs.Set(va + (vb - va) * w);
                }
            }
        }
        if (clipA is not null)
        {
            var tracks = clipA.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                int s = mapA[i];
                if (s < 0) continue;
                var slot = slots[s];
                if (slot.stampB == stamp) continue;
                bool toDefault = bState.writeDefaultValues && slot.hasDefault;
                if (slot.IsDiscrete)
                {
                    if (w < 0.5f || !toDefault) slot.trackA!.ApplyDiscrete(slot, slot.timeA);
                    else slot.WriteDefault();
                }
                else
                {
                    var fs = (FloatSlot)slot;
                    float va = slot.valueA;
                    float vb = toDefault ? fs.defaultValue : va;
                    fs.Set(va + (vb - va) * w);
                }
            }
        }
        b.FlushTransforms();
    }

    // ---- events ----

    private void AddRange(AnimatorState state, float from, float to, bool inclusive)
    {
        if (state.motion is null || state.motion.eventList.Count == 0 || _rangeCount == _ranges.Length) return;
        _ranges[_rangeCount++] = new EventRange { state = state, from = from, to = to, inclusive = inclusive };
    }

    /// <summary>Fires each event whose time was passed this frame, once per pass (loops included), in time order.</summary>
    private void FireEvents(int generation)
    {
        for (int r = 0; r < _rangeCount; r++)
        {
            var range = _ranges[r];
            var clip = range.state.motion!;
            var events = clip.eventList;
            float len = clip.length;
            float from = range.from, to = range.to;
            if (to < from) continue; // playing backwards: events are for forward play
            if (!range.state.IsLooping || len <= 0)
            {
                float a = len > 0 ? MathF.Min(from, len) : from, b = len > 0 ? MathF.Min(to, len) : to;
                for (int i = 0; i < events.Count; i++)
                {
                    float t = events[i].time;
                    if ((t > a || (range.inclusive && t == a)) && t <= b && !Fire(events[i], clip, generation)) return;
                }
                continue;
            }
            long k0 = (long)MathF.Floor(from / len), k1 = (long)MathF.Floor(to / len);
            if (k1 - k0 > 64) k0 = k1 - 64; // a huge step fires the last loops only
            for (long k = k0; k <= k1; k++)
            {
                float baseTime = k * len;
                for (int i = 0; i < events.Count; i++)
                {
                    float t = baseTime + events[i].time;
                    if ((t > from || (range.inclusive && t == from)) && t <= to && !Fire(events[i], clip, generation)) return;
                }
            }
        }
    }

    /// <summary>False when the handler stopped this animator or made it jump elsewhere: the rest of the frame's events are dropped.</summary>
    private bool Fire(AnimationEvent e, AnimationClip clip, int generation)
    {
        if (e.callback is not null)
        {
            try { e.callback(this); } catch (Exception ex) { Log.Exception(ex); }
        }
        if (!string.IsNullOrEmpty(e.functionName)) AnimationEventReceivers.Send(this, e, clip);
        return generation == _playGeneration && isActiveAndEnabled;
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

/// <summary>Finds and calls the methods that named clip events address, without allocating per call.</summary>
internal static class AnimationEventReceivers
{
    private static readonly Dictionary<(Type, string), Invoker?> _cache = new();

    public static void Send(Animator animator, AnimationEvent e, AnimationClip clip)
    {
        var comps = animator.gameObject.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var inv = For(b.GetType(), e.functionName!);
            if (inv is null) continue;
            any = true;
            try { inv.Invoke(b, e); } catch (Exception ex) { Log.Exception(ex); }
        }
        if (!any) Log.Warning("AnimationEvent '" + e.functionName + "' of clip '" + clip.name + "' has no receiver on '" + animator.gameObject.name + "'.");
    }

    private static Invoker? For(Type type, string name)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue((type, name), out var inv)) return inv;
            inv = Create(type, name);
            _cache[(type, name)] = inv;
            return inv;
        }
    }

    private static Invoker? Create(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                    return (Invoker)Activator.CreateInstance(typeof(Invoker<>).MakeGenericType(m.DeclaringType!), m)!;
                if (ps.Length == 1 && Supported(ps[0].ParameterType))
                    return (Invoker)Activator.CreateInstance(typeof(Invoker<,>).MakeGenericType(m.DeclaringType!, ps[0].ParameterType), m)!;
            }
        }
        return null;
    }

    private static bool Supported(Type p) => p == typeof(int) || p == typeof(float) || p == typeof(bool) || p == typeof(string)
        || p == typeof(AnimationEvent) || !p.IsValueType;

    internal abstract class Invoker
    {
        public abstract void Invoke(Behaviour target, AnimationEvent e);
    }

    internal sealed class Invoker<T> : Invoker where T : class
    {
        private readonly Action<T> _call;
        public Invoker(MethodInfo m) { _call = m.CreateDelegate<Action<T>>(); }
        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)(object)target);
    }

    internal sealed class Invoker<T, TParam> : Invoker where T : class
    {
        private readonly Action<T, TParam> _call;
        private readonly Func<AnimationEvent, TParam> _pick;

        public Invoker(MethodInfo m)
        {
            _call = m.CreateDelegate<Action<T, TParam>>();
            _pick = Picker();
        }

        private static Func<AnimationEvent, TParam> Picker()
        {
            var p = typeof(TParam);
            if (p == typeof(int)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, int>)(e => e.intParameter);
            if (p == typeof(float)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, float>)(e => e.floatParameter);
            if (p == typeof(bool)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, bool>)(e => e.intParameter != 0);
            if (p == typeof(string)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, string?>)(e => e.stringParameter);
            if (p == typeof(AnimationEvent)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, AnimationEvent>)(e => e);
            return e => e.objectReferenceParameter is TParam v ? v : default!;
        }

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)(object)target, _pick(e));
    }
}
