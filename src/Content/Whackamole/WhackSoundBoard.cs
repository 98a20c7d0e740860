using Norv;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Content.Whackamole;

/// <summary>
/// The board's sounds: effects through the mixer's effects group, the music loop through its music group.
/// Creatures call it from their clips; it ticks when the running score goes up.
/// </summary>
public class WhackSoundBoard : Behaviour
{
    public AudioSource? effects;
    public AudioSource? music;
    public AudioClip? up, down, hit, tick, fanfare;
    /// <summary>The running score, whose rises tick.</summary>
    public ScoreCounter? score;
    /// <summary>Mixer group names tried in order for each kind of sound.</summary>
    public string[] effectsGroupNames = { "Effects", "SFx", "SFX" };
    public string[] musicGroupNames = { "Music" };
    /// <summary>The installation's mixer; the main scene's audio manager's when unset.</summary>
    public AudioMixer? mixer;

    private int _lastScore;
    private Action<string>? _onScore;

    protected override void Awake()
    {
        if (score is not null) score.OnScoreChanged.AddListener(_onScore ??= OnScoreText, this);
    }

    protected override void Start()
    {
        mixer ??= AudioManager.instance?.audioMixerMaster;
        if (mixer is null) return;
        if (effects is not null) effects.outputAudioMixerGroup ??= FindGroup(mixer, effectsGroupNames);
        if (music is not null) music.outputAudioMixerGroup ??= FindGroup(mixer, musicGroupNames);
    }

    private static AudioMixerGroup? FindGroup(AudioMixer mixer, string[] names)
    {
        for (int i = 0; i < names.Length; i++)
            if (mixer.FindGroup(names[i]) is { } g) return g;
        Log.Warning("WhackSoundBoard: the mixer has no group named " + string.Join(" or ", names) + "; the sound plays through the master group.");
        return mixer.masterGroup;
    }

    public void Up() => Shot(up, 0.8f);
    public void Down() => Shot(down, 0.6f);
    public void Hit() => Shot(hit);
    public void Tick() => Shot(tick, 0.7f);
    public void Fanfare() => Shot(fanfare);

    private void OnScoreText(string _)
    {
        if (score is null) return;
        int now = score.Score;
        if (now > _lastScore) Tick();
        _lastScore = now;
    }

    private void Shot(AudioClip? clip, float volume = 1f)
    {
        if (clip is null || effects is not { IsAlive: true } || !effects.isActiveAndEnabled) return;
        effects.PlayOneShot(clip, volume);
    }
}
