using Brackenfold.Game.Common;

namespace Brackenfold.Game.Shop;

/// <summary>
/// The words of the shop screens and the store dialog that the shared text table does not hold
/// yet, in English and Russian; a key the shared table knows is taken from there.
/// </summary>
public static class ShopTexts
{
    private static readonly Dictionary<string, (string English, string Russian)> Table = new(StringComparer.Ordinal)
    {
        ["coinShopTitle"] = ("Coin Shop", "Магазин"),
        ["mostPopular"] = ("POPULAR", "ХИТ"),
        ["bestValue"] = ("BEST VALUE", "ВЫГОДНО"),
        ["coinsWord"] = ("coins", "монет"),
        ["storeDialogHeader"] = ("Confirm your purchase", "Подтвердите покупку"),
        ["storeDialogNote"] = ("Test store: no money is charged.", "Тестовый магазин: деньги не списываются."),
        ["storeBuy"] = ("Buy", "Купить"),
        ["storeCancel"] = ("Cancel", "Отмена"),
        ["storeFail"] = ("Fail", "Сбой"),
        ["livesTitle"] = ("Lives", "Жизни"),
        ["livesAllInfo"] = ("Refill all your lives", "Восстановите все жизни"),
        ["livesOneInfo"] = ("Watch a video for a life", "Посмотрите видео и получите жизнь"),
        ["livesNextIn"] = ("Next life in", "Новая жизнь через"),
        ["livesRefill"] = ("Refill", "Пополнить"),
        ["livesVideo"] = ("+1", "+1"),
        ["boosterBuy"] = ("Buy", "Купить"),
        ["wheelLocked"] = ("Opens at", "Откроется на"),
    };

    /// <summary>The text of <paramref name="key"/> in the run's language.</summary>
    public static string Text(string key)
    {
        var shared = LocalizationText.Instance;
        if (shared?.Text(key) is { Length: > 0 } known) return known;
        if (!Table.TryGetValue(key, out var t)) return key;
        return shared?.lang == LocalizationText.Russian ? t.Russian : t.English;
    }

    /// <summary>A shared text, or its English when the table is not filled (a test without start-up).</summary>
    public static string Shared(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    public static LocalizationText? L => LocalizationText.Instance;
}
