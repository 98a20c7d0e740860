namespace PlaySurface.Engine.Audio;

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
