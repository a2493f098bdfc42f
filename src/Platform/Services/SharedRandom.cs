namespace KitLens.Platform.Services;

/// <summary>The shared generator: unseeded on the desktop, from a fixed seed in tests.</summary>
public sealed class SharedRandom : ISharedRandom
{
    private Random _random;

    /// <summary>A generator seeded from the system (a different sequence every run).</summary>
    public SharedRandom()
    {
        _random = new Random();
    }

    /// <summary>A generator that repeats the same sequence for the same <paramref name="seed"/>.</summary>
    public SharedRandom(int seed)
    {
        _random = new Random(seed);
    }

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
        => minInclusive + ((maxInclusive - minInclusive) * Value);

    public float Value => (float)(_random.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));

    public void InitState(int seed) => _random = new Random(seed);
}
