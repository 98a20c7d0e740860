namespace PlaySurface.Engine.Audio.Synth;

/// <summary>How a song part sounds: the tone every note of it is made from.</summary>
public sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Square;
    public Adsr Envelope { get; init; } = new(0.005, 0.1, 0.6f, 0.08);
    public float Volume { get; init; } = 0.5f;
    public float Duty { get; init; } = 0.5f;
    /// <summary>Share of a note's length that it is held before its release.</summary>
    public double Gate { get; init; } = 0.85;
    public double LowPass { get; init; }
    public double HighPass { get; init; }
    /// <summary>Semitones each note bends by (negative: down), over <see cref="PitchDropTime"/> seconds.</summary>
    public double PitchDrop { get; init; }
    public double PitchDropTime { get; init; } = 0.1;
    public double VibratoRate { get; init; }
    public double VibratoDepth { get; init; }
    /// <summary>Pitch of a drum hit ("x" in a pattern).</summary>
    public double HitFrequency { get; init; } = 440;
    public int Seed { get; init; } = 1;

    /// <summary>The tone for one note of <paramref name="seconds"/> at <paramref name="hz"/>.</summary>
    public Tone ToneFor(double hz, double seconds, float velocity = 1f, int seed = 0) => new()
    {
        Wave = Wave,
        Frequency = hz,
        Duration = seconds * Gate,
        Envelope = Envelope,
        Volume = Volume * velocity,
        Duty = Duty,
        LowPass = LowPass,
        HighPass = HighPass,
        VibratoRate = VibratoRate,
        VibratoDepth = VibratoDepth,
        EndFrequency = PitchDrop != 0 ? hz * Math.Pow(2, PitchDrop / 12) : null,
        SweepTime = PitchDrop != 0 ? PitchDropTime : null,
        Seed = Seed + seed,
    };

    public static Instrument Lead => new() { Wave = Waveform.Square, Duty = 0.25f, Volume = 0.35f, LowPass = 6000, VibratoRate = 5.5, VibratoDepth = 0.08 };
    public static Instrument Bass => new() { Wave = Waveform.Triangle, Volume = 0.6f, Envelope = new(0.005, 0.15, 0.7f, 0.05) };
    public static Instrument Pad => new() { Wave = Waveform.Saw, Volume = 0.18f, Envelope = Adsr.Pad, LowPass = 1800, Gate = 1 };
    public static Instrument Bell => new() { Wave = Waveform.Sine, Volume = 0.4f, Envelope = Adsr.Pluck(0.6), Gate = 1 };
    public static Instrument Pluck => new() { Wave = Waveform.Saw, Volume = 0.3f, Envelope = Adsr.Pluck(0.25), LowPass = 3000 };
    public static Instrument Kick => new() { Wave = Waveform.Sine, Volume = 0.9f, HitFrequency = 150, PitchDrop = -22, PitchDropTime = 0.12, Envelope = Adsr.Percussive(0.001, 0.25), Gate = 1 };
    public static Instrument Snare => new() { Wave = Waveform.Noise, Volume = 0.35f, HighPass = 1200, Envelope = Adsr.Percussive(0.001, 0.14), Gate = 1 };
    public static Instrument HiHat => new() { Wave = Waveform.Noise, Volume = 0.18f, HighPass = 7000, Envelope = Adsr.Percussive(0.001, 0.035), Gate = 1 };
}
