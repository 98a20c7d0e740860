namespace PlaySurface.Engine.Animation;

/// <summary>
/// An animation: a length, looping or not, curves bound to properties of the animated object or of its
/// children (by a slash-separated path of child names, "" for the object itself), and events at times.
/// A clip is an asset: many animators may play it at once.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    private float _length;
    public bool isLooping;
    internal readonly List<AnimationTrack> tracks = new();
    internal readonly List<AnimationEvent> eventList = new();
    /// <summary>Changes when tracks are added, so animators that bound the clip bind again.</summary>
    internal int version;

    public AnimationClip(string name, float length = 0, bool loop = false)
    {
        this.name = name;
        _length = length;
        isLooping = loop;
    }

    /// <summary>Length in seconds: the one given, else the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (_length > 0) return _length;
            float l = 0;
            foreach (var t in tracks) l = MathF.Max(l, t.Duration);
            foreach (var e in eventList) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value;
    }

    public IReadOnlyList<AnimationEvent> events => eventList;
    public int trackCount => tracks.Count;

    public override string ToString() => name;

    // ---- transform ----

    public AnimationClip SetCurve(string path, TransformProperty property, AnimationCurve curve)
        => AddTrack(new TransformTrack(path, property, curve));

    /// <summary>Local position curves; a null curve leaves that axis alone.</summary>
    public AnimationClip AnimatePosition(string path, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null)
        => Three(path, TransformProperty.LocalPositionX, x, y, z);

    /// <summary>Local rotation as Euler-angle curves in degrees; a null curve leaves that axis alone.</summary>
    public AnimationClip AnimateRotation(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
        => Three(path, TransformProperty.LocalEulerX, x, y, z);

    /// <summary>Rotation about the z axis in degrees (the 2D case).</summary>
    public AnimationClip AnimateRotationZ(string path, AnimationCurve z) => SetCurve(path, TransformProperty.LocalEulerZ, z);

    public AnimationClip AnimateScale(string path, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null)
        => Three(path, TransformProperty.LocalScaleX, x, y, z);

    /// <summary>The same curve on all three scale axes.</summary>
    public AnimationClip AnimateUniformScale(string path, AnimationCurve scale) => Three(path, TransformProperty.LocalScaleX, scale, scale, scale);

    private AnimationClip Three(string path, TransformProperty first, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        if (x is not null) SetCurve(path, first, x);
        if (y is not null) SetCurve(path, first + 1, y);
        if (z is not null) SetCurve(path, first + 2, z);
        return this;
    }

    // ---- active flag ----

    /// <summary>Switches the object at <paramref name="path"/> on or off at the given times (each value holds until the next key).</summary>
    public AnimationClip AnimateActive(string path, params (float time, bool active)[] keys)
        => AddTrack(new ActiveTrack(path, keys));

    // ---- any property ----

    /// <summary>
    /// A float curve on any property of a component (or of the <see cref="GameObject"/> or <see cref="Transform"/>)
    /// at <paramref name="path"/>. <paramref name="property"/> names the property so that states animating the
    /// same one blend in transitions; <paramref name="get"/> reads the value kept as the initial pose.
    /// </summary>
    public AnimationClip Bind<TComponent>(string path, string property, AnimationCurve curve, Action<TComponent, float> set, Func<TComponent, float>? get = null)
        where TComponent : class
        => AddTrack(new FloatBindingTrack<TComponent>(path, property, curve, set, get));

    /// <summary>
    /// Colour channels of a component's colour property, as four float curves (a null curve leaves that channel alone).
    /// </summary>
    public AnimationClip BindColor<TComponent>(string path, string property, AnimationCurve? r, AnimationCurve? g, AnimationCurve? b, AnimationCurve? a,
        Func<TComponent, Color> get, Action<TComponent, Color> set) where TComponent : class
    {
        if (r is not null) Bind<TComponent>(path, property + ".r", r, (c, v) => { var col = get(c); col.r = v; set(c, col); }, c => get(c).r);
        if (g is not null) Bind<TComponent>(path, property + ".g", g, (c, v) => { var col = get(c); col.g = v; set(c, col); }, c => get(c).g);
        if (b is not null) Bind<TComponent>(path, property + ".b", b, (c, v) => { var col = get(c); col.b = v; set(c, col); }, c => get(c).b);
        if (a is not null) Bind<TComponent>(path, property + ".a", a, (c, v) => { var col = get(c); col.a = v; set(c, col); }, c => get(c).a);
        return this;
    }

    /// <summary>
    /// A track of discrete values (a sprite, say) on a component at <paramref name="path"/>: each value holds
    /// from its time until the next key.
    /// </summary>
    public AnimationClip BindObject<TComponent, TValue>(string path, string property, (float time, TValue value)[] keys,
        Action<TComponent, TValue> set, Func<TComponent, TValue>? get = null) where TComponent : class
        => AddTrack(new ObjectBindingTrack<TComponent, TValue>(path, property, keys, set, get));

    private AnimationClip AddTrack(AnimationTrack track)
    {
        tracks.Add(track);
        version++;
        return this;
    }

    // ---- events ----

    /// <summary>Calls <paramref name="callback"/> with the playing animator each time the clip passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action<Animator> callback) => AddEvent(new AnimationEvent { time = time, callback = callback });

    /// <summary>Calls the method <paramref name="functionName"/> on the behaviours of the animator's object.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent { time = time, functionName = functionName });
    public AnimationClip AddEvent(float time, string functionName, int parameter) => AddEvent(new AnimationEvent { time = time, functionName = functionName, intParameter = parameter });
    public AnimationClip AddEvent(float time, string functionName, float parameter) => AddEvent(new AnimationEvent { time = time, functionName = functionName, floatParameter = parameter });
    public AnimationClip AddEvent(float time, string functionName, string parameter) => AddEvent(new AnimationEvent { time = time, functionName = functionName, stringParameter = parameter });

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > e.time) i--;
        eventList.Insert(i, e);
        return this;
    }
}

