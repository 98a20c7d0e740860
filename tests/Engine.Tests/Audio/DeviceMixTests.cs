/*
 * Compares rendered samples with levels worked out by hand, and checks that game-side state does
 * not depend on whether anything renders. Sources are driven from the game side, host.Step
 * advances the audio state, and CaptureOutput.Pull or a direct Render call produces the output.
 * That output is interleaved stereo at 44.1 kHz, so frame n has its left sample at 2n and its
 * right at 2n + 1. The two sides keep separate positions: a Step moves the game's clock by 1/60 s,
 * worth 735 device frames, while a pull moves only the renderer. Several tests rely on letting one
 * side run ahead of the other.
 */
using PlaySurface.Engine.Audio;

namespace PlaySurface.Engine.Tests.Audio;

/// <summary>What a sound device hears: the renderer's output, pulled by hand through a capture device.</summary>
public class DeviceMixTests
{
    private const double Dt = AudioKit.Dt;

    /// <summary>
    /// Opens the capture device before any source exists, so sources are heard from their first
    /// sample. The caller owns the returned host and has to dispose it, which the tests do with a
    /// using declaration right after taking the pair apart.
    /// </summary>
    private static (Hosting.HeadlessHost host, CaptureOutput device) Open()
    {
        var host = AudioKit.Host();
        var device = new CaptureOutput();
        Assert.True(host.Context.Audio.TryOpenDevice(device));
        Assert.True(host.Context.Audio.DeviceOpen);
        Assert.True(host.Log.Contains("Audio: sound device open (capture", LogLevel.Info));
        return (host, device);
    }

    [Fact]
    public void Output_level_is_source_volume_times_the_group_chain_and_follows_changes_smoothly()
    {
        var (host, device) = Open();
        using var _ = host;
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("Vol", mixer.masterGroup);
        // -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5. The source plays through Music, and
        // the master's level applies on top: 1 × 0.5 source volume × 0.5 master gives the 0.25
        // expected below.
        mixer.SetFloat("Vol", -6.0206f);
        var s = AudioKit.Source(AudioKit.Constant(1f, 44100), x => { x.volume = 0.5f; x.outputAudioMixerGroup = music; });
        s.Play();
        host.Step(Dt);

        var out1 = device.Pull(256);
        Assert.All(out1, v => Assert.Equal(0.25f, v, 4)); // both channels, from the first sample

        // -80 dB has to act as full silence. As a plain factor it would be 0.0001 and leave
        // 0.00005 in the output, which the exact comparison with 0 would reject.
        mixer.SetFloat("Vol", -80f);
        host.Step(Dt);
        var out2 = device.Pull(1024);
        // Index 2 is the left sample of the second frame, where the glide has only just begun. The
        // last sample is checked for silence once the glide has had 1024 frames to finish.
        Assert.True(out2[2] < 0.25f && out2[2] > 0.2f);    // glides down rather than jumping
        Assert.Equal(0f, out2[^1]);
        Assert.True(s.isPlaying);                          // silence is not stopping

        // Clears the group's silence first, so that the silence in the next pull is down to mute.
        mixer.ClearFloat("Vol");
        s.mute = true;
        host.Step(Dt);
        Assert.Equal(0f, device.Pull(1024)[^1]);
    }

    [Fact]
    public void Clips_play_resampled_to_the_device_rate_and_end_exactly()
    {
        var (host, device) = Open();
        using var _ = host;
        // A ramp at half the device rate: every second output sample falls halfway between two clip samples.
        // It stays under the limiter's ceiling, which leaves it untouched.
        var ramp = new float[1000];
        // The ramp peaks at 999 / 2000 = 0.4995.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 2000f;
        var s = AudioKit.Source(AudioClip.Create("ramp", ramp, 1, 22050));
        s.Play();
        host.Step(Dt);
        var o = device.Pull(2048);
        // Output frame n reads the clip at position n / 2. Frame 1 falls at 0.5, halfway between 0
        // and 0.0005, giving 0.00025. Frame 200 reads sample 100, which is 0.05, and frame 1998
        // reads the last sample, 999.
        Assert.Equal(0.00025f, o[2 * 1], 5);
        Assert.Equal(0.05f, o[2 * 200], 5);
        Assert.Equal(0.4995f, o[2 * 1998], 5);
        Assert.Equal(0f, o[2 * 2000]);                     // 1000 frames at 22.05 kHz = 2000 at 44.1 kHz

        // Two stereo frames with a different level on each side, so swapped or blended channels
        // would show. It has to loop, or it would be over long before frame 20, which is read
        // below. The ramp has already ended on the device and adds nothing.
        var stereo = AudioKit.Source(AudioClip.Create("lr", new[] { 0.5f, -0.25f, 0.5f, -0.25f }, 2), name: "stereo");
        stereo.loop = true;
        stereo.Play();
        host.Step(Dt);
        o = device.Pull(64);
        Assert.Equal(0.5f, o[40]);
        Assert.Equal(-0.25f, o[41]);
    }

