namespace PlaySurface.Engine.Audio;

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
