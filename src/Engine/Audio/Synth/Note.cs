namespace PlaySurface.Engine.Audio.Synth;

/// <summary>A note of a song: start and length in beats, pitch in Hz, velocity 0..1.</summary>
public readonly record struct Note(double StartBeat, double Beats, double Frequency, float Velocity = 1f);
