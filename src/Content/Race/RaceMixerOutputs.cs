using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Content.Race;

/// <summary>
/// Sends the race's mixers into the installation's Music and Effects groups once its audio manager is up (while
/// the first scene is built it may not be awake yet).
/// </summary>
public sealed class RaceMixerOutputs : Behaviour
{
    public AudioMixer? music, effects;

    protected override void Awake() => Route();
    protected override void Start() => Route();

    private void Route()
    {
        if (music is { outputAudioMixerGroup: null } m) m.outputAudioMixerGroup = SoundKit.Group("Music");
        if (effects is { outputAudioMixerGroup: null } e) e.outputAudioMixerGroup = SoundKit.Group("Effects");
    }
}
