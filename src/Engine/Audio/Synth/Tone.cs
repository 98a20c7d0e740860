namespace PlaySurface.Engine.Audio.Synth;

/// <summary>
/// One synthesised sound: a waveform, a pitch (optionally sweeping), an envelope, optional vibrato and
/// filters. Build with the factories and <c>with</c>-style helpers, for example a pop:
/// <code>Tone.Sine(500, 0.05).SweepTo(1100).WithEnvelope(Adsr.Percussive(0.002, 0.07)).ToClip("pop")</code>
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Starting pitch in Hz.</summary>
    public double Frequency { get; init; } = 440;
    /// <summary>Pitch the sweep ends at (Hz); null holds <see cref="Frequency"/>.</summary>
    public double? EndFrequency { get; init; }
    /// <summary>Seconds the sweep takes; null sweeps over the whole gate time.</summary>
    public double? SweepTime { get; init; }
    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;
    /// <summary>Gate time in seconds: how long the note is held before its release.</summary>
    public double Duration { get; init; } = 0.2;
    public Adsr Envelope { get; init; } = Adsr.Default;
    public float Volume { get; init; } = 1f;
    /// <summary>Square waves only: share of the period spent high.</summary>
    public float Duty { get; init; } = 0.5f;
    public double VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public double VibratoDepth { get; init; }
    /// <summary>Low-pass cutoff in Hz; 0 for none.</summary>
    public double LowPass { get; init; }
    /// <summary>High-pass cutoff in Hz; 0 for none.</summary>
    public double HighPass { get; init; }
    /// <summary>Seed of the noise waveform.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds until the sound is over: the gate time plus the release.</summary>
    public double Length => Math.Max(0, Duration) + Math.Max(0, Envelope.Release);

    public static Tone Sine(double hz, double seconds) => new() { Wave = Waveform.Sine, Frequency = hz, Duration = seconds };
    public static Tone Square(double hz, double seconds, double duty = 0.5) => new() { Wave = Waveform.Square, Frequency = hz, Duration = seconds, Duty = (float)duty };
    public static Tone Saw(double hz, double seconds) => new() { Wave = Waveform.Saw, Frequency = hz, Duration = seconds };
    public static Tone Triangle(double hz, double seconds) => new() { Wave = Waveform.Triangle, Frequency = hz, Duration = seconds };
    public static Tone Noise(double seconds, int seed = 1) => new() { Wave = Waveform.Noise, Duration = seconds, Seed = seed };

    public Tone SweepTo(double hz, SweepCurve curve = SweepCurve.Exponential, double? seconds = null)
        => this with { EndFrequency = hz, Sweep = curve, SweepTime = seconds };
    public Tone WithEnvelope(Adsr envelope) => this with { Envelope = envelope };
    public Tone WithVolume(float volume) => this with { Volume = volume };
    public Tone WithVibrato(double rateHz, double depthSemitones) => this with { VibratoRate = rateHz, VibratoDepth = depthSemitones };
    public Tone WithLowPass(double hz) => this with { LowPass = hz };
    public Tone WithHighPass(double hz) => this with { HighPass = hz };

    /// <summary>The pitch (Hz) at <paramref name="t"/> seconds, sweep and vibrato included.</summary>
    public double FrequencyAt(double t)
    {
        double f = Frequency;
        if (EndFrequency is double end)
        {
            double span = SweepTime ?? Duration;
            double x = span > 0 ? Math.Clamp(t / span, 0, 1) : 1;
            f = Sweep == SweepCurve.Linear || f <= 0 || end <= 0
                ? f + (end - f) * x
                : f * Math.Pow(end / f, x);
        }
        if (VibratoDepth != 0 && VibratoRate > 0)
            f *= Math.Pow(2, VibratoDepth / 12 * Math.Sin(2 * Math.PI * VibratoRate * t));
        return f;
    }

    /// <summary>Adds this tone into <paramref name="buffer"/> from <paramref name="offset"/>; with <paramref name="wrap"/>, what runs past the end continues at the start.</summary>
    internal void RenderInto(float[] buffer, long offset, int sampleRate, float gain, bool wrap)
    {
        int n = (int)Math.Ceiling(Length * sampleRate);
        if (buffer.Length == 0 || n <= 0) return;
        var osc = new Oscillator(Wave, Duty, Seed);
        var lp = LowPass > 0 ? new OnePoleLowPass(LowPass, sampleRate) : default;
        var hp = HighPass > 0 ? new OnePoleHighPass(HighPass, sampleRate) : default;
        float g = Volume * gain;
        double gate = Math.Max(0, Duration);
        for (int i = 0; i < n; i++)
        {
            long at = offset + i;
            if (at < 0) continue;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            double t = i / (double)sampleRate;
            float s = osc.Next(FrequencyAt(t), sampleRate);
            if (LowPass > 0) s = lp.Process(s);
            if (HighPass > 0) s = hp.Process(s);
            buffer[at] += s * Envelope.Level(t, gate) * g;
        }
    }

    /// <summary>Renders the tone alone into a buffer of its length.</summary>
    public SynthBuffer Render(int sampleRate = AudioClip.DefaultFrequency)
        => new SynthBuffer(Length, sampleRate).Add(this);

    /// <summary>Renders the tone to a mono clip, limited to [-1, 1].</summary>
    public AudioClip ToClip(string name, int sampleRate = AudioClip.DefaultFrequency) => Render(sampleRate).Limit().ToClip(name);
}
