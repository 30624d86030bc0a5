using System.Globalization;

namespace Brackenfold.Core.Extensions;

public static class DateTimeExtensions
{
    /// <summary>
    /// The signed decimal text of the date-time's 64-bit binary form (ticks plus kind bits).
    /// The game stores local times, which come out negative. Empty if the value cannot be packed.
    /// </summary>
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
