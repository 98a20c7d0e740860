namespace PlaySurface.Engine.Audio;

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
