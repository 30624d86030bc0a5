using System.Globalization;

namespace Brackenfold.Core.Extensions;

public static class StringExtensions
{
    /// <summary>
    /// Reads a binary date-time text; anything that does not parse reads as <paramref name="now"/>
    /// (the caller's clock), so a damaged timer simply ends now instead of breaking the screen.
    /// </summary>
    public static DateTime ToDateTime(this string? text, DateTime now) =>
        TryToDateTime(text, out var value) ? value : now;

    /// <summary>The strict reader: false unless the text is a valid 64-bit binary date-time.</summary>
    public static bool TryToDateTime(this string? text, out DateTime value)
    {
        value = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
            return false;
        try
        {
            value = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
