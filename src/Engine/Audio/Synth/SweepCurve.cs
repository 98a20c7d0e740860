namespace PlaySurface.Engine.Audio.Synth;

/// <summary>How a pitch sweep moves between its two frequencies.</summary>
public enum SweepCurve { Exponential, Linear }
