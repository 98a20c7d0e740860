/*
 * Connects animation tracks to the live objects they change, and remembers the starting values so
 * a pose can be restored. Build walks the controller's states, resolves each track to a target
 * under the root, and gives tracks with equal keys one shared slot index. Float and discrete slots
 * write through Set; transform channels are only staged there, in a TransformTarget shared by the
 * slots of one transform, and reach the transform when FlushTransforms runs. So values must be set
 * first and flushed after. When IsCurrent turns false the binding no longer matches its
 * controller, and passing it to Build as the previous one carries the captured defaults over.
 */
using System.Numerics;

namespace PlaySurface.Engine.Animation;

/// <summary>
/// One animated property of one animated object, shared by every track (of any state) that names it.
/// It keeps the value the property had when first bound: the initial pose that resets return to.
/// </summary>
internal abstract class Slot
{
    /// <summary>
    /// Filled in by Build from the track's key; a later Build looks the slot up by it to carry the
    /// slot over.
    /// </summary>
    public string key = "";
    public object target = null!;
    /// <summary>
    /// Stays false when the value could not be read at binding time, and WriteDefault then leaves
    /// the property alone.
    /// </summary>
    public bool hasDefault;

    // Scratch of one evaluation while two states blend.
    public int stampA, stampB;
    public float valueA;
    public AnimationTrack? trackA, trackB;
    public float timeA, timeB;

    public abstract bool IsDiscrete { get; }
    public abstract void CaptureDefault();
    public abstract void WriteDefault();
}

internal abstract class FloatSlot : Slot
{
    public float defaultValue;
    public override bool IsDiscrete => false;
    public abstract void Set(float value);
    public override void WriteDefault() { if (hasDefault) Set(defaultValue); }
}

/// <summary>Collects the animated channels of one transform and writes them in one go.</summary>
internal sealed class TransformTarget
{
    public readonly Transform transform;
    /// <summary>
    /// Indexed by channel number: 0 to 2 position, 3 to 5 Euler angles, 6 to 8 scale, x before y
    /// before z. An entry only counts while its bit in the mask is set.
    /// </summary>
    private readonly float[] _pending = new float[9];
    private int _mask;

    public TransformTarget(Transform t) { transform = t; }

    /// <summary>
    /// Setting a channel twice before a flush keeps the later value.
    /// </summary>
    public void Set(int channel, float value) { _pending[channel] = value; _mask |= 1 << channel; }

    /// <summary>
    /// Reads the transform itself, not the staged values, so a value still waiting for a flush is
    /// not seen here.
    /// </summary>
    public float Read(int channel)
    {
        if (channel < 3) return Component(transform.localPosition, channel);
        if (channel < 6) return Component(transform.localEulerAngles, channel - 3);
        return Component(transform.localScale, channel - 6);
    }

    /// <summary>
    /// Writes only the vectors that have a staged channel. For example, Set(4, 90) leaves the mask
    /// at 0b000_010_000, so only the Euler angles are written, with y = 90 and x and z as the
    /// transform reports them.
    /// </summary>
    public void Flush()
    {
        if (_mask == 0) return;
        if ((_mask & 0b000_000_111) != 0) transform.localPosition = Merge(transform.localPosition, 0);
        if ((_mask & 0b000_111_000) != 0) transform.localEulerAngles = Merge(transform.localEulerAngles, 3);
        if ((_mask & 0b111_000_000) != 0) transform.localScale = Merge(transform.localScale, 6);
        // Without this reset, old staged values would be written again at the next flush, over
        // whatever had moved the transform since.
        _mask = 0;
    }

