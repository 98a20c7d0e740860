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

/// <summary>The state behind <see cref="Rand"/>; a plain seeded generator so runs replay exactly.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int? seed) { _random = seed is int s ? new Random(s) : new Random(); }
    public void Reseed(int seed) => _random = new Random(seed);
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw on a closed interval: 2^24 + 1 steps so both ends are reachable.
        const int steps = 1 << 24;
        double u = _random.Next(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * u);
    }
    public float Value() => Range(0f, 1f);
}
