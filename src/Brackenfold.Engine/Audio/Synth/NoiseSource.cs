namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Small seeded white-noise generator (xorshift32). Every noisy sound owns one with a fixed seed,
/// so the same recipe always renders to the same samples, whatever thread renders it.
/// </summary>
public struct NoiseSource
{
    private Xorshift32 _bits;

    public NoiseSource(uint seed) => _bits = new Xorshift32(seed);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => _bits.Value() * 2f - 1f;
}
