using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>
/// An offer's popup: the pack, its discount and its store price, bought through the store. A
/// one-time offer asks once more before the player turns it down.
/// </summary>
public sealed class SpecialOfferPopup : Popup
{
    public const string CoinsPath = "Popups/SpecialOfferCoinsPopup";

    public BaseScene? levelScene;
    public HudParticles? flashParticles;
    public HudParticles? coinParticles;
    public GameObject? sparksParticles;
    public string itemId = "";
    public Text? buttonText;
    public IapItem? iapItem;
    public LoadingPopup? loadingPopup;
    public Text? discountAmountText;
    public GameObject? discountBadge;
    public Text? amountCoinsText;
    public Text? titleText;
    public bool isOneTimeOffer;
    public ButtonOpenSpecialOffer? buttonOnMap;

    /// <summary>Opens the coin offer by itself, once, on the map.</summary>
    public static void OpenOneTime(BaseScene scene, string offerId)
    {
        if (!scene.World.Templates.Has(CoinsPath)) return;
        scene.OpenPopup<SpecialOfferPopup>(CoinsPath, popup =>
        {
            popup.Fill(offerId);
            popup.isOneTimeOffer = true;
            popup.levelScene = scene;
        });
    }

    public void Fill(string fillItemId)
    {
        itemId = fillItemId;
        InitializeIapItem();
        if (iapItem == null)
        {
            // Without its record the offer still sells, but it promises no discount and no amount.
            World.Log.Warning($"Offer '{fillItemId}' has no entry in iapItems; shown without discount and coins.");
            discountBadge?.SetActive(false);
            if (amountCoinsText != null) amountCoinsText.text = "";
        }
        else
        {
            var hasDiscount = iapItem.discount != 0;
            discountBadge?.SetActive(hasDiscount);
            if (hasDiscount && discountAmountText != null)
            {
                var badge = discountAmountText.GetComponent<BadgeSalePercent>();
                var percent = ShopKit.Plain(iapItem.discount) + "%";
                if (badge != null) { badge.percent = percent; badge.Apply(); }
                else discountAmountText.text = percent;
            }
            if (amountCoinsText != null) amountCoinsText.text = ShopKit.Number(iapItem.numCoins);
        }
        if (titleText != null && IapRow.PackTitle(fillItemId) is { Length: > 0 } title) titleText.text = title;
        var price = IAP.In(World)?.Product(fillItemId)?.LocalizedPriceString;
        if (buttonText != null)
            buttonText.text = LocalizationText.Say("welcomePackPopupButtonBuy") + " " + (string.IsNullOrEmpty(price) ? "-" : price);
    }

    public void InitializeIapItem() =>
        iapItem = PuzzleMatchManager.InstanceIn(World)?.gameConfig?.iapItems.FirstOrDefault(i => i?.storeId == itemId);

    public void OnPurchaseButtonPressed()
    {
        var scene = parentScene ?? levelScene;
        if (scene == null || IsClosing || loadingPopup != null) return;
        if (PuzzleMatchManager.InstanceIn(World) is { } manager) manager.purchasePopup = this;
        loadingPopup = PurchaseFlow.Buy(scene, itemId, AnalyticsPlacement.SpecialOffer, success =>
        {
            loadingPopup = null;
            if (success) OnPurchaseButtonSuccessful();
            else OnPurchaseFailed();
        });
    }

    public void OnPurchaseButtonSuccessful()
    {
        ShopKit.Play(World, SoundNames.Win);
        flashParticles?.Play();
        coinParticles?.Play();
        if (!isOneTimeOffer) buttonOnMap?.SetActiveFalse();
        // One-buy offers never come back once bought.
        SavedGame.In(World).SetInt(StoredKeys.BuyOffer(itemId), 1);
        SavedGame.In(World).SaveNow();
        // Let the flash be seen before the popup goes.
        Invoke(Close, 0.6f);
    }

    /// <summary>The purchase flow lifts the loading cover itself once its alert closes.</summary>
    public void OnPurchaseFailed() { }

    public void OnCloseButtonPressed()
    {
        if (!isOneTimeOffer || parentScene == null)
        {
            Close();
            return;
        }
        sparksParticles?.SetActive(false);
        var offer = this;
        parentScene.OpenPopup<SpecialOfferClosePopup>(SpecialOfferClosePopup.Path, confirm =>
        {
            confirm.Fill(offer);
            confirm.Closed += () => { if (offer.Alive) offer.sparksParticles?.SetActive(true); };
        });
    }
}

/// <summary>"Are you sure?" before a one-time offer is turned down for good.</summary>
public sealed class SpecialOfferClosePopup : Popup
{
    public const string Path = "Popups/SpecialOfferClosePopup";

    public SpecialOfferPopup? specialOfferPopup;

    public void Fill(SpecialOfferPopup specialOffer) => specialOfferPopup = specialOffer;

    /// <summary>Declines: the offer goes with the question.</summary>
    public void OnCloseButtonPressed()
    {
        specialOfferPopup?.Close();
        Close();
    }

    /// <summary>Back to the offer.</summary>
    public void OnOpenOfferPopupPressed()
    {
        Close();
    }
}
