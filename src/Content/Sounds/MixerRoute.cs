using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Content;

/// <summary>Routes a source to a group of the audio manager's mixer once the manager is awake.</summary>
public sealed class MixerRoute : Behaviour
{
    public AudioSource? source;
    public string groupName = "";

    protected override void Awake() => Route();
    protected override void Start() => Route();

    private void Route()
    {
        if (source is not { IsAlive: true } s || s.outputAudioMixerGroup is not null) return;
        s.outputAudioMixerGroup = SoundKit.Group(groupName);
    }
}
