namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Small seeded white-noise generator (xorshift32). Every noisy sound owns one with a fixed seed,
/// so the same recipe always renders to the same samples, whatever thread renders it.
/// </summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}
