using System.Runtime.CompilerServices;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Compares the keys of a map keyed by an enumeration as the numbers they are. A map left with
/// the default comparer boxes its key on every lookup in a build compiled ahead of time (the
/// just-in-time compiler sees through it, the ahead-of-time one does not), and the board looks
/// such maps up on every tap.
/// </summary>
public sealed class EnumKeys<T> : IEqualityComparer<T> where T : struct, Enum
{
    public static readonly EnumKeys<T> Instance = new();

    private EnumKeys() { }

    public bool Equals(T x, T y) => Number(x) == Number(y);

    public int GetHashCode(T value) => Number(value).GetHashCode();

    // The enumeration's own number, whatever its size.
    private static long Number(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, ushort>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>A new map keyed by <typeparamref name="T"/> that looks up without boxing.</summary>
    public static Dictionary<T, TValue> Map<TValue>() => new(Instance);
}
