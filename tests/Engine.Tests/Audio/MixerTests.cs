/*
 * Checks the volume rules of the audio mixer: decibel conversion, exposed parameters, gain along
 * the group chain and across routed mixers, and snapshot transitions. Each test builds its own
 * mixers, so none relies on groups or parameters left by another. Tests that use snapshots open a
 * host first and, where a transition takes time, step the frames by hand, so the volumes they read
 * depend on the number of frames run and not on real time. Group volumes are in decibels, while
 * chain gains are linear factors.
 */
using PlaySurface.Engine.Audio;

namespace PlaySurface.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 dB gives 10^-1 = 0.1. The comparison to five decimals still tells
    /// 0.0001, the plain result for -80 dB, from the 0 that is expected there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-16.25f, 0.153993f)] // the start volume of 0.75
    [InlineData(5f, 1.778279f)]
    [InlineData(20f, 10f)]
    [InlineData(35f, 10f)]           // above +20 dB counts as +20
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]           // silence, not 0.0001
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_become_linear_gain(float db, float gain)
        => Assert.Equal(gain, Decibels.ToLinear(db), 5);

    [Fact]
    public void Linear_gain_back_to_decibels_is_clamped_to_the_volume_range()
    {
        // 20 * log10(0.5) is -6.0206.
        Assert.Equal(-6.0206f, Decibels.FromLinear(0.5f), 3);
        // The logarithm of 0 is minus infinity, so the lower clamp has to supply a finite value.
        Assert.Equal(Decibels.Silence, Decibels.FromLinear(0f));
        // A gain of 1000 would be +60 dB, which the upper clamp cuts to Max.
        Assert.Equal(Decibels.Max, Decibels.FromLinear(1000f));
    }

    [Fact]
    public void Exposed_parameters_round_trip_and_drive_their_group()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("Vol", mixer.masterGroup);
        mixer.ExposeParameter("musicVol", music);

        Assert.True(mixer.GetFloat("Vol", out var start));
        Assert.Equal(0f, start);                               // unset: the snapshots' value

        Assert.True(mixer.SetFloat("Vol", -16.25f));
        Assert.True(mixer.GetFloat("Vol", out var vol));
        Assert.Equal(-16.25f, vol);
        Assert.Equal(-16.25f, mixer.masterGroup.volume);
        Assert.Equal(0f, music.volume);                        // only its own group

        Assert.True(mixer.SetFloat("musicVol", -80f));
        // Exactly 0, with no tolerance: -80 dB converts to a gain of 0, and the product down the
        // chain keeps it there whatever the master's volume is.
        Assert.Equal(0f, music.chainGain);

        Assert.False(mixer.SetFloat("vol", 0f));               // names are exact
        Assert.False(mixer.GetFloat("missing", out var none));
        Assert.Equal(0f, none);
        Assert.False(mixer.ClearFloat("missing"));
        Assert.False(mixer.SetFloat("Vol", float.NaN));
        Assert.True(mixer.GetFloat("Vol", out vol));
        Assert.Equal(-16.25f, vol);                            // a bad value changes nothing

        // A parameter name can be exposed once per mixer, even if the second call names another
        // group.
        Assert.Throws<ArgumentException>(() => mixer.ExposeParameter("Vol", music));
        // The group must belong to the mixer that exposes it; music is part of "Main".
        Assert.Throws<ArgumentException>(() => new AudioMixer().ExposeParameter("x", music));
    }

    [Fact]
    public void Gain_multiplies_down_the_group_chain_and_across_routed_mixers()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var jingles = mixer.AddGroup("Jingles", music);
        mixer.ExposeParameter("Vol", mixer.masterGroup);
        mixer.ExposeParameter("musicVol", music);
        // Each -6.0206 dB halves the gain: the master stands at 0.5 and Music at 0.5 * 0.5 = 0.25.
        // Jingles has no volume of its own set, so it adds a factor of 1 and also ends at 0.25.
        mixer.SetFloat("Vol", -6.0206f);
        mixer.SetFloat("musicVol", -6.0206f);

        Assert.Equal("Master/Music/Jingles", jingles.path);
        Assert.Same(jingles, mixer.FindGroup("Master/Music/Jingles"));
        // A bare group name is accepted as well as the full path from the master.
        Assert.Same(music, mixer.FindGroup("Music"));
        Assert.Equal(0.5f, mixer.masterGroup.chainGain, 4);
        Assert.Equal(0.25f, music.chainGain, 4);
        Assert.Equal(0.25f, jingles.chainGain, 4);

        var race = new AudioMixer("Race");
        var sfx = race.AddGroup("Effects");
        race.ExposeParameter("sfxVol", sfx);
        race.SetFloat("sfxVol", -20f);
        race.outputAudioMixerGroup = music;
        // Effects gives 0.1, the master of "Race" 1, and the Music group it is routed into 0.25:
        // 0.1 * 1 * 0.25 = 0.025.
        Assert.Equal(0.025f, sfx.chainGain, 4);

        Assert.Throws<InvalidOperationException>(() => mixer.outputAudioMixerGroup = sfx); // would loop
        // The refused assignment must leave the old output in place, so the loop check has to come
        // before the value is stored.
        Assert.Null(mixer.outputAudioMixerGroup);
    }

    [Fact]
    public void Snapshot_transition_moves_linearly_in_decibels_on_the_unscaled_frame_clock()
    {
        using var host = AudioKit.Host();
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        // Normal gets no volumes, so both groups sit at 0 dB in it.
        var normal = mixer.AddSnapshot("Normal");
        var fading = mixer.AddSnapshot("Transition");
        fading.SetVolume(music, -80f);
        fading.SetVolume(mixer.masterGroup, -10f);

        Time.timeScale = 0f; // a paused game still fades its sound
        fading.TransitionTo(1f);
        Assert.True(mixer.isTransitioning);
        host.RunFrames(30, AudioKit.Dt);
        // Thirty frames are half of the one-second transition: half-way from 0 to -80 dB is -40,
        // and from 0 to -10 dB is -5. A fade linear in gain would give about -6 dB for Music here.
        Assert.Equal(-40f, music.volume, 2);
        Assert.Equal(-5f, mixer.masterGroup.volume, 2);
        Assert.True(mixer.isTransitioning);

        // A new transition starts from where the groups stand, not from the old snapshot.
        normal.TransitionTo(1f);
        host.RunFrames(30, AudioKit.Dt);
        // Half-way from the -40 dB where the group stood to 0 dB.
        Assert.Equal(-20f, music.volume, 2);
        // One frame more than the half second needs, so rounding in the summed frame times cannot
        // leave the transition just short of its end. The end values can then be compared exactly.
        host.RunFrames(31, AudioKit.Dt);
        Assert.Equal(0f, music.volume);
        Assert.Equal(0f, mixer.masterGroup.volume);
        Assert.False(mixer.isTransitioning);

        fading.TransitionTo(0f); // at once
        Assert.Equal(-80f, music.volume);
        Assert.False(mixer.isTransitioning);
    }

    [Fact]
    public void Weighted_snapshot_blend_and_exposed_overrides()
    {
        using var host = AudioKit.Host();
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("musicVol", music);
        var loud = mixer.AddSnapshot("Loud");
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetVolume(music, -40f);

        mixer.TransitionToSnapshots(new[] { loud, quiet }, new[] { 3f, 1f }, 0.5f);
        host.RunFrames(31, AudioKit.Dt);
        // Weights count relative to their sum: 3 and 1 become 0.75 and 0.25, and 0.75 * 0 + 0.25 *
        // -40 = -10 dB. The blend is made in decibels, not in gain.
        Assert.Equal(-10f, music.volume, 3);

        // An exposed value holds through transitions; clearing it shows the snapshots' value underneath.
        mixer.SetFloat("musicVol", -3f);
        quiet.TransitionTo(0.5f);
        host.RunFrames(31, AudioKit.Dt);
        Assert.Equal(-3f, music.volume);
        Assert.Equal(-40f, music.snapshotVolume, 3);
        mixer.ClearFloat("musicVol");
        Assert.True(mixer.GetFloat("musicVol", out var v));
        Assert.Equal(-40f, v, 3);

        // Zero or negative weights alone change nothing; mismatched arrays and foreign snapshots are errors.
        mixer.TransitionToSnapshots(new[] { loud }, new[] { -1f }, 0f);
        // With a duration of 0 the Loud snapshot would have put the group at 0 dB at once, so -40
        // shows that the call was ignored.
        Assert.Equal(-40f, music.volume, 3);
        Assert.True(host.Log.Contains("weights add up to 0", LogLevel.Warning));
        Assert.Throws<ArgumentException>(() => mixer.TransitionToSnapshots(new[] { loud, quiet }, new[] { 1f }, 1f));
        Assert.Throws<ArgumentException>(() => mixer.TransitionToSnapshots(new[] { new AudioMixer().AddSnapshot("x") }, new[] { 1f }, 1f));
    }

    [Fact]
    public void A_group_added_after_a_snapshot_sits_at_0_dB_in_it()
    {
        using var host = AudioKit.Host();
        var mixer = new AudioMixer();
        var early = mixer.AddSnapshot("Early");
        var late = mixer.AddGroup("Late");
        // Early was made before Late existed and holds no value for it; the missing entry must
        // read as 0 dB instead of failing.
        early.TransitionTo(0f);
        Assert.Equal(0f, late.volume);
        early.SetVolume(late, -12f);
        early.TransitionTo(0f);
        Assert.Equal(-12f, late.volume);
    }
}
