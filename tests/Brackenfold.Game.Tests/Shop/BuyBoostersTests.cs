/*
 * Plays through buying a single booster from the plus on its button inside a running level.
 * Pressing an empty booster button opens BuyBoostersPopup, which takes the coins and adds the
 * booster, or opens the coin shop when the coins do not suffice. Closing that shop leads back to
 * an offer for the same button. ShopFixture supplies the running game, the profile and a store
 * whose answers can be scripted, and is disposed at the end of each test.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Shop;

public class BuyBoostersTests
{
    // Level 20 offers every in-game booster; the tutorial levels would take over the buttons.
    private static ShopFixture Level() =>
        new(level: 20, beforeStart: h => h.Preferences.SetInt(StoredKeys.NumBoosters(2), 0));

    [Fact]
    public void A_booster_bought_from_the_plus_lands_in_its_slot_and_is_saved_with_the_coins()
    {
        using var f = Level();
        // Dynamite is stored under booster number 2, which Level sets to 0 before the start, so
        // the button shows its plus instead of an amount.
        var button = f.H.Scene.BoosterBar.BoosterButtons.First(b => b.boosterType == BoosterType.Dynamite);
        Assert.True(button.moreGroup!.activeSelf);
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 500);
        f.H.Scene.OnBoosterButtonPressed(button);
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyBoostersPopup>().Any(), 30));
        var popup = f.H.Scene.currentPopups.OfType<BuyBoostersPopup>().Single();
        Assert.Equal("150", popup.boosterCostText!.text);
        Assert.Equal("x1", popup.boosterAmountText!.text);
        f.H.Host.RunSeconds(0.4f);
        Assert.True(f.H.Host.TapUi("BuyButton"));
        f.H.Host.RunSeconds(Core.AnimatedButton.ClickDelay + 0.05f);

        // 500 - 150 = 350. The same amount is read from the preferences below without a save by
        // the test, so the purchase itself has to store the coins and the booster.
        Assert.Equal(350, f.Coins);
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.NumBoosters(2)));
        Assert.Equal(350, f.H.Preferences.GetInt(StoredKeys.NumberCoins));
        Assert.True(button.amountGroup!.activeSelf);
        Assert.Equal("1", button.amountText!.text);
        Assert.Contains(SoundNames.CoinsPopButton, f.H.Sounds.Played);
    }

    [Fact]
    public void Too_few_coins_lead_to_the_coin_shop_without_its_wheel_and_the_offer_comes_back_after_it()
    {
        using var f = Level();
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 20);
        var button = f.H.Scene.BoosterBar.BoosterButtons.First(b => b.boosterType == BoosterType.ColorBomb);
        f.H.Scene.OnBoosterButtonPressed(button);
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyBoostersPopup>().Any(), 30));
        f.H.Host.RunSeconds(0.4f);
        // Calling the handler directly skips the tap and its click delay. With 20 coins the
        // purchase is turned down and the coin shop opens, leaving the balance untouched.
        f.H.Scene.currentPopups.OfType<BuyBoostersPopup>().Single().OnBuyButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyCoinsPopup>().Any(), 30));
        var shop = f.H.Scene.currentPopups.OfType<BuyCoinsPopup>().Single();
        Assert.Equal(20, f.Coins);
        Assert.Equal(AnalyticsPlacement.BuyBoosterPopup, shop.Placement);
        f.H.Host.RunFrame();
        Assert.False(shop.wheelOfFortuneBlockGO!.activeSelf);

        // A gold pack bought there, then back to the offer, which now goes through.
        f.Store.ScriptAnswers(StoreAnswer.Buy);
        shop.Purchase(shop.rows[0]);
        // The first row is the pack of 250, so 20 + 250 = 270.
        Assert.True(f.H.Host.RunUntil(() => f.Coins == 270, 30));
        // The sale is reported under the popup that led to the shop, which is why the placement
        // has to be passed along.
        Assert.Single(f.Sales, s => s.CartType == "BuyBoosterPopup");
        shop.OnCloseButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyBoostersPopup>().Any(), 60));
        var again = f.H.Scene.currentPopups.OfType<BuyBoostersPopup>().Single();
        // The reopened popup must refer to the same button, or the booster would be credited to
        // another slot.
        Assert.Same(button, again.buyButton);
        f.H.Host.RunSeconds(0.4f);
        again.OnBuyButtonPressed();
        // This booster costs 200, so 270 - 200 = 70.
        Assert.Equal(70, f.Coins);
        Assert.Equal("1", button.amountText!.text);
    }
}
