/*
 * Gives every shop screen, map button and dialog listed here its chance to register with the
 * world. Classes such as TermsTemplate and StoreDialogTemplate respond by tying a path to a build
 * method in world.Templates. Popups are opened by path, so Register has to run before the first
 * one is asked for.
 */
using Brackenfold.Engine;
using Brackenfold.Game.Shop.Gift;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.Shop.Rubies;
using Brackenfold.Game.Shop.Wheel;

namespace Brackenfold.Game.Shop;

/// <summary>The shop's popups, its loading overlay and the store's own dialog.</summary>
public static class ShopSetup
{
    public static void Register(World world)
    {
        LoadingPopup.Register(world);
        StoreDialogTemplate.Register(world);
        CoinShopTemplates.Register(world);
        BuyBoostersTemplate.Register(world);
        BuyLivesTemplate.Register(world);
        OfferTemplates.Register(world);
        WheelTemplates.Register(world);
        DailyGiftTemplate.Register(world);
        ButtonTimerPopupOnMap.Register(world);
        ButtonWheelOfFortuneMap.Register(world);
        OffersColumn.Register(world);
        ButtonRewardedOnMap.Register(world);
        NewFeatureTemplates.Register(world);
        Backgrounds.ShopTemplates.Register(world);
        TermsTemplate.Register(world);
        ShopGalleryScene.Register(world);
    }
}
