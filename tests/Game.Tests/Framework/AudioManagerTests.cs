/*
 * Checks AudioManager's volume, mute, snapshots, single instance and its static helpers for
 * playing sources. Volume is read back as the exposed "Vol" parameter of a mixer built by the
 * Mixer helper, so the tests see decibels and not the manager's own percentage. The snapshot test
 * drives a whole curtain transition through CurtainRig, while the others need only a host with one
 * small scene.
 */
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Game.Tests.Framework;

public class AudioManagerTests
{
    /// <summary>
    /// Exposes the master group's volume as "Vol", the name the manager's volume is read back
    /// under, and adds a music group whose level the snapshots can change on their own.
    /// </summary>
    private static (AudioMixer mixer, AudioMixerGroup music) Mixer()
    {
        var mixer = new AudioMixer("Master");
        mixer.ExposeParameter("Vol", mixer.masterGroup);
        var music = mixer.AddGroup("Music");
        return (mixer, music);
    }

    /// <summary>
    /// Fails the test when the parameter is not exposed, instead of passing on a meaningless 0.
    /// </summary>
    private static float Vol(AudioMixer m) { Assert.True(m.GetFloat("Vol", out var v)); return v; }

    [Fact]
    public void Master_volume_follows_the_decibel_formula_and_starts_at_three_quarters()
    {
        var (mixer, _) = Mixer();
        AudioManager am = null!;
        using var host = Hosts.WithScene(() => am = new GameObject("audio").AddComponent<AudioManager>(a => { a.masterGroup = mixer; a.audioMixerMaster = mixer; }));
        host.Step();
        Assert.Equal(-16.25f, Vol(mixer), 4);
        // The scale is linear, -80 + 85 · percent, with percent held between 0 and 1: 0.75 gives
        // -16.25, 0.5 gives -37.5, and 3 and -1 land on the same ends as 1 and 0.
        foreach (var (percent, db) in new[] { (0.5f, -37.5f), (0f, -80f), (1f, 5f), (3f, 5f), (-1f, -80f) })
        {
            am.SetMasterVolumePercentage(percent);
            Assert.Equal(db, Vol(mixer), 4);
        }
    }

    [Fact]
    public void Mute_twice_from_the_start_volume_ends_fully_up()
    {
        var (mixer, _) = Mixer();
        AudioManager am = null!;
        using var host = Hosts.WithScene(() => am = new GameObject("audio").AddComponent<AudioManager>(a => a.masterGroup = mixer));
        host.Step();
        am.ToggleMute();
        Assert.Equal(-80f, Vol(mixer));
        // The second toggle goes to 100 percent (5 dB) and does not return to the starting 75
        // percent (-16.25 dB).
        am.ToggleMute();
        Assert.Equal(5f, Vol(mixer));
    }

    [Fact]
    public void Snapshots_follow_the_curtain_and_a_missing_third_one_is_skipped()
    {
        var (mixer, music) = Mixer();
        var normal = mixer.AddSnapshot("normal");
        var moving = mixer.AddSnapshot("transition");
        normal.SetVolume(music, 0f);
        moving.SetVolume(music, -20f);
        using var rig = new CurtainRig(r => r.extraMainScene = () =>
        {
            var go = new GameObject("audio");
            // The transition loads other scenes; without this the manager would vanish with the
            // main scene and never fade back.
            go.AddComponent<PersistAcrossScenes>();
            go.AddComponent<AudioManager>(a => { a.masterGroup = mixer; a.audioSnapshots = new[] { normal, moving }; });
        });
        rig.host.Step(CurtainRig.Dt);

        rig.curtain.TransitionToScene(1);
        // Ten frames of 0.125 s: the 1 s fade plus two frames to spare.
        rig.host.RunSeconds(1.25, CurtainRig.Dt);       // fading to the transition snapshot over 1 s
        Assert.Equal(-20f, music.volume, 3);
        // The curtain is already moving here; the call follows the rest of its way until it is off
        // screen.
        rig.RunTransition();
        rig.host.RunSeconds(1.25, CurtainRig.Dt);       // and back over 1 s after the end
        Assert.Equal(0f, music.volume, 3);
        // Only two snapshots are given, so reaching for a third must not log an error either.
        Assert.DoesNotContain(rig.host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The one created first stays the instance, and the later one destroys its whole game object,
    /// not just the component.
    /// </summary>
    [Fact]
    public void A_second_audio_manager_removes_itself()
    {
        AudioManager first = null!, second = null!;
        using var host = Hosts.WithScene(() =>
        {
            first = new GameObject("a1").AddComponent<AudioManager>();
            second = new GameObject("a2").AddComponent<AudioManager>();
        });
        Assert.Same(first, AudioManager.instance);
        Assert.True(second.gameObject.IsDestroyed);
    }

    [Fact]
    public void Audio_jobs_on_a_source()
    {
        AudioSource src = null!;
        using var host = Hosts.WithScene(() => src = new GameObject("src").AddComponent<AudioSource>());
        // 88,200 samples last 2 s at 44,100 per second, which is the length checked at the end.
        var clip = AudioClip.Create("tone", new float[44100 * 2]);
        AudioManager.QueueAudioJob(src, AudioManager.AudioJob.PlayFromStart);
        Assert.False(src.isPlaying);                    // no clip: nothing
        // A missing source must be ignored; an exception here would fail the test.
        AudioManager.QueueAudioJob(null, AudioManager.AudioJob.PlayFromStart);

        src.clip = clip;
        AudioManager.QueueAudioJob(src, AudioManager.AudioJob.PlayFromStart);
        Assert.True(src.isPlaying);
        // Moved away from 0 so that the position shows whether Pause holds it or resets it.
        src.time = 1.5f;
        AudioManager.QueueAudioJob(src, AudioManager.AudioJob.Pause);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);                     // Pause stops, so...
        AudioManager.QueueAudioJob(src, AudioManager.AudioJob.Resume);
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);                     // ...Resume starts the sound over
        AudioManager.QueueAudioJob(src, AudioManager.AudioJob.Halt);
        Assert.False(src.isPlaying);
        Assert.Equal(2f, AudioManager.AudioLength(src), 4);
        Assert.Equal(0f, AudioManager.AudioLength(null));
    }

    [Fact]
    public void PlayAudio_lasts_as_long_as_the_clip()
    {
        AudioSource src = null!;
        Runner r = null!;
        using var host = Hosts.WithScene(() => { src = new GameObject("src").AddComponent<AudioSource>(); r = Runner.New(); });
        // 22,050 samples make half a second, so the routine must still run after 0.4 s and be
        // finished after 0.6 s.
        src.clip = AudioClip.Create("half", new float[22050]);
        // The routine runs up to its first wait as soon as it starts, so the sound plays before
        // any frame has passed.
        var routine = r.StartRoutine(AudioManager.PlayAudio(src));
        Assert.True(src.isPlaying);
        host.RunSeconds(0.4, 0.1);
        Assert.True(routine.IsRunning);
        host.RunSeconds(0.2, 0.1);
        Assert.False(routine.IsRunning);
    }
}
