/*
 * Checks what a game can observe on an audio source while no sound device is open, so playback has
 * to advance on the host's frames alone. Tests start their own host, create sources in its scene
 * through AudioKit, issue commands and then run frames of a fixed 1/60 s, comparing the result
 * with positions worked out by hand. Commands such as Play, Pause and Stop show in isPlaying at
 * once, whereas a clip moves on and plays out only as frames run. The scene has to be loaded
 * before a source is made, since sources are components on objects in it.
 */
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Audio;

/// <summary>The source state machine as the game sees it, on the silent backend (no device).</summary>
public class AudioSourceTests
{
    private const double Dt = AudioKit.Dt;

    [Fact]
    public void Play_pause_unpause_stop_move_time_on_the_frame_clock()
    {
        using var host = AudioKit.Host();
        var s = AudioKit.Source(AudioKit.Seconds(1.0));
        Assert.False(host.Context.Audio.DeviceOpen);
        Assert.False(s.isPlaying);

        s.Play();
        Assert.True(s.isPlaying);
        // 15 frames of 1/60 s are 0.25 s. The 30 frames run during the pause below must add
        // nothing to that.
        host.RunFrames(15, Dt);
        Assert.Equal(0.25f, s.time, 4);

        s.Pause();
        Assert.False(s.isPlaying);
        host.RunFrames(30, Dt);
        Assert.Equal(0.25f, s.time, 4);

        s.UnPause();
        host.RunFrames(15, Dt);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 4);

