namespace PlaySurface.Engine.Audio;

/// <summary>Volume in decibels and its linear gain.</summary>
public static class Decibels
{
    /// <summary>At or below this a volume is silence (gain 0).</summary>
    public const float Silence = -80f;
    /// <summary>The loudest a group volume can make a signal; higher settings act as this.</summary>
    public const float Max = 20f;

    /// <summary>10^(dB/20); −80 dB and below (and NaN) is 0, above +20 dB counts as +20 dB.</summary>
    public static float ToLinear(float db) => !(db > Silence) ? 0f : MathF.Pow(10f, MathF.Min(db, Max) / 20f);

    /// <summary>20·log10(gain), clamped to [−80, +20].</summary>
    public static float FromLinear(float gain)
        => !(gain > 0f) ? Silence : Math.Clamp(20f * MathF.Log10(gain), Silence, Max);
}

/// <summary>
/// A tree of mixer groups (a master group and groups below it) with volumes in decibels. The volumes come
/// from snapshots (faded with timed transitions) unless an exposed parameter bound to a group has been set,
/// which overrides that group until it is cleared. Transitions advance on the host's unscaled frame clock,
/// so a paused game (time scale 0) still fades its sound.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly AudioSystem? _system;
    private AudioMixerGroup? _output;

    // The running transition: from/to volume per group index.
    private float[] _from = Array.Empty<float>(), _to = Array.Empty<float>();
    private double _elapsed, _duration;
    internal bool registeredForTicks;

    public string name { get; set; }
    public AudioMixerGroup masterGroup { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> snapshots => _snapshots;
    public IEnumerable<string> exposedParameters => _exposed.Keys;
    /// <summary>True while a snapshot transition is under way.</summary>
    public bool isTransitioning { get; private set; }

    /// <summary>Makes a mixer with one group, the master group. Transitions tick with the host it is made in.</summary>
    public AudioMixer(string name = "Mixer", string masterGroupName = "Master")
    {
        this.name = name;
        _system = EngineContext.TryCurrent?.Audio;
        masterGroup = new AudioMixerGroup(this, masterGroupName, null, 0);
        _groups.Add(masterGroup);
    }

    /// <summary>
    /// Sends this mixer's master group into a group of another mixer, so that group's volume chain applies
    /// on top. Null plays it straight out.
    /// </summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _output;
        set
        {
            for (var g = value; g is not null; g = g.audioMixer._output)
                if (g.audioMixer == this) throw new InvalidOperationException($"routing mixer '{name}' into '{value!.path}' would make a loop");
            _output = value;
        }
    }

    /// <summary>Adds a group below <paramref name="parent"/> (the master group when null), at 0 dB.</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        parent ??= masterGroup;
        if (parent.audioMixer != this) throw new ArgumentException("parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent, _groups.Count);
        _groups.Add(g);
        parent.children.Add(g);
        if (isTransitioning) { Array.Resize(ref _from, _groups.Count); Array.Resize(ref _to, _groups.Count); }
        return g;
    }

    /// <summary>The group with this name, or with this path ("Master/Music"); null if none.</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath)
    {
        foreach (var g in _groups) if (g.path == nameOrPath) return g;
        foreach (var g in _groups) if (g.name == nameOrPath) return g;
        return null;
    }

    /// <summary>Adds a snapshot holding every group's current snapshot volume.</summary>
    public AudioMixerSnapshot AddSnapshot(string snapshotName)
    {
        var s = new AudioMixerSnapshot(this, snapshotName);
        foreach (var g in _groups) s.SetVolume(g, g.snapshotVolume);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapshotName)
    {
        foreach (var s in _snapshots) if (s.name == snapshotName) return s;
        return null;
    }

    /// <summary>Binds a named parameter to <paramref name="group"/>'s volume (decibels).</summary>
    public void ExposeParameter(string parameterName, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (group.audioMixer != this) throw new ArgumentException("group belongs to another mixer", nameof(group));
        if (!_exposed.TryAdd(parameterName, group)) throw new ArgumentException($"parameter '{parameterName}' is already exposed", nameof(parameterName));
    }

    /// <summary>Sets an exposed volume in decibels; it holds over any snapshot until cleared. False if no such parameter (or not a number).</summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (!float.IsFinite(value) || !_exposed.TryGetValue(parameterName, out var g)) return false;
        g.overrideVolume = value;
        g.hasOverride = true;
        return true;
    }

    /// <summary>The exposed volume now: the set value, or the snapshots' value when not set. False if no such parameter.</summary>
    public bool GetFloat(string parameterName, out float value)
    {
        if (!_exposed.TryGetValue(parameterName, out var g)) { value = 0f; return false; }
        value = g.volume;
        return true;
    }

    /// <summary>Hands an exposed volume back to the snapshots. False if no such parameter.</summary>
    public bool ClearFloat(string parameterName)
    {
        if (!_exposed.TryGetValue(parameterName, out var g)) return false;
        g.hasOverride = false;
        return true;
    }

    /// <summary>
    /// Fades every group to the weighted blend of <paramref name="snapshotsToBlend"/> over
    /// <paramref name="timeToReach"/> seconds, starting from where the groups stand now. Volumes move
    /// linearly in decibels. Negative weights count as 0; weights are normalised by their sum.
    /// </summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshotsToBlend, float[] weights, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(snapshotsToBlend);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshotsToBlend.Length != weights.Length) throw new ArgumentException("one weight per snapshot is needed", nameof(weights));
        double sum = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            if (snapshotsToBlend[i]?.audioMixer != this) throw new ArgumentException("every snapshot must belong to this mixer", nameof(snapshotsToBlend));
            if (weights[i] > 0) sum += weights[i];
        }
        if (sum <= 0)
        {
            (EngineContext.TryCurrent?.Log)?.Write(LogLevel.Warning, $"Mixer '{name}': snapshot weights add up to 0; transition ignored");
            return;
        }
        var to = PrepareTargets();
        for (int gi = 0; gi < _groups.Count; gi++)
        {
            double v = 0;
            for (int i = 0; i < weights.Length; i++)
                if (weights[i] > 0) v += weights[i] / sum * snapshotsToBlend[i].GetVolume(_groups[gi]);
            to[gi] = (float)v;
        }
        Begin(timeToReach);
    }

    internal void TransitionTo(AudioMixerSnapshot snapshot, float timeToReach)
    {
        var to = PrepareTargets();
        for (int gi = 0; gi < _groups.Count; gi++) to[gi] = snapshot.GetVolume(_groups[gi]);
        Begin(timeToReach);
    }

    private float[] PrepareTargets()
    {
        if (_from.Length != _groups.Count) { _from = new float[_groups.Count]; _to = new float[_groups.Count]; }
        for (int gi = 0; gi < _groups.Count; gi++) _from[gi] = _groups[gi].snapshotVolume;
        return _to;
    }

    private void Begin(float seconds)
    {
        _elapsed = 0;
        _duration = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        var system = EngineContext.TryCurrent?.Audio ?? _system;
        if (_duration == 0 || system is null) { Finish(); return; }
        isTransitioning = true;
        system.RegisterTransition(this);
    }

    /// <summary>Moves the running transition on by <paramref name="dt"/> seconds; false once it has finished.</summary>
    internal bool Advance(double dt)
    {
        if (!isTransitioning) return false;
        _elapsed += dt;
        if (_elapsed >= _duration) { Finish(); return false; }
        float t = (float)(_elapsed / _duration);
        for (int gi = 0; gi < _groups.Count; gi++) _groups[gi].snapshotVolume = _from[gi] + (_to[gi] - _from[gi]) * t;
        return true;
    }

    private void Finish()
    {
        for (int gi = 0; gi < _groups.Count; gi++) _groups[gi].snapshotVolume = _to[gi];
        isTransitioning = false;
    }

    public override string ToString() => "AudioMixer " + name;
}

