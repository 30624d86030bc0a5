namespace Brackenfold.Engine;

/// <summary>The one source of chance in the game; seeded so a replay repeats exactly.</summary>
public interface IRandom
{
    /// <summary>Uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>Uniform float in [0, 1).</summary>
    float Value { get; }
}

public sealed class SeededRandom : IRandom
{
    private Random _rng;

    public SeededRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();
}
