namespace Ostrand.Engine;

/// <summary>One uniform source of random draws; every rule draws from the shared one.</summary>
public interface IRandomSource
{
    /// <summary>An integer from the half-open range [min, max); min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A real number from the closed range [min, max].</summary>
    float Range(float min, float max);
    /// <summary>A value in [0, 1].</summary>
    float Value { get; }
}

public sealed class SystemRandomSource : IRandomSource
{
    readonly Random random;

    public SystemRandomSource() => random = new Random();
    public SystemRandomSource(int seed) => random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * Value;

    // 2^24 + 1 equally likely steps, so both ends of [0, 1] can come up.
    public float Value => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}

public static class Randomness
{
    /// <summary>The shared source. Tests seed it with <see cref="Seed"/>.</summary>
    public static IRandomSource Shared { get; set; } = new SystemRandomSource();

    public static void Seed(int seed) => Shared = new SystemRandomSource(seed);
}
