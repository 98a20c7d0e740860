using System.Collections.Concurrent;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Content;

/// <summary>
/// The sounds of the menu and the curtain, synthesised once per process, and the mixer they play through:
/// Master (exposed "Vol") with Music ("musicVol") and Effects ("sfxVol"), and three snapshots — normal,
/// during a transition (music ducked), entering a new scene.
/// </summary>
public static class SoundKit
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> _clips = new();

    /// <summary>A clip made once per process by <paramref name="make"/>.</summary>
    public static AudioClip Clip(string name, Func<AudioClip> make) => _clips.GetOrAdd(name, _ => new Lazy<AudioClip>(make)).Value;

    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("Mixer");
        var music = mixer.AddGroup("Music");
        var effects = mixer.AddGroup("Effects");
        mixer.ExposeParameter(AudioManager.MasterVolumeParameter, mixer.masterGroup);
        mixer.ExposeParameter("musicVol", music);
        mixer.ExposeParameter("sfxVol", effects);
        var normal = mixer.AddSnapshot("Normal");
        normal.SetVolume(music, 0); normal.SetVolume(effects, 0);
        var transition = mixer.AddSnapshot("Transition");
        transition.SetVolume(music, -14); transition.SetVolume(effects, 0);
        var entering = mixer.AddSnapshot("EnterScene");
        entering.SetVolume(music, -6); entering.SetVolume(effects, 0);
        return mixer;
    }

    /// <summary>A mixer group of the running audio manager ("Music" or "Effects"), if there is one.</summary>
    public static AudioMixerGroup? Group(string name) => AudioManager.instance?.audioMixerMaster?.FindGroup(name);

    /// <summary>
    /// An audio source on <paramref name="go"/> playing <paramref name="clip"/> through a mixer group. While the
    /// main scene is first built its audio manager is not awake yet; the source then finds its group as it
    /// starts, so no sound ever slips past the master volume and the snapshots.
    /// </summary>
    public static AudioSource Source(GameObject go, AudioClip clip, string group, bool loop = false, bool playOnAwake = false, float volume = 1f)
    {
        var source = go.AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.loop = loop;
            s.playOnAwake = playOnAwake;
            s.volume = volume;
            s.outputAudioMixerGroup = Group(group);
        });
        if (source.outputAudioMixerGroup is null) go.AddComponent<MixerRoute>(r => { r.source = source; r.groupName = group; });
        return source;
    }

    /// <summary>
    /// <paramref name="notes"/> one after another, <paramref name="step"/> seconds apart, each ringing for one
    /// and a half steps and the last for three, in a buffer <paramref name="length"/> seconds long.
    /// </summary>
    public static SynthBuffer Arpeggio(string[] notes, double step, Instrument instrument, double length)
    {
        var b = new SynthBuffer(length);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            b.Add(instrument.ToneFor(Notes.Frequency(notes[i]), last ? step * 3 : step * 1.5, 1f, i), i * step);
        }
        return b;
    }

    // ---- the sounds ----

    public static AudioClip ButtonPress => Clip("button-press", () =>
    {
        var b = new SynthBuffer(0.45);
        b.Add(Tone.Sine(520, 0.09).SweepTo(1040).WithEnvelope(Adsr.Percussive(0.002, 0.08)).WithVolume(0.8f), 0);
        b.Add(Instrument.Bell.ToneFor(Notes.Frequency("E6"), 0.35), 0.05, 0.5f);
        b.Add(Instrument.Bell.ToneFor(Notes.Frequency("B6"), 0.3), 0.11, 0.35f);
        return b.Normalize(0.8f).ToClip("button-press");
    });

    public static AudioClip CurtainWhoosh => Clip("curtain-whoosh", () =>
    {
        var b = new SynthBuffer(0.9);
        b.Add(Tone.Noise(0.85, 7).WithLowPass(2400).WithEnvelope(new Adsr(0.35, 0.2, 0.5f, 0.3)).WithVolume(0.7f), 0);
        b.Add(Tone.Sine(180, 0.8).SweepTo(420).WithEnvelope(new Adsr(0.3, 0.2, 0.4f, 0.3)).WithVolume(0.25f), 0);
        return b.Normalize(0.7f).FadeOut(0.15).ToClip("curtain-whoosh");
    });

    /// <summary>An eight-bar, bouncy loop in C major for the menu: bass, plucked melody, bells and a soft beat.</summary>
    public static AudioClip MenuMusic => Clip("menu-music", () => new Song(108, 8)
        .Add(Instrument.Bass, "C3 - G2 - A2 - E2 - F2 - C3 - F2 - G2 -", 1)
        .Add(Instrument.Pluck with { Volume = 0.26f }, "E5 G5 C6 G5 E5 G5 C6 G5 | C5 E5 A5 E5 C5 E5 A5 E5 | A4 C5 F5 C5 A4 C5 F5 C5 | B4 D5 G5 D5 B4 D5 G5 B5", 0.5)
        .Add(Instrument.Bell with { Volume = 0.22f }, "C6:4 - - - A5:4 - - - F5:4 - - - G5:2 - B5:2 -", 1)
        .Add(Instrument.Kick with { Volume = 0.5f }, "x - - - x - - -", 0.5)
        .Add(Instrument.HiHat, "- x - x - x - x", 0.5)
        .ToClip("menu-music", 0.6f));

    public static AudioClip LoadingBlip => Clip("loading-blip", () =>
        Tone.Triangle(880, 0.12).SweepTo(1320).WithEnvelope(Adsr.Percussive(0.003, 0.1)).WithVolume(0.4f).ToClip("loading-blip"));
}
