namespace PlaySurface.Engine.Audio;

/// <summary>Volume in decibels and its linear gain.</summary>
public static class Decibels
{
    /// <summary>At or below this a volume is silence (gain 0).</summary>
    public const float Silence = -80f;
    /// <summary>The loudest a group volume can make a signal; higher settings act as this.</summary>
    public const float Max = 20f;

    /// <summary>10^(dB/20); −80 dB and below (and NaN) is 0, above +20 dB counts as +20 dB.</summary>
    public static float ToLinear(float db) => !(db > Silence) ? 0f : MathF.Pow(10f, MathF.Min(db, Max) / 20f);

    /// <summary>20·log10(gain), clamped to [−80, +20].</summary>
    public static float FromLinear(float gain)
        => !(gain > 0f) ? Silence : Math.Clamp(20f * MathF.Log10(gain), Silence, Max);
}
