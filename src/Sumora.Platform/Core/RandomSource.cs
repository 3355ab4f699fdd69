namespace Sumora.Platform;

/// <summary>Uniform whole numbers. Seeded anew at each start of the process unless a seed is given.</summary>
public sealed class RandomSource
{
    private Random _random;
    public int Seed { get; private set; }

    public RandomSource(int? seed = null)
    {
        Seed = seed ?? Random.Shared.Next(int.MaxValue);
        _random = new Random(Seed);
    }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A real number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
