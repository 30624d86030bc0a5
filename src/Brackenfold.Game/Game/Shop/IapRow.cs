/*
 * Shows one product of the coin shop and passes a tap on its buy button to BuyCoinsPopup. Fill
 * takes an IapItem and follows one of two paths, a booster pack or a plain coin row, then sets the
 * price from the store for both. The display references may be null, and a part that is missing is
 * skipped, so one component serves both layouts.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Shop;

/// <summary>One product of the coin shop: a gold pack row, or one of the fixed booster-pack blocks.</summary>
public sealed class IapRow : Component
{
    public BuyCoinsPopup? buyCoinsPopup;
    public GameObject? mostPopular;
    public GameObject? bestValue;
    public GameObject? discount;
    public Text? discountText;
    public Text? numCoinsText;
    public Text? priceText;
    public Text? titleText;
    public Image? coinsImage;
    /// <summary>The coin pictures by <see cref="CoinIcon"/>, and how large each is drawn.</summary>
    public string[] coinIcons = ["UI/CoinPile1", "UI/CoinPile1", "UI/CoinPile2", "UI/CoinPile2", "UI/CoinPile3", "UI/CoinPile3"];
    /// <summary>
    /// Side lengths matched by index to coinIcons; keep both arrays in the same order.
    /// </summary>
    public float[] coinIconSizes = [120, 135, 140, 155, 160, 175];
    public Text[] countBoosterText = [];
    /// <summary>
    /// Number shown beside each booster of a pack; set it before Fill, which only reads it.
    /// </summary>
    public int multiplierBoosters;
    /// <summary>The store id a fixed pack block stands for; empty for a generated row.</summary>
    public string iapItemId = "";
    public IapItem? cachediapItem;

    public bool IsPack => iapItemId.Length > 0;

    public void Fill(IapItem item)
    {
        cachediapItem = item;
        if (item.isSpecialOffer)
        {
            if (titleText != null) titleText.text = PackTitle(item.storeId);
            foreach (var t in countBoosterText) t.text = "x" + ShopKit.Plain(multiplierBoosters);
            if (numCoinsText != null) numCoinsText.text = ShopKit.Plain(item.numCoins);
            SetDiscount(item.discount);
        }
        else
        {
            if (numCoinsText != null) numCoinsText.text = ShopKit.Number(item.numCoins);
            SetDiscount(item.discount);
            // The popular tag wins when an item carries both flags. It is only ever hidden here,
            // not switched on, so it has to be active beforehand.
            if (item.mostPopular) bestValue?.SetActive(false);
            else
            {
                mostPopular?.SetActive(false);
                bestValue?.SetActive(item.bestValue);
            }
            if (coinsImage != null)
            {
                // A coinIcon beyond the list takes the nearest picture: 9 becomes 5, the last one,
                // drawn at 175. coinIcons must not be empty, because Clamp throws when its upper
                // bound is below the lower.
                var i = Math.Clamp((int)item.coinIcon, 0, coinIcons.Length - 1);
                coinsImage.sprite = World.Resources.Sprite(coinIcons[i]);
                // A shorter size list is allowed; its last size then serves the remaining
                // pictures.
                var size = coinIconSizes[Math.Min(i, coinIconSizes.Length - 1)];
                coinsImage.rectTransform.sizeDelta = new System.Numerics.Vector2(size, size);
            }
        }
        var product = IAP.In(World)?.Product(item.storeId);
        // A dash stands in when there is no store, the store does not know the id, or its price
        // text is empty.
        if (priceText != null) priceText.text = product is { LocalizedPriceString.Length: > 0 } p ? p.LocalizedPriceString : "-";
    }

    /// <summary>
    /// Zero or less hides the badge; 25 gives "25%", a space and the localized word for "off".
    /// </summary>
    private void SetDiscount(int percent)
    {
        if (percent > 0)
        {
            discount?.SetActive(true);
            if (discountText != null) discountText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", percent) + " " + LocalizationText.Say("off");
        }
        else discount?.SetActive(false);
    }

    /// <summary>
    /// The title follows the store id, not the item's name; an id not listed here gives an empty
    /// title, so a new pack needs its own case.
    /// </summary>
    public static string PackTitle(string storeId)
    {
        return storeId switch
        {
            "welcomepack_new" => LocalizationText.Say("coinshopTitlePackWelcomePack"),
            "lightpack" => LocalizationText.Say("coinshopTitlePackLightPack"),
            "jellypack" => LocalizationText.Say("coinshopTitlePackJellyPack"),
            "lollipoppack" => LocalizationText.Say("coinshopTitlePackLollipopPack"),
            "marshmallowpack" => LocalizationText.Say("coinshopTitlePackMarshmallowPack"),
            _ => "",
        };
    }

    /// <summary>
    /// Passes the row itself, so the popup can read which product was tapped.
    /// </summary>
    public void OnPurchaseButtonPressed() => buyCoinsPopup?.Purchase(this);
}
