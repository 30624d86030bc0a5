using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Shop;

/// <summary>The words of the shop screens and the store dialog, from the shared text table.</summary>
public static class ShopTexts
{
    /// <summary>The text of <paramref name="key"/> in the run's language (rows live in the shared text table).</summary>
    public static string Text(string key) => LocalizationText.Say(key);

    /// <summary>A shared text, or its English when the table is not filled (a test without start-up).</summary>
    public static string Shared(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    public static LocalizationText? L => LocalizationText.Instance;
}