        s.Pause();
        s.Play();                       // on a paused source: carries on
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 4);

        s.Play();                       // on a playing source: starts over
        Assert.Equal(0f, s.time);
        host.RunFrames(6, Dt);
        Assert.Equal(0.1f, s.time, 4);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // Frames run after Stop show that the source has left the active set and no longer
        // advances.
        host.RunFrames(3, Dt);
        Assert.Equal(0f, s.time);
        Assert.Equal(0, host.Context.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Time_runs_unscaled_and_with_pitch()
    {
        using var host = AudioKit.Host();
        // 44100 mono samples at 22050 Hz make a two-second clip. At pitch 2, 15 frames cover 0.25
        // s of real time and so 0.5 s of the clip, well short of its end.
        var s = AudioKit.Source(AudioClip.Create("slow", new float[22050 * 2], 1, 22050), x => x.pitch = 2f);
        Time.timeScale = 0f; // sound plays on in a paused game
        s.Play();
        host.RunFrames(15, Dt);
        Assert.Equal(0.5f, s.time, 4);  // clip seconds, not samples: a 22.05 kHz clip is no faster

        // Pitch is clamped when it is set, so the property reads back the limit and not 99.
        s.pitch = 99f;
        Assert.Equal(AudioSource.MaxPitch, s.pitch);
        s.pitch = 0f;                   // frozen, still "playing"
        host.RunFrames(10, Dt);
        Assert.Equal(0.5f, s.time, 4);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_clip_plays_out_after_its_length_and_a_looping_one_wraps()
    {
        using var host = AudioKit.Host();
        var once = AudioKit.Source(AudioKit.Seconds(1.0), name: "once");
        var looped = AudioKit.Source(AudioKit.Seconds(1.0), s => s.loop = true, "looped");
        once.Play();
        looped.Play();

        // 59 frames reach 0.983 s, so the clip must still be playing. The 60th frame lands on its
        // length and ends it.
        host.RunFrames(59, Dt);
        Assert.True(once.isPlaying);
        host.RunFrames(1, Dt);          // exactly one second
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);    // back to the start when it plays out

        // The looping source has now run 75 frames, or 1.25 s, which wraps to 0.25 s of its second
        // pass.
        host.RunFrames(15, Dt);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.25f, looped.time, 3);

        looped.loop = false;            // lets it run out at the end of this pass
        // From 0.25 s the pass needs 45 more frames. The 46th leaves room for rounding in the
        // wrapped position.
        host.RunFrames(46, Dt);
        Assert.False(looped.isPlaying);
        Assert.Equal(0, host.Context.Audio.ActiveSourceCount);
    }

    [Fact]
    public void One_shots_overlap_the_clip_end_on_their_own_and_stop_with_the_source()
    {
        using var host = AudioKit.Host();
        var s = AudioKit.Source(null);
        var blip = AudioKit.Seconds(0.1);

        s.PlayOneShot(blip, 0.5f);
        Assert.True(s.isPlaying);       // a one-shot alone counts as playing
        Assert.Equal(0f, s.time);       // and leaves the clip's time alone
        // The 0.1 s blip spans six frames, so it still sounds after five and is gone after the
        // sixth.
        host.RunFrames(5, Dt);
        Assert.True(s.isPlaying);
        host.RunFrames(1, Dt);
        Assert.False(s.isPlaying);

        s.clip = AudioKit.Seconds(2.0);
        s.Play();
        s.PlayOneShot(blip);
        s.PlayOneShot(blip);
        Assert.Equal(2, s.oneShotCount);
        // Both blips run out here while the two-second clip goes on, so isPlaying now rests on the
        // clip alone.
        host.RunFrames(6, Dt);
        Assert.Equal(0, s.oneShotCount);
        Assert.True(s.isPlaying);

        s.PlayOneShot(AudioKit.Seconds(1.0));
        s.Pause();
        Assert.False(s.isPlaying);      // pausing holds one-shots too
        // Two seconds pass, twice the length of the one-shot. It can only still be counted if the
        // pause froze it.
        host.RunFrames(120, Dt);
        Assert.Equal(1, s.oneShotCount);
        s.Stop();
        Assert.Equal(0, s.oneShotCount);
        Assert.False(s.isPlaying);

        // Five calls more than the limit must leave the count at the limit, so a source's
        // one-shots cannot grow without bound.
        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++) s.PlayOneShot(blip);
        Assert.Equal(AudioSource.MaxOneShots, s.oneShotCount); // the oldest make way

        s.PlayOneShot(null);
        Assert.True(host.Log.Contains("PlayOneShot was called with a null AudioClip", LogLevel.Warning));
    }

    [Fact]
    public void Setting_time_jumps_or_sets_where_play_starts_and_is_clamped()
    {
        using var host = AudioKit.Host();
        var s = AudioKit.Source(AudioKit.Seconds(1.0));
        s.time = 0.5f;                  // while stopped: the start point
        Assert.Equal(0.5f, s.time, 4);
        s.Play();
        host.RunFrames(15, Dt);
        Assert.Equal(0.75f, s.time, 4);

        s.time = 0.1f;                  // while playing: a jump
        host.RunFrames(6, Dt);
        Assert.Equal(0.2f, s.time, 4);
        // 0.2 s at 44.1 kHz is sample 8820. The range allows one sample either way for rounding.
        Assert.InRange(s.timeSamples, 8819, 8821);

        s.time = -3f;
        Assert.Equal(0f, s.time);
        // Setting 7 stores the clip's length, 1 s, and does not stop the source by itself. The
        // next step finds the clip over, stops it and resets time to 0.
        s.time = 7f;                    // past the end: the clip ends at the next frame
        Assert.Equal(1f, s.time, 4);
        host.Step(Dt);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.Play();
        s.clip = AudioKit.Seconds(3.0); // a new clip stops the old one
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_stops_and_play_on_awake_starts_on_enable()
    {
        var clip = AudioKit.Seconds(5.0);
        // Declared ahead of the host because the scene callback assigns it while the scene is
        // being loaded.
        AudioSource auto = null!;
        using var host = Hosts.WithScene(() => auto = AudioKit.Source(clip, s => s.playOnAwake = true, "auto"));
        Assert.True(auto.isPlaying);    // started as the scene came alive

        var manual = AudioKit.Source(clip, name: "manual");
        Assert.False(manual.isPlaying); // play on awake is off unless set
        // Moves "auto" half a second on, so that reading 0 after it is enabled again proves a
        // restart and not a resume.
        host.RunFrames(30, Dt);

        auto.enabled = false;
        Assert.False(auto.isPlaying);
        auto.Play();                    // refused on a disabled source
        Assert.False(auto.isPlaying);
        Assert.True(host.Log.Contains("Can not play a disabled audio source", LogLevel.Warning));
        auto.enabled = true;            // play on awake again, from the start
        Assert.True(auto.isPlaying);
        Assert.Equal(0f, auto.time);

        manual.Play();
        manual.gameObject.SetActive(false);
        Assert.False(manual.isPlaying);
        // Reactivating does not bring back the playback that was cut off. Only play on awake
        // starts a source here, and it is off for this one.
        manual.gameObject.SetActive(true);
        Assert.False(manual.isPlaying);

        manual.Play();
        manual.PlayOneShot(clip);
        // The object has both a clip and a one-shot running when it is destroyed, so both must go
        // for the active count to drop to 1.
        GameObject.Destroy(manual.gameObject);
        host.Step(Dt);                  // silent from this frame's audio step, before its teardown
        Assert.False(manual.isPlaying);
        Assert.Equal(1, host.Context.Audio.ActiveSourceCount); // only "auto"
    }

    [Fact]
    public void A_copied_source_keeps_its_settings_but_not_its_playback()
    {
        using var host = AudioKit.Host();
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Effects");
        var s = AudioKit.Source(AudioKit.Seconds(1.0), x => { x.volume = 0.3f; x.loop = true; x.outputAudioMixerGroup = group; });
        s.Play();
        // Puts the original about 0.17 s in, so a copy that took over its position would not read
        // 0.
        host.RunFrames(10, Dt);

        var copy = GameObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(s.clip, copy.clip);
        Assert.Equal(0.3f, copy.volume);
        Assert.True(copy.loop);
        Assert.Same(group, copy.outputAudioMixerGroup);
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);
        // The copy must be a working source of its own: six frames take it to 0.1 s, counted from
        // its own start.
        copy.Play();
        host.RunFrames(6, Dt);
        Assert.Equal(0.1f, copy.time, 4);
    }

    [Fact]
    public void Volume_is_clamped_and_a_source_without_a_clip_plays_nothing()
    {
        using var host = AudioKit.Host();
        var s = AudioKit.Source(null);
        s.volume = 4f;
        Assert.Equal(1f, s.volume);
        s.volume = -1f;
        Assert.Equal(0f, s.volume);
        // With no clip there is nothing to start and no length to seek within, so Play leaves the
        // source stopped and time stays at 0.
        s.Play();
        Assert.False(s.isPlaying);
        s.time = 1f;
        Assert.Equal(0f, s.time);
    }
}