    /// <summary>
    /// Replaces the staged components among the three channels starting at the given one; the
    /// others keep their current value.
    /// </summary>
    private Vector3 Merge(Vector3 current, int first)
    {
        if ((_mask & (1 << first)) != 0) current.X = _pending[first];
        if ((_mask & (1 << (first + 1))) != 0) current.Y = _pending[first + 1];
        if ((_mask & (1 << (first + 2))) != 0) current.Z = _pending[first + 2];
        return current;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

internal sealed class TransformChannelSlot : FloatSlot
{
    private readonly TransformTarget _target;
    private readonly int _channel;
    /// <summary>
    /// The cast relies on the order of TransformProperty matching the channel layout of
    /// TransformTarget, so reordering that enum would move values to other channels.
    /// </summary>
    public TransformChannelSlot(TransformTarget target, TransformProperty channel) { _target = target; _channel = (int)channel; }
    public override void Set(float value) => _target.Set(_channel, value);
    public override void CaptureDefault() { defaultValue = _target.Read(_channel); hasDefault = true; }
}

internal sealed class GenericFloatSlot<T> : FloatSlot where T : class
{
    private readonly T _component;
    private readonly Action<T, float> _set;
    private readonly Func<T, float>? _get;
    public GenericFloatSlot(T component, Action<T, float> set, Func<T, float>? get) { _component = component; _set = set; _get = get; }
    public override void Set(float value) => _set(_component, value);
    public override void CaptureDefault()
    {
        // Without a getter there is no initial value to return to, so hasDefault stays false and
        // resets skip this property.
        if (_get is null) return;
        defaultValue = _get(_component);
        hasDefault = true;
    }
}

internal abstract class DiscreteSlot<TValue> : Slot
{
    public TValue defaultValue = default!;
    public override bool IsDiscrete => true;
    public abstract void Set(TValue value);
    public override void WriteDefault() { if (hasDefault) Set(defaultValue); }
}

internal sealed class ActiveSlot : DiscreteSlot<bool>
{
    private readonly GameObject _object;
    public ActiveSlot(GameObject go) { _object = go; }
    /// <summary>
    /// The object may have been destroyed since it was bound; the write is then dropped.
    /// </summary>
    public override void Set(bool value) { if (_object.IsAlive) _object.SetActive(value); }
    public override void CaptureDefault() { defaultValue = _object.activeSelf; hasDefault = true; }
}

internal sealed class GenericObjectSlot<T, TValue> : DiscreteSlot<TValue> where T : class
{
    private readonly T _component;
    private readonly Action<T, TValue> _set;
    private readonly Func<T, TValue>? _get;
    public GenericObjectSlot(T component, Action<T, TValue> set, Func<T, TValue>? get) { _component = component; _set = set; _get = get; }
    public override void Set(TValue value) => _set(_component, value);
    public override void CaptureDefault()
    {
        if (_get is null) return;
        defaultValue = _get(_component);
        hasDefault = true;
    }
}

/// <summary>
/// The properties one animator drives for one controller: every track of every state resolved to a slot
/// on the animated object or its children. Built when the animator first needs it; tracks whose path or
/// component is missing are skipped (with one warning).
/// </summary>
internal sealed class AnimatorBinding
{
    public readonly AnimatorController controller;
    public readonly int controllerVersion;
    public readonly int clipVersion;
    public readonly List<Slot> slots = new();
    public readonly List<TransformTarget> transforms = new();
    /// <summary>Per state (controller order): the slot of each track of its clip, or −1.</summary>
    public readonly int[][] trackSlots;
    /// <summary>Per state: which slots its clip animates.</summary>
    public readonly bool[][] animates;

    private AnimatorBinding(AnimatorController controller, int stateCount)
    {
        this.controller = controller;
        controllerVersion = controller.version;
        clipVersion = controller.ClipVersion();
        trackSlots = new int[stateCount][];
        animates = new bool[stateCount][];
    }

    /// <summary>
    /// Any change in the controller's version or its clip version makes the slot indices here out
    /// of date, as tracks or states may differ.
    /// </summary>
    public bool IsCurrent(AnimatorController c) => c == controller && c.version == controllerVersion && c.ClipVersion() == clipVersion;

    /// <summary>Binds the controller's clips on <paramref name="root"/>; slots of <paramref name="previous"/> on the same targets keep their initial values.</summary>
    public static AnimatorBinding Build(Transform root, AnimatorController controller, AnimatorBinding? previous)
    {
        var states = controller.states;
        var b = new AnimatorBinding(controller, states.Count);
        var byKey = new Dictionary<string, int>();
        var old = new Dictionary<string, Slot>();
        if (previous is not null) foreach (var s in previous.slots) old[s.key] = s;
        var targets = new Dictionary<Transform, TransformTarget>();
        // Slots carried over still point at their old TransformTarget, so the same instance must
        // be reused: a second one for that transform would be flushed while their values waited in
        // the first.
        if (previous is not null) foreach (var t in previous.transforms) targets[t.transform] = t;
        var usedTargets = new HashSet<TransformTarget>();
        HashSet<string>? warned = null;

        for (int si = 0; si < states.Count; si++)
        {
            var clip = states[si].motion;
            var map = clip is null ? Array.Empty<int>() : new int[clip.tracks.Count];
            b.trackSlots[si] = map;
            if (clip is null) continue;
            for (int ti = 0; ti < clip.tracks.Count; ti++)
            {
                var track = clip.tracks[ti];
                string key = track.Key;
                // A key bound earlier reuses its slot. If states 0 and 1 both animate a key first
                // bound as slot 0, both maps hold 0.
                if (byKey.TryGetValue(key, out int existing)) { map[ti] = existing; continue; }
                var target = Resolve(root, track);
                if (target is null)
                {
                    map[ti] = -1;
                    warned ??= new HashSet<string>();
                    if (warned.Add(key))
                    {
                        Log.Warning("Animator on '" + root.gameObject.name + "': clip '" + clip.name + "' animates '" + track.property
                            + "' at '" + track.path + "', which has no " + track.TargetType.Name + ".");
                    }

                    continue;
                }
                Slot slot;
                // The target must be the very same object, since a replaced one has its own
                // initial value. Keeping the slot matters because capturing again would take the
                // pose animated so far as the default.
                if (old.TryGetValue(key, out var kept) && ReferenceEquals(kept.target, target))
                {
                    slot = kept;
                }
                else
                {
                    if (track is TransformTrack tt)
                    {
                        var tr = (Transform)target;
                        if (!targets.TryGetValue(tr, out var group)) { group = new TransformTarget(tr); targets[tr] = group; }
                        slot = new TransformChannelSlot(group, tt.channel);
                    }
                    else
                    {
                        slot = track.CreateSlot(target);
                    }

                    slot.key = key;
                    slot.target = target;
                    slot.CaptureDefault();
                }
                // Only targets used by this binding get flushed; those left over from the previous
                // one drop out.
                if (slot is TransformChannelSlot) usedTargets.Add(targets[(Transform)target]);
                map[ti] = b.slots.Count;
                byKey[key] = b.slots.Count;
                b.slots.Add(slot);
            }
        }
        b.transforms.AddRange(usedTargets);
        // Needs a second pass, because the masks span all slots and the slot count is final only
        // after every state has been bound.
        for (int si = 0; si < states.Count; si++)
        {
            var mask = new bool[b.slots.Count];
            foreach (int s in b.trackSlots[si]) if (s >= 0) mask[s] = true;
            b.animates[si] = mask;
        }
        return b;
    }

    private static object? Resolve(Transform root, AnimationTrack track)
    {
        // An empty path means the root itself.
        var t = track.path.Length == 0 ? root : root.Find(track.path);
        if (t is null) return null;
        var type = track.TargetType;
        if (type == typeof(Transform)) return t;
        if (type == typeof(GameObject)) return t.gameObject;
        return t.gameObject.GetComponent(type);
    }

    public void FlushTransforms()
    {
        var list = transforms;
        for (int i = 0; i < list.Count; i++) list[i].Flush();
    }

    /// <summary>Writes the initial value of every slot (the pose before any animation).</summary>
    public void WriteAllDefaults()
    {
        var list = slots;
        for (int i = 0; i < list.Count; i++) list[i].WriteDefault();
        // Transform defaults are only staged by the loop above, so they need this flush to take
        // effect.
        FlushTransforms();
    }

    /// <summary>Writes the initial value of the slots that state <paramref name="stateIndex"/> does not animate.</summary>
    public void WriteDefaultsNotAnimatedBy(int stateIndex)
    {
        // No flush happens here: transform defaults stay staged until FlushTransforms, so values
        // set in between replace them.
        var mask = animates[stateIndex];
        var list = slots;
        for (int i = 0; i < list.Count; i++) if (!mask[i]) list[i].WriteDefault();
    }
}