    [Fact]
    public void A_restart_is_heard_even_when_the_device_finished_the_clip_first()
    {
        var (host, device) = Open();
        using var _ = host;
        var s = AudioKit.Source(AudioKit.Constant(0.5f, 1000));
        s.Play();
        host.Step(Dt);
        // One step moves the game 735 frames into a 1000-frame clip, while this pull takes the
        // renderer past its end.
        Assert.Equal(0f, device.Pull(2000)[^1]);            // the device is done; the game's clock is not
        Assert.True(s.isPlaying);
        s.Play();                                           // from the start again
        host.Step(Dt);
        // The very first sample is at full level, so the restart has neither a gap nor a fade in.
        Assert.Equal(0.5f, device.Pull(16)[0]);
    }

    [Fact]
    public void Stop_pause_and_the_sum_of_loud_sources_stay_clean()
    {
        var (host, device) = Open();
        using var _ = host;
        var a = AudioKit.Source(AudioKit.Constant(0.8f, 44100), x => x.loop = true, "a");
        var b = AudioKit.Source(AudioKit.Constant(0.8f, 44100), x => x.loop = true, "b");
        a.Play();
        b.Play();
        host.Step(Dt);
        // 1.6 is turned down to the ceiling from the first sample: never a clipped edge
        Assert.All(device.Pull(128), v => Assert.Equal(AudioRenderer.Ceiling, v, 4));

        b.Pause();
        host.Step(Dt);
        // The limiter was holding 1.6 down to its ceiling, so 0.8 alone first comes out below its
        // own level. Pulling a full second gives it time to recover before the last 128 samples
        // are checked.
        var after = device.Pull(44100);
        Assert.True(after[0] < 0.8f && after[0] > 0.4f, "the limiter lets go smoothly, not at once: " + after[0]);
        Assert.All(after.AsSpan(after.Length - 128).ToArray(), v => Assert.Equal(0.8f, v, 3)); // and the source is back at its own level
        b.UnPause();
        a.Stop();
        b.Stop();
        // No Step comes between the stops and this pull, so a stop reaches the renderer without
        // waiting for the next frame.
        var fade = device.Pull(1024);
        Assert.True(fade[2] > 0.5f);                        // a short fade, not a click
        // The fade has to be over by frame 300, about 7 ms in. The voices must then be released
        // and not just silent.
        Assert.Equal(0f, fade[2 * 300]);
        Assert.Equal(0, device.Renderer!.ActiveVoices);
    }

    [Fact]
    public void A_device_opened_mid_play_picks_up_sources_where_they_stand()
    {
        using var host = AudioKit.Host();
        var ramp = new float[44100];
        // Each sample's value is its own position in seconds, so a rendered sample tells where in
        // the clip the voice started.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 44100f;
        var s = AudioKit.Source(AudioClip.Create("ramp", ramp, 1));
        s.Play();
        host.RunFrames(30, Dt);                             // half a second, silently

        var device = new CaptureOutput();
        Assert.True(host.Context.Audio.TryOpenDevice(device));
        // This step hands the playing source to the new device at the position it had before the
        // step, 30 / 60 = 0.5. A start at 31 / 60, about 0.517, would fail the check.
        host.Step(Dt);
        Assert.Equal(0.5f, device.Pull(1)[0], 3);

        host.Context.Audio.CloseDevice();
        Assert.True(device.Closed);
        Assert.False(host.Context.Audio.DeviceOpen);
        // 30 + 1 + 30 frames make 61, just past the clip's 60, so it ends on the game's clock with
        // the device gone.
        host.RunFrames(30, Dt);
        Assert.False(s.isPlaying);                          // the same state as if the device had never been there
    }

