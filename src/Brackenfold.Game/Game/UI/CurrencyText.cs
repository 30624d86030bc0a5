using System.Globalization;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.UI;

/// <summary>How amounts of coins and rubies read: thousands grouped as the game's language groups them, no decimals.</summary>
public static class CurrencyText
{
    // Written out rather than looked up: the game runs without the system's culture data.
    private static readonly NumberFormatInfo English = Grouped(",");
    private static readonly NumberFormatInfo Russian = Grouped(" ");

    public static NumberFormatInfo FormatOf(string? language) => language == LocalizationText.Russian ? Russian : English;

    /// <summary>"1,234" in English, "1 234" in Russian.</summary>
    public static string Format(int amount, string? language) => amount.ToString(GroupedFormat, FormatOf(language));

    private const string GroupedFormat = "n0";

    /// <summary>Shows the amount as <see cref="Format"/> writes it, without a new string each time it changes (a counter as rubies land).</summary>
    public static void Show(Engine.UI.Text text, int amount, string? language) => text.SetNumber(amount, null, GroupedFormat, FormatOf(language));

    private static NumberFormatInfo Grouped(string separator)
    {
        var format = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        format.NumberGroupSeparator = separator;
        format.NumberGroupSizes = [3];
        format.NumberDecimalDigits = 0;
        return NumberFormatInfo.ReadOnly(format);
    }
}