/// <summary>A group of a mixer: a volume stage that sources (and child groups) play through.</summary>
public sealed class AudioMixerGroup
{
    internal readonly int index;
    internal float overrideVolume;
    internal bool hasOverride;

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    internal List<AudioMixerGroup> children { get; } = new();
    public IReadOnlyList<AudioMixerGroup> childGroups => children;
    /// <summary>The group's name with its parents', from the master down: "Master/Music".</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    /// <summary>The volume (dB) the snapshots give this group right now (mid-transition values included).</summary>
    public float snapshotVolume { get; internal set; }
    /// <summary>The volume (dB) in force: an exposed parameter's value when set, otherwise the snapshots'.</summary>
    public float volume => hasOverride ? overrideVolume : snapshotVolume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.index = index;
    }

    /// <summary>
    /// The linear gain a sound routed here gets: the product of the gains of this group, its parents and,
    /// where the mixer is routed into another mixer, that group's chain too.
    /// </summary>
    public float chainGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null; g = g.parent ?? g.audioMixer.outputAudioMixerGroup)
            {
                gain *= Decibels.ToLinear(g.volume);
                if (gain == 0f) break;
            }
            return gain;
        }
    }

    public override string ToString() => path;
}

/// <summary>A stored set of group volumes that a mixer can fade to.</summary>
public sealed class AudioMixerSnapshot
{
    private float[] _volumes = Array.Empty<float>();
    private bool[] _set = Array.Empty<bool>();

    public string name { get; }
    public AudioMixer audioMixer { get; }

    internal AudioMixerSnapshot(AudioMixer mixer, string name) { audioMixer = mixer; this.name = name; }

    /// <summary>Sets this snapshot's volume (dB) for one group.</summary>
    public void SetVolume(AudioMixerGroup group, float db)
    {
        if (group.audioMixer != audioMixer) throw new ArgumentException("group belongs to another mixer", nameof(group));
        if (!float.IsFinite(db)) throw new ArgumentOutOfRangeException(nameof(db), db, "volume must be a number");
        if (_volumes.Length <= group.index)
        {
            int n = audioMixer.groups.Count;
            Array.Resize(ref _volumes, n);
            Array.Resize(ref _set, n);
        }
        _volumes[group.index] = db;
        _set[group.index] = true;
    }

    /// <summary>This snapshot's volume (dB) for a group; 0 dB for a group added after the snapshot was made and never set.</summary>
    public float GetVolume(AudioMixerGroup group)
        => group.index < _set.Length && _set[group.index] ? _volumes[group.index] : 0f;

    /// <summary>Fades the mixer to this snapshot over <paramref name="timeToReach"/> seconds (0: at once).</summary>
    public void TransitionTo(float timeToReach) => audioMixer.TransitionTo(this, timeToReach);

    public override string ToString() => "AudioMixerSnapshot " + name;
}
