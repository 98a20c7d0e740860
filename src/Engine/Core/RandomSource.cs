namespace PlaySurface.Engine;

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
