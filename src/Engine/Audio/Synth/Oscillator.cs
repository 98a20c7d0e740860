namespace PlaySurface.Engine.Audio.Synth;

/// <summary>
/// A running oscillator: call <see cref="Next"/> once per sample with the frequency wanted for that sample,
/// so sweeps and vibrato just change the argument. Square and saw are band-limited at their steps
/// (polyBLEP), so high notes don't fizz; noise is white and seeded, so a sound renders the same every time.
/// </summary>
public struct Oscillator
{
    private double _phase;
    private uint _noise;

    public Waveform Wave;
    /// <summary>Share of a square wave's period spent high, 0.05 to 0.95.</summary>
    public float Duty;

    public Oscillator(Waveform wave, float duty = 0.5f, int seed = 1)
    {
        Wave = wave;
        Duty = duty;
        _phase = 0;
        _noise = seed == 0 ? 0x9E3779B9u : (uint)seed;
    }

    /// <summary>The next sample, in [-1, 1].</summary>
    public float Next(double frequency, int sampleRate)
    {
        double dt = Math.Clamp(frequency / sampleRate, 0, 0.5);
        double p = _phase;
        double v;
        switch (Wave)
        {
            case Waveform.Sine: v = Math.Sin(2 * Math.PI * p); break;
            case Waveform.Square:
                {
                    double d = Math.Clamp(Duty, 0.05, 0.95);
                    v = (p < d ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(Wrap(p - d + 1), dt);
                    break;
                }
            case Waveform.Saw: v = 2 * p - 1 - PolyBlep(p, dt); break;
            case Waveform.Triangle: v = 1 - 4 * Math.Abs(p - 0.5); break;
            default:
                _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
                v = _noise / 2147483648.0 - 1.0;
                break;
        }
        _phase = Wrap(p + dt);
        return (float)Math.Clamp(v, -1.0, 1.0);
    }

    private static double Wrap(double p) => p >= 1 ? p - Math.Floor(p) : p;

    // Smooths a unit step at phase 0 over one sample either side.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}
