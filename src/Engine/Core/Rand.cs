namespace PlaySurface.Engine;

/// <summary>
/// The host's one seedable random source. Integer ranges exclude the maximum, float ranges include it.
/// </summary>
public static class Rand
{
    private static RandomSource S => EngineContext.Current.Random;

    public static void InitState(int seed) => S.Reseed(seed);
    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    /// <summary>A float in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive) => S.Range(minInclusive, maxInclusive);
    /// <summary>A float in [0, 1].</summary>
    public static float value => S.Value();
    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new System.Numerics.Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }
}
