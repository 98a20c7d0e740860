namespace PlaySurface.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved float samples in [-1, 1], one or two channels. Clips are immutable once
/// made, so the audio thread can read them while the game thread plays, copies or drops them.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;
    public const int MinFrequency = 1000;
    public const int MaxFrequency = 384000;

    private readonly float[] _data;

    public string name { get; }
    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthSeconds;
    public double lengthSeconds => samples / (double)frequency;

    internal float[] Data => _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>
    /// Makes a clip from interleaved samples (copied). Values that are not finite become 0, so one bad
    /// sample can't poison the whole mix.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels = 1, int frequency = DefaultFrequency)
    {
        Validate(channels, frequency);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"sample count {samples.Length} is not a whole number of {channels}-channel frames", nameof(samples));
        var data = samples.ToArray();
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) data[i] = 0f;
        return new AudioClip(name ?? "", data, channels, frequency);
    }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = DefaultFrequency)
        => Create(name, (ReadOnlySpan<float>)(samples ?? throw new ArgumentNullException(nameof(samples))), channels, frequency);

    /// <summary>Takes ownership of an array the caller made for this clip and never touches again.</summary>
    internal static AudioClip Adopt(string name, float[] data, int channels, int frequency)
    {
        Validate(channels, frequency);
        return new AudioClip(name, data, channels, frequency);
    }

    private static void Validate(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"sample rate must be {MinFrequency}..{MaxFrequency} Hz");
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/>; returns the values copied.</summary>
    public int GetData(Span<float> destination, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples > samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var src = _data.AsSpan(offsetSamples * channels);
        int n = Math.Min(src.Length, destination.Length);
        src[..n].CopyTo(destination);
        return n;
    }

    /// <summary>Reads a WAV file (16-bit, 8-bit or 24-bit PCM, or 32-bit float). Throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static AudioClip LoadWavFile(string path) => Wav.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Reads WAV bytes. Throws <see cref="InvalidDataException"/> with the reason on a malformed file.</summary>
    public static AudioClip LoadWav(ReadOnlySpan<byte> bytes, string name = "") => Wav.Decode(bytes, name);

    /// <summary>Reads WAV bytes without throwing; <paramref name="error"/> says why on failure.</summary>
    public static bool TryLoadWav(ReadOnlySpan<byte> bytes, string name, out AudioClip? clip, out string? error)
    {
        try { clip = Wav.Decode(bytes, name); error = null; return true; }
        catch (InvalidDataException e) { clip = null; error = e.Message; return false; }
    }

    /// <summary>Writes this clip as a WAV file (whole, through a temporary file).</summary>
    public void SaveWav(string path, WavSampleFormat format = WavSampleFormat.Pcm16) => Wav.WriteFile(this, path, format);

    public override string ToString() => $"{name} ({samples} frames, {channels} ch, {frequency} Hz)";
}