    [Fact]
    public void State_is_the_same_with_and_without_a_device()
    {
        // Plays one fixed script and records the visible state after each frame. The 0.7 s clip at
        // pitch 1.3 lasts about 32.3 frames. It gets 19 before the pause and needs 14 after it, so
        // it plays out at frame 38. The time set at frame 40 therefore lands on a stopped source,
        // and the script also covers that case before the looped Play at frame 90.
        static List<(float time, bool playing, int shots)> Run(bool withDevice)
        {
            using var host = AudioKit.Host();
            CaptureOutput? device = null;
            if (withDevice) { device = new CaptureOutput(); host.Context.Audio.TryOpenDevice(device); }
            var s = AudioKit.Source(AudioKit.Seconds(0.7), x => x.pitch = 1.3f);
            var trace = new List<(float, bool, int)>();
            for (int f = 0; f < 120; f++)
            {
                if (f == 1) s.Play();
                if (f == 10) s.PlayOneShot(AudioKit.Seconds(0.2));
                if (f == 20) s.Pause();
                if (f == 25) s.UnPause();
                if (f == 40) s.time = 0.1f;
                if (f == 90) { s.loop = true; s.Play(); }
                host.Step(Dt);
                // 735 frames are 44100 / 60, so the device keeps pace with the game.
                device?.Pull(735);
                trace.Add((s.time, s.isPlaying, s.oneShotCount));
            }
            return trace;
        }
        // The traces are compared element by element with no tolerance, so even a rounding
        // difference in time fails.
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void A_missing_or_failing_device_leaves_sound_silent_and_logged()
    {
        using var host = AudioKit.Host();
        // The device's own error text, "no card", has to appear in the warning.
        Assert.False(host.Context.Audio.TryOpenDevice(new RefusingOutput()));
        Assert.True(host.Log.Contains("Audio: no sound device (no card); sound is silent", LogLevel.Warning));
        // An exception thrown while opening must be caught and turned into the same false result,
        // with the exception's type in the log.
        Assert.False(host.Context.Audio.TryOpenDevice(new RefusingOutput { Throw = true }));
        Assert.True(host.Log.Contains("DllNotFoundException", LogLevel.Warning));
        Assert.False(host.Context.Audio.DeviceOpen);

        var s = AudioKit.Source(AudioKit.Seconds(0.5));
        s.Play();
        host.RunFrames(10, Dt);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_device_that_stops_pulling_is_resynchronised_from_the_game_state()
    {
        var (host, device) = Open();
        using var _ = host;
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var s = AudioKit.Source(AudioKit.Constant(0.01f, 44100), x => x.loop = true, "s" + i);
            s.Play();
            sources.Add(s);
        }
        // The device is stuck: every frame's volume changes pile up until the queue overflows.
        for (int f = 0; f < 260; f++)
        {
            // The value alternates so that it differs on each frame. 40 sources over 260 frames
            // make 10,400 changes with nothing pulled.
            foreach (var s in sources) s.volume = f % 2 == 0 ? 0.5f : 1f;
            host.Step(Dt);
        }
        device.Pull(16);                                    // it wakes up
        foreach (var s in sources) s.volume = 1f;
        // These stops come after the overflow. If the voices were not brought back in line with
        // the game, the stopped sources could go on sounding and lift the sum above 20 × 0.01 =
        // 0.2.
        for (int i = 20; i < 40; i++) sources[i].Stop();
        host.Step(Dt);
        Assert.True(host.Log.Contains("voices restarted", LogLevel.Warning));
        var o = device.Pull(2048);
        Assert.Equal(20 * 0.01f, o[^1], 4);                 // exactly the 20 still playing, at full volume
    }

    /// <summary>
    /// The game side issues random commands on this thread while a second thread renders without
    /// pause. The assertions hold for any interleaving: no exception, no sample outside -1 to 1,
    /// and no voice left once all sources are stopped.
    /// </summary>
    [Fact]
    public void Rendering_on_another_thread_while_the_game_plays_stays_in_range()
    {
        var (host, device) = Open();
        using var _ = host;
        var clips = new[] { AudioKit.Constant(0.3f, 2000), AudioKit.Constant(-0.4f, 9000), AudioKit.Seconds(0.05) };
        var sources = new List<AudioSource>();
        for (int i = 0; i < 12; i++) sources.Add(AudioKit.Source(clips[i % 3], null, "s" + i));

        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        long pulls = 0;
        var thread = new Thread(() =>
        {
            // The buffer holds 512 stereo frames, so the 40 further pulls waited for at the end
            // cover about 20,000 frames, more than the longest possible tail of 9000 / 0.5 =
            // 18,000.
            var buf = new float[512 * 2];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    device.Renderer!.Render(buf);
                    // Written as a negated range test so that NaN fails too, since NaN compares
                    // false with both bounds.
                    foreach (var v in buf) if (!(v >= -1f && v <= 1f)) throw new InvalidOperationException("sample out of range: " + v);
                    Interlocked.Increment(ref pulls);
                }
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();

        // The fixed seed repeats the same commands on each run. Only the timing against the render
        // thread varies.
        var rng = new Random(7);
        for (int f = 0; f < 600; f++)
        {
            var s = sources[rng.Next(sources.Count)];
            switch (rng.Next(6))
            {
                case 0: s.Play(); break;
                case 1: s.Stop(); break;
                case 2: s.PlayOneShot(clips[rng.Next(3)], 0.7f); break;
                case 3: s.Pause(); break;
                case 4: s.loop = !s.loop; s.UnPause(); break;
                default: s.volume = (float)rng.NextDouble(); s.pitch = 0.5f + (float)rng.NextDouble(); break;
            }
            host.Step(Dt);
        }
        foreach (var s in sources) s.Stop();
        host.Step(Dt);
        while (Interlocked.Read(ref pulls) < 50) Thread.Yield();
        // Stopped voices fade at once; ones the game had already seen end keep their last moments, which
        // here (the game ran far ahead of the device) is up to 18,000 frames at half pitch.
        long seen = Interlocked.Read(ref pulls);
        while (Interlocked.Read(ref pulls) < seen + 40) Thread.Yield();
        stop.Cancel();
        // Join comes before the assertions so that failure is fully written and no render is still
        // changing the voice count.
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(0, device.Renderer!.ActiveVoices);
    }

    /// <summary>
    /// Allocation is measured after a warm-up, over volume changes, one-shots, pauses, a mixer
    /// transition and rendering. Render is called on this thread because the counter covers only
    /// the current thread.
    /// </summary>
    [Fact]
    public void Steady_state_ticks_and_renders_allocate_nothing()
    {
        var (host, device) = Open();
        using var _ = host;
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.AddSnapshot("Normal");
        var dim = mixer.AddSnapshot("Dim");
        dim.SetVolume(music, -30f);
        var blip = AudioKit.Seconds(0.05);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 20; i++)
        {
            var s = AudioKit.Source(AudioKit.Seconds(1.0), x => { x.loop = true; x.outputAudioMixerGroup = music; }, "s" + i);
            s.Play();
            s.PlayOneShot(blip);
            sources.Add(s);
        }
        // One buffer is reused throughout, where Pull would allocate a new array on each call and
        // spoil the count.
        var buf = new float[735 * AudioRenderer.Channels];
        var audio = host.Context.Audio;
        dim.TransitionTo(0.1f);
        // Half a second of warm-up lets the 0.1 s transition and the first 0.05 s blips finish,
        // and gets first-time work done before counting starts.
        for (int f = 0; f < 30; f++) { host.Step(Dt); device.Renderer!.Render(buf); }

        // Begun before the baseline is read, so only its per-tick cost counts. Ten seconds outlast
        // the 300 ticks, which the last assertion confirms, so the transition is active for the
        // whole measurement.
        dim.TransitionTo(10f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            var s = sources[f % sources.Count];
            s.volume = (f & 1) == 0 ? 0.5f : 0.9f;
            if (f % 7 == 0) s.PlayOneShot(blip, 0.5f);
            if (f % 50 == 0) { s.Pause(); s.UnPause(); }
            // Ticks the audio system directly instead of stepping the host, so allocations in the
            // rest of a frame do not enter the count.
            audio.Tick();
            device.Renderer!.Render(buf);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(mixer.isTransitioning);
    }
}
