namespace PlaySurface.Engine.Audio.Synth;

/// <summary>
/// A mono sample buffer to mix synthesised sounds into, then shape (filters, fades, normalising,
/// limiting) and turn into an <see cref="AudioClip"/> or a WAV file. Methods return the buffer, so a
/// sound reads as one expression.
/// </summary>
public sealed class SynthBuffer
{
    public int SampleRate { get; }
    /// <summary>The samples, mutable until the buffer becomes a clip (the clip copies them).</summary>
    public float[] Samples { get; }
    public double Duration => Samples.Length / (double)SampleRate;

    public SynthBuffer(double seconds, int sampleRate = AudioClip.DefaultFrequency)
    {
        if (sampleRate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(seconds >= 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "0 to 600 seconds");
        SampleRate = sampleRate;
        Samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    /// <summary>Mixes <paramref name="tone"/> in, starting at <paramref name="at"/> seconds; with <paramref name="wrap"/> a tail past the end wraps to the start (for loops).</summary>
    public SynthBuffer Add(Tone tone, double at = 0, float gain = 1f, bool wrap = false)
    {
        tone.RenderInto(Samples, (long)Math.Round(at * SampleRate), SampleRate, gain, wrap);
        return this;
    }

    /// <summary>Mixes another buffer of the same sample rate in at <paramref name="at"/> seconds.</summary>
    public SynthBuffer Add(SynthBuffer other, double at = 0, float gain = 1f)
    {
        if (other.SampleRate != SampleRate) throw new ArgumentException("sample rates differ", nameof(other));
        long start = (long)Math.Round(at * SampleRate);
        for (int i = 0; i < other.Samples.Length; i++)
        {
            long j = start + i;
            if (j < 0) continue;
            if (j >= Samples.Length) break;
            Samples[j] += other.Samples[i] * gain;
        }
        return this;
    }

    public SynthBuffer LowPass(double cutoffHz)
    {
        var f = new OnePoleLowPass(cutoffHz, SampleRate);
        for (int i = 0; i < Samples.Length; i++) Samples[i] = f.Process(Samples[i]);
        return this;
    }

    public SynthBuffer HighPass(double cutoffHz)
    {
        var f = new OnePoleHighPass(cutoffHz, SampleRate);
        for (int i = 0; i < Samples.Length; i++) Samples[i] = f.Process(Samples[i]);
        return this;
    }

    public SynthBuffer Gain(float gain)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float p = Peak;
        return p > 0 ? Gain(peak / p) : this;
    }

    /// <summary>
    /// Keeps every sample within ±<paramref name="ceiling"/>: quiet parts pass untouched, louder ones are
    /// bent softly towards the ceiling rather than clipped flat.
    /// </summary>
    public SynthBuffer Limit(float ceiling = 1f)
    {
        float knee = ceiling * 0.8f, room = ceiling - knee;
        for (int i = 0; i < Samples.Length; i++)
        {
            float x = Samples[i], a = MathF.Abs(x);
            if (a <= knee) continue;
            Samples[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
        }
        return this;
    }

    public SynthBuffer FadeIn(double seconds)
    {
        int n = Math.Min(Samples.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Samples[i] *= i / (float)n;
        return this;
    }

    public SynthBuffer FadeOut(double seconds)
    {
        int n = Math.Min(Samples.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Samples[Samples.Length - 1 - i] *= i / (float)n;
        return this;
    }

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float p = 0;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root-mean-square level.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0;
            double sum = 0;
            foreach (var s in Samples) sum += s * (double)s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    public AudioClip ToClip(string name) => AudioClip.Create(name, Samples, 1, SampleRate);

    /// <summary>Writes the buffer as a WAV file, for listening or checking with other tools.</summary>
    public void SaveWav(string path, WavSampleFormat format = WavSampleFormat.Pcm16) => Wav.WriteFile(ToClip(Path.GetFileNameWithoutExtension(path)), path, format);
}
