namespace Brackenfold.Engine;

/// <summary>
/// A tiny seeded generator for work that must not draw from the world's random sequence (sound
/// noise, particle sparks): same seed, same numbers, on any thread.
/// </summary>
public struct Xorshift32
{
    private uint _state;

    public Xorshift32(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1), from the top 24 bits.</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);
}
