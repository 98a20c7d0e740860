/*
 * Checks sound synthesis from single tones up to looping songs. Rendered sound is mostly judged by
 * measures such as range, RMS level, peak and zero crossings, not against stored audio, so a test
 * states a property the sound must have. Envelopes, pitch sweeps and note names are checked
 * directly as functions of time or text, without rendering. AssertSane and Crossings do the
 * measuring that needs a loop over the samples.
 */
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;

namespace PlaySurface.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Never passed to the renderer, so it has to equal the rate that tones, songs and buffers use
    /// by default; the expected sample counts are derived from it.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// Fails on NaN, infinity, any sample outside -1 to 1, or an RMS level below minRms. An empty
    /// array fails too, because 0.0 / 0 is NaN and NaN &gt;= minRms is false.
    /// </summary>
    private static void AssertSane(float[] samples, float minRms = 0.05f)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, "sample out of range: " + s);
            // Squaring and summing in double keeps small squares from being lost in a large float
            // sum.
            sum += s * (double)s;
        }
        Assert.True(Math.Sqrt(sum / samples.Length) >= minRms, "too quiet");
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples. Zero counts as positive, so -0.1, 0, 0.1
    /// is one crossing and not two. Fewer than two samples give 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Noise)]
    public void Every_waveform_sounds_in_range_for_its_length_at_its_pitch(Waveform wave)
    {
        // No attack or decay and full sustain keep the level constant for the held 0.5 s; the 0.1
        // s release comes on top, which makes the length 0.6 s.
        var tone = new Tone { Wave = wave, Frequency = 441, Duration = 0.5, Envelope = new Adsr(0, 0, 1f, 0.1) };
        var buf = tone.Render();
        Assert.Equal(0.6, tone.Length, 9);
        Assert.Equal((int)Math.Round(0.6 * Rate), buf.Samples.Length);
        AssertSane(buf.Samples, 0.3f);
        int crossings = Crossings(buf.Samples.AsSpan(0, Rate / 2)); // held part: half a second
        // Noise has no pitch to check. Independent random signs would change at about half of the
        // 22,050 steps, so 5000 is a loose lower bound.
        if (wave == Waveform.Noise) Assert.True(crossings > 5000);
        else Assert.InRange(crossings, 439, 443);                     // 441 Hz crosses zero twice per cycle
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        Assert.Equal(Tone.Noise(0.05, 4).Render().Samples, Tone.Noise(0.05, 4).Render().Samples);
        Assert.NotEqual(Tone.Noise(0.05, 4).Render().Samples, Tone.Noise(0.05, 5).Render().Samples);
    }

    /// <summary>
    /// The envelope has 0.1 s attack, 0.2 s decay to 0.5 and 0.2 s release. At 0.2 s the decay is
    /// half done: 1 - 0.5 * 0.5 = 0.75. At 1.1 s the release is half done: 0.5 * 0.5 = 0.25. Times
    /// before the start give 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.05, 0.5f)]   // half-way up the attack
    [InlineData(0.1, 1f)]
    [InlineData(0.2, 0.75f)]   // half-way down the decay to 0.5
    [InlineData(0.5, 0.5f)]    // sustaining
    [InlineData(1.1, 0.25f)]   // half-way through the release that starts at the 1 s gate
    [InlineData(1.2, 0f)]
    [InlineData(-1.0, 0f)]
    public void Adsr_levels(double t, float level)
        => Assert.Equal(level, new Adsr(0.1, 0.2, 0.5f, 0.2).Level(t, 1.0), 4);

    /// <summary>
    /// The attack needs 0.2 s but the gate closes after 0.1 s, at level 0.5. Half-way through the
    /// release that leaves 0.25; a release from the sustain level of 1 would give 0.5.
    /// </summary>
    [Fact]
    public void A_release_starts_from_the_level_reached_when_the_gate_closes_early()
        => Assert.Equal(0.25f, new Adsr(0.2, 0, 1f, 0.1).Level(0.15, 0.1), 4); // gate closed at 0.5, half released

    [Fact]
    public void Pitch_sweeps_exponentially_or_linearly()
    {
        // Without a sweep time the sweep takes the tone's whole second. The exponential curve
        // multiplies by equal ratios, 200 * 4^0.5 = 400, while the linear one passes the
        // arithmetic middle, 500.
        var sweep = Tone.Sine(200, 1.0).SweepTo(800);
        Assert.Equal(200, sweep.FrequencyAt(0), 6);
        Assert.Equal(400, sweep.FrequencyAt(0.5), 6);  // an octave a half-second
        Assert.Equal(800, sweep.FrequencyAt(3), 6);    // holds at the end
        Assert.Equal(500, Tone.Sine(200, 1.0).SweepTo(800, SweepCurve.Linear).FrequencyAt(0.5), 6);
        Assert.Equal(800, Tone.Sine(200, 1.0).SweepTo(800, seconds: 0.25).FrequencyAt(0.25), 6);

        var kick = Instrument.Kick.ToneFor(150, 0.5);
        // 150 * 2^(-22/12) = 42.092.
        Assert.Equal(42.0924, kick.FrequencyAt(1), 3); // a kick drops 22 semitones: 150 Hz ends near 42 Hz
    }

    [Fact]
    public void Filters_cut_the_band_they_should()
    {
        static float Rms(Tone t) => t.Render().Rms;
        var high = Tone.Sine(8000, 0.3);
        var low = Tone.Sine(100, 0.3);
        // Each filtered tone is compared with the same tone unfiltered, so the envelope's effect
        // on the level largely cancels out. The tones lie two octaves or more from the cutoff,
        // which leaves room for a gentle filter slope.
        Assert.True(Rms(high.WithLowPass(400)) < Rms(high) * 0.1f);
        Assert.True(Rms(low.WithLowPass(400)) > Rms(low) * 0.9f);
        Assert.True(Rms(low.WithHighPass(4000)) < Rms(low) * 0.1f);
        Assert.True(Rms(high.WithHighPass(100)) > Rms(high) * 0.9f);
    }

    [Fact]
    public void Normalise_and_limit_shape_the_level()
    {
        var buf = new SynthBuffer(0.1).Add(Tone.Sine(300, 0.1).WithVolume(0.2f));
        buf.Normalize(0.5f);
        Assert.Equal(0.5f, buf.Peak, 4);
        // A peak of 0 cannot be scaled up to a target; dividing by it would fill the buffer with
        // NaN.
        Assert.Equal(0f, new SynthBuffer(0.1).Normalize().Peak); // silence stays silence

        var loud = new SynthBuffer(0.1).Add(Tone.Square(300, 0.1)).Add(Tone.Square(300, 0.1)); // ±2
        // Must be picked before Limit, which changes the samples in place. The tuple holds a copy
        // of the value, so it can be compared afterwards.
        var quietBefore = loud.Samples.Select((s, i) => (s, i)).First(p => MathF.Abs(p.s) < 0.5f && p.s != 0);
        loud.Limit(0.9f);
        Assert.True(loud.Peak <= 0.9f);
        // The lower bound catches a limiter that meets the ceiling by turning the sound down too
        // far.
        Assert.True(loud.Peak > 0.85f);
        Assert.Equal(quietBefore.s, loud.Samples[quietBefore.i]); // quiet samples pass untouched
    }

    [Fact]
    public void Note_names_give_equal_tempered_pitches()
    {
        // Pitches count in semitones from A4: C4 is nine below, 440 * 2^(-9/12) = 261.6256 Hz.
        Assert.Equal(440, Notes.Frequency("A4"), 6);
        Assert.Equal(261.6256, Notes.Frequency("C4"), 3);
        Assert.Equal(60, Notes.Midi("C4"));
        Assert.Equal(Notes.Midi("A#3"), Notes.Midi("Bb3"));
        Assert.Equal(0, Notes.Midi("C-1"));
        // C10 would be note 132, above MIDI's 127, and Cb-1 would be -1, below its 0. The others
        // have a wrong letter or no valid octave number.
        foreach (var bad in new[] { "H2", "C", "C10", "", "Cb-1", "E#x" })
            Assert.False(Notes.TryMidi(bad, out _), bad);
        Assert.Throws<FormatException>(() => Notes.Midi("H2"));
    }

    [Fact]
    public void A_song_is_exactly_its_bars_long_repeats_short_patterns_and_loops_seamlessly()
    {
        var song = new Song(bpm: 120, bars: 4)
            .Add(Instrument.Lead, "C5 E5 G5 E5 | F5 A5 C6 A5 | G5 B4 D5 G5 | C5:2 G4:2", stepBeats: 1)
            .Add(Instrument.Bass, "C3:4 F3:4 G3:4 C3:4", stepBeats: 1)
            .Add(Instrument.Kick, "x - X -", stepBeats: 1)
            .Add(Instrument.HiHat, "- x");
        // 4 bars of 4 beats at 0.5 s a beat are 8 s.
        Assert.Equal(8.0, song.Length, 9);
        // Rests do not count, and C5:2 is one note lasting two steps. The kick has 2 hits per bar,
        // so 8 in all; the hi-hat's default step is half a beat, so its 32 steps hold 16 hits.
        Assert.Equal(14 + 4 + 8 + 16, song.NoteCount); // kick and hi-hat repeat to fill four bars
        var clip = song.ToClip("loop");
        Assert.Equal(8 * Rate, clip.samples);
        var data = new float[clip.samples];
        clip.GetData(data);
        AssertSane(data, 0.05f);

        // A note on the last step rings on past the end: its tail is heard at the start of the next pass.
        var tail = new Song(120, 1).Add(Instrument.Bell, "- - - - - - - C5").Render();
        // The pattern starts with seven rests, so sound in the first 2000 samples, about 45 ms,
        // can only be the bell's tail wrapped round from the end.
        Assert.True(tail.Samples.AsSpan(0, 2000).ToArray().Max(MathF.Abs) > 0.01f);
    }

    [Theory]
    [InlineData("C4 Q4", "'Q4'")]
    [InlineData("C4:zero", "'C4:zero'")]
    [InlineData("C4:0", "'C4:0'")]
    public void Bad_patterns_name_the_bad_word(string pattern, string word)
    {
        // Add itself must throw, as nothing is rendered here, and the message quotes the whole
        // word with its length suffix.
        var e = Assert.Throws<FormatException>(() => new Song(100, 1).Add(Instrument.Lead, pattern));
        Assert.Contains(word, e.Message);
    }

    [Fact]
    public void Game_sounds_read_as_one_expression_and_render_to_wav()
    {
        var pop = Tone.Sine(500, 0.05).SweepTo(1100).WithEnvelope(Adsr.Percussive(0.002, 0.07)).ToClip("pop");
        // The sweep must not change the length. Three decimals allow for rounding to whole
        // samples.
        Assert.Equal(Tone.Sine(500, 0.05).WithEnvelope(Adsr.Percussive(0.002, 0.07)).Length, pop.length, 3);
        var data = new float[pop.samples];
        pop.GetData(data);
        AssertSane(data, 0.05f);

        using var dir = new TempFolder();
        var path = dir["pop.wav"];
        new SynthBuffer(0.2).Add(Tone.Noise(0.1).WithHighPass(2000).WithEnvelope(Adsr.Pluck(0.1))).SaveWav(path);
        var back = AudioClip.LoadWavFile(path);
        // The buffer's 0.2 s set the length of the file, not the duration of the noise added to
        // it.
        Assert.Equal((int)(0.2 * Rate), back.samples);
        Assert.Equal(1, back.channels);
    }
}
