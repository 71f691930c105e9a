namespace RampRider.Engine;

/// <summary>Random ranges: int max exclusive, float max inclusive. Seedable for tests.</summary>
public static class Rand
{
    static Random _rng = new();

    public static void Seed(int seed) => _rng = new Random(seed);

    /// <summary>Unseeded again, as at the start of a run.</summary>
    internal static void Reset() => _rng = new Random();

    /// <summary>An int in [min, max); max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0,1); stretch by a hair so max itself can come up.
        double t = _rng.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    public static float Value => (float)_rng.NextDouble();
}
