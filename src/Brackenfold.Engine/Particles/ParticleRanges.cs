namespace Brackenfold.Engine.Particles;

/// <summary>A value drawn uniformly between two bounds each time a particle is born.</summary>
public readonly record struct MinMax(float min, float max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Lerp(float t) => min + (max - min) * t;
}

/// <summary>Colour (alpha included) over a particle's life; keys by share of life 0..1, blended between.</summary>
public sealed class Gradient
{
    private readonly (float t, Color c)[] _keys;

    public Gradient(params (float t, Color c)[] keys)
    {
        _keys = keys.Length == 0 ? [(0, Color.White)] : ((float t, Color c)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.t.CompareTo(b.t));
    }

    /// <summary>White fading from opaque to clear, the usual spark.</summary>
    public static Gradient FadeOut(Color c) => new((0, c), (1, c.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].t) return k[0].c;
        if (t >= k[^1].t) return k[^1].c;
        var i = 0;
        while (k[i + 1].t < t) i++;
        var span = k[i + 1].t - k[i].t;
        return Color.Lerp(k[i].c, k[i + 1].c, span <= 0 ? 1 : (t - k[i].t) / span);
    }
}

/// <summary>A multiplier over a particle's life; keys by share of life 0..1, straight lines between.</summary>
public sealed class Curve
{
    private readonly (float t, float v)[] _keys;

    public Curve(params (float t, float v)[] keys)
    {
        _keys = keys.Length == 0 ? [(0, 1f)] : ((float t, float v)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.t.CompareTo(b.t));
    }

    public static Curve Linear(float from, float to) => new((0, from), (1, to));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].t) return k[0].v;
        if (t >= k[^1].t) return k[^1].v;
        var i = 0;
        while (k[i + 1].t < t) i++;
        var span = k[i + 1].t - k[i].t;
        return k[i].v + (k[i + 1].v - k[i].v) * (span <= 0 ? 1 : (t - k[i].t) / span);
    }
}

/// <summary>A handful of particles at a moment of each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float time, int minCount, int maxCount)
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }
}

/// <summary>Where particles are born and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's centre within <c>spread</c> degrees around <c>direction</c>.</summary>
    Cone,
    /// <summary>From a random point of a circle of <c>radius</c>, flying straight outwards.</summary>
    Radial,
}

/// <summary>
/// A small, fast generator each emitter owns, seeded once from the world's random source. Effects
/// then never draw from the world's sequence while they run, so how many sparks a blast throws
/// cannot change which cubes drop in next.
/// </summary>
internal struct ParticleRandom
{
    private Xorshift32 _bits;

    public ParticleRandom(uint seed) => _bits = new Xorshift32(seed);

    public uint NextUInt() => _bits.NextUInt();

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => _bits.Value();
    public float Range(MinMax r) => r.Lerp(Value());
    public int Range(int minInclusive, int maxInclusive) =>
        maxInclusive <= minInclusive ? minInclusive : minInclusive + (int)(NextUInt() % (uint)(maxInclusive - minInclusive + 1));
}
