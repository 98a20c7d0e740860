namespace PlaySurface.Engine.Audio.Synth;

/// <summary>Basic wave shapes.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Noise }