// ---- tracks: what a clip animates, independent of any animated object ----

internal abstract class AnimationTrack
{
    public readonly string path;
    public readonly string property;
    protected AnimationTrack(string path, string property) { this.path = path ?? ""; this.property = property; }

    /// <summary>Transform, GameObject, or the component type the track writes to.</summary>
    public abstract Type TargetType { get; }
    public abstract bool IsDiscrete { get; }
    public abstract float Duration { get; }
    public string Key => path + "|" + TargetType.FullName + "|" + property;

    /// <summary>A binding of this property on a resolved target (its type is <see cref="TargetType"/>).</summary>
    public abstract Slot CreateSlot(object target);

    public virtual float EvaluateFloat(float time) => 0;
    public virtual void ApplyDiscrete(Slot slot, float time) { }
}

internal abstract class FloatTrack : AnimationTrack
{
    public readonly AnimationCurve curve;
    protected FloatTrack(string path, string property, AnimationCurve curve) : base(path, property) { this.curve = curve; }
    public override bool IsDiscrete => false;
    public override float Duration => curve.Duration;
    public override float EvaluateFloat(float time) => curve.Evaluate(time);
}

internal sealed class TransformTrack : FloatTrack
{
    public readonly TransformProperty channel;
    public TransformTrack(string path, TransformProperty channel, AnimationCurve curve) : base(path, channel.ToString(), curve) { this.channel = channel; }
    public override Type TargetType => typeof(Transform);
    public override Slot CreateSlot(object target) => throw new InvalidOperationException("transform channels are bound through their transform target");
}

internal sealed class FloatBindingTrack<T> : FloatTrack where T : class
{
    private readonly Action<T, float> _set;
    private readonly Func<T, float>? _get;
    public FloatBindingTrack(string path, string property, AnimationCurve curve, Action<T, float> set, Func<T, float>? get)
        : base(path, property, curve) { _set = set; _get = get; }
    public override Type TargetType => typeof(T);
    public override Slot CreateSlot(object target) => new GenericFloatSlot<T>((T)target, _set, _get);
}

internal abstract class DiscreteTrack<TValue> : AnimationTrack
{
    private readonly float[] _times;
    private readonly TValue[] _values;

    protected DiscreteTrack(string path, string property, (float time, TValue value)[] keys) : base(path, property)
    {
        var sorted = ((float time, TValue value)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        _times = new float[sorted.Length];
        _values = new TValue[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { _times[i] = sorted[i].time; _values[i] = sorted[i].value; }
    }

    public override bool IsDiscrete => true;
    public override float Duration => _times.Length == 0 ? 0 : _times[^1];
    public bool HasKeys => _times.Length > 0;

    public override void ApplyDiscrete(Slot slot, float time)
    {
        if (_times.Length > 0) ((DiscreteSlot<TValue>)slot).Set(Sample(time));
    }

    /// <summary>The value of the last key at or before <paramref name="time"/> (the first key before it starts).</summary>
    public TValue Sample(float time)
    {
        int i = 0;
        while (i + 1 < _times.Length && _times[i + 1] <= time) i++;
        return _values[i];
    }
}

internal sealed class ActiveTrack : DiscreteTrack<bool>
{
    public ActiveTrack(string path, (float time, bool active)[] keys) : base(path, "active", keys) { }
    public override Type TargetType => typeof(GameObject);
    public override Slot CreateSlot(object target) => new ActiveSlot((GameObject)target);
}

internal sealed class ObjectBindingTrack<T, TValue> : DiscreteTrack<TValue> where T : class
{
    private readonly Action<T, TValue> _set;
    private readonly Func<T, TValue>? _get;
    public ObjectBindingTrack(string path, string property, (float time, TValue value)[] keys, Action<T, TValue> set, Func<T, TValue>? get)
        : base(path, property, keys) { _set = set; _get = get; }
    public override Type TargetType => typeof(T);
    public override Slot CreateSlot(object target) => new GenericObjectSlot<T, TValue>((T)target, _set, _get);
}
