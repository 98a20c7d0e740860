namespace PlaySurface.Engine.Audio.Synth;

/// <summary>
/// An attack–decay–sustain–release envelope (seconds, and the sustain level 0..1). The note is held for its
/// gate time; release starts from wherever the level stands when the gate closes.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, float Sustain, double Release)
{
    /// <summary>Quick in, held at full level, quick out: for tones that should just sound.</summary>
    public static Adsr Default => new(0.005, 0, 1f, 0.02);
    /// <summary>A hit that dies away: no sustain, the sound is over after attack + decay.</summary>
    public static Adsr Percussive(double attack, double decay) => new(attack, decay, 0f, Math.Min(decay * 0.25, 0.05));
    /// <summary>A plucked string or bell: instant attack, decays over <paramref name="decay"/> seconds.</summary>
    public static Adsr Pluck(double decay) => new(0.002, decay, 0f, 0.02);
    /// <summary>A slow swell for pads.</summary>
    public static Adsr Pad => new(0.08, 0.2, 0.7f, 0.3);

    /// <summary>The level (0..1) at <paramref name="t"/> seconds for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(double t, double gate)
    {
        if (t < 0) return 0f;
        if (t < gate) return Held(t);
        double r = Release > 0 ? (t - gate) / Release : 1;
        return r >= 1 ? 0f : (float)(Held(gate) * (1 - r));
    }

    private float Held(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < Decay) return (float)(1 - (1 - Sustain) * (t / Decay));
        return Sustain;
    }
}
