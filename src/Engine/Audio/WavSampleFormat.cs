namespace PlaySurface.Engine.Audio;

/// <summary>Sample encodings <see cref="Wav"/> can write.</summary>
public enum WavSampleFormat { Pcm16, Float32 }
