using System.Globalization;

namespace Brackenfold.Core.Extensions;

public static class DateTimeExtensions
{
    /// <summary>
    /// The signed decimal text of the date-time's 64-bit binary form (ticks plus kind bits).
    /// The game stores local times, which come out negative. Empty if the value cannot be packed.
    /// </summary>
    /// <summary>The text of <see cref="ToBinaryString"/> into a span; false when it cannot be packed or does not fit.</summary>
    public static bool TryFormatBinary(this DateTime dateTime, Span<char> into, out int length)
    {
        try
        {
            return dateTime.ToBinary().TryFormat(into, out length, provider: CultureInfo.InvariantCulture);
        }
        catch (ArgumentException)
        {
            length = 0;
            return false;
        }
    }

    public static string ToBinaryString(this DateTime dateTime)
    {
        try
        {
            return dateTime.ToBinary().ToString(CultureInfo.InvariantCulture);
        }
        catch (ArgumentException)
        {
            return "";
        }
    }
}
