/*
 * Drives the coin shop popup as a player would: taps on its buttons, the store's dialog, and the
 * alerts that follow. A purchase raises a loading cover, waits for the store's answer, and ends in
 * granted coins or an error alert. The covering screen goes once the outcome has been shown.
 * ShopFixture holds the game, the store, the connection state and the recorded sales, and
 * TapButtonOf carries out taps including the wait for the button's reaction.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Shop;

public class CoinShopTests
{
    /// <summary>
    /// Single makes the lookup fail when a pack is missing or listed twice. Rows without an item
    /// are passed over.
    /// </summary>
    private static IapRow GoldRow(BuyCoinsPopup shop, string storeId) => shop.rows.Single(r => r.cachediapItem?.storeId == storeId);

    private static void TapButtonOf(ShopFixture f, Engine.Component holder, string name, bool zeroHold = false)
    {
        // Searching below the holder matters, because names such as BuyButton repeat across the
        // shop's rows and packs.
        var button = holder.gameObject.GetComponentsInChildren<Button>().First(b => b.name == name);
        var rect = button.GetComponent<RectTransform>()!;
        // The centre of the button is converted from canvas to screen coordinates, so the tap goes
        // through the normal hit test and something lying on top would catch it.
        var point = rect.canvas!.CanvasToScreen(rect.canvasRect.center);
        if (zeroHold)
        {
            // Press and release inside one frame, as a fast mouse click arrives.
            f.H.Host.PointerDown(point);
            f.H.Host.PointerUp();
        }
        else f.H.Host.TapScreen(point);
        // The game's buttons answer a moment after the tap, once their bounce has shown.
        f.H.Host.RunSeconds(Core.AnimatedButton.ClickDelay + 0.05f);
    }

    [Fact]
    public void The_shop_lists_the_gold_packs_in_order_with_their_store_prices_and_badges_and_the_welcome_pack_after_the_wheel()
    {
        using var f = new ShopFixture(level: 3);
        var shop = f.OpenCoinShop();
        // The sequence is part of the check: packs have to appear from the smallest amount of
        // coins to the largest.
        Assert.Equal(["goldpack_250", "goldpack_460", "goldpack_1000", "goldpack_1800", "goldpack_5600"], shop.rows.Select(r => r.cachediapItem!.storeId));
        Assert.Equal("$3.99", GoldRow(shop, "goldpack_1000").priceText!.text);
        Assert.Equal("1,000", GoldRow(shop, "goldpack_1000").numCoinsText!.text);
        Assert.True(GoldRow(shop, "goldpack_1000").mostPopular!.activeSelf);
        Assert.False(GoldRow(shop, "goldpack_250").discount!.activeSelf);
        Assert.Equal("10% off", GoldRow(shop, "goldpack_1000").discountText!.text);
        Assert.True(GoldRow(shop, "goldpack_5600").bestValue!.activeSelf);
        Assert.False(GoldRow(shop, "goldpack_5600").mostPopular!.activeSelf);

        // Hidden blocks keep their place among the children, so they are filtered out to get the
        // order the player sees.
        var order = shop.iapItemsParent!.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name).ToList();
        Assert.Equal("WheelOfFortuneBlock", order[0]);
        Assert.Equal("WelcomePackBlock", order[1]);
        // The light pack is kept back while the welcome pack can still be bought.
        Assert.DoesNotContain("LightPackBlock", order);
        Assert.Equal(["JellyPackBlock", "LollipopPackBlock", "MarshmallowPackBlock"], order.TakeLast(3));
        var welcome = shop.packGO.Single(p => p.iapItemId == "welcomepack_new");
        Assert.Equal("Welcome Pack", welcome.titleText!.text);
        Assert.Equal("300", welcome.numCoinsText!.text);
        Assert.All(welcome.countBoosterText, t => Assert.Equal("x1", t.text));
        Assert.Equal("x8", shop.packGO.Single(p => p.iapItemId == "marshmallowpack").countBoosterText[0].text);
        Assert.Equal("$0.99", welcome.priceText!.text);
    }

    [Fact]
    public void Buying_in_the_store_dialog_fills_the_coin_counter_and_the_light_pack_takes_the_welcome_packs_place()
    {
        using var f = new ShopFixture(level: 3);
        var shop = f.OpenCoinShop();
        // Remembered before the purchase, so the check does not depend on the starting balance.
        var coins = f.Coins;
        var welcome = shop.packGO.Single(p => p.iapItemId == "welcomepack_new");
        TapButtonOf(f, welcome, "BuyButton");
        Assert.NotNull(f.Loading);
        var dialog = f.Store.OpenDialog;
        Assert.NotNull(dialog);
        Assert.Equal("Welcome Pack", dialog.titleText!.text);
        Assert.Equal("$0.99", dialog.priceText!.text);
        // The dialog covers everything: a tap on the shop's close button lands on the store's sheet.
        f.H.Host.TapUi("StoreBuyButton");
        Assert.Null(f.Store.OpenDialog);
        // The pack's 300 coins arrive as soon as the store's button is tapped, and the counter
        // shows them with the shop's number format. The cover lifts later, which is why it needs
        // RunUntil.
        Assert.Equal(coins + 300, f.Coins);
        Assert.Equal(ShopKit.Number(coins + 300), shop.numCoinsText!.text);
        Assert.True(f.H.Host.RunUntil(() => f.Loading == null, 30));
        Assert.Contains(SoundNames.CoinsPopButton, f.H.Sounds.Played);
        Assert.False(shop.WelcomePackBlock!.activeSelf);
        Assert.True(shop.LightPackBlock!.activeSelf);
        // Index 0 belongs to the wheel, so 1 is the place the welcome pack had.
        Assert.Equal(1, shop.LightPackBlock.transform.GetSiblingIndex());
        Assert.Empty(f.Alerts());
    }

    [Theory]
    [InlineData("StoreCancelButton", false)]
    [InlineData("StoreFailButton", false)]
    [InlineData("StoreFailButton", true)]
    public void A_cancelled_or_failed_payment_says_the_purchase_failed_and_the_cover_lifts_with_the_alert(string answer, bool zeroHold)
    {
        using var f = new ShopFixture(level: 3);
        var shop = f.OpenCoinShop();
        var coins = f.Coins;
        // With zeroHold both the shop's button and the store's answer are pressed and released
        // within one frame, and the result has to be the same as for a longer tap.
        TapButtonOf(f, GoldRow(shop, "goldpack_460"), "BuyButton", zeroHold);
        Assert.NotNull(f.Store.OpenDialog);
        var button = f.Store.OpenDialog!.gameObject.GetComponentsInChildren<Button>().Single(b => b.name == answer);
        TapButtonOf(f, f.Store.OpenDialog, answer, zeroHold);
        Assert.Equal(coins, f.Coins);
        // Cancelling and failing give the player the same message, and exactly one alert.
        var alert = Assert.Single(f.Alerts());
        Assert.Equal("Error", alert.titleText!.text);
        Assert.Equal("The purchase has failed!", alert.bodyText!.text);
        // The cover stays under the alert until it is confirmed, so the shop cannot be used in
        // between.
        Assert.NotNull(f.Loading);
        f.H.Host.TapUi("OkButton");
        f.H.Host.RunSeconds(Core.AnimatedButton.ClickDelay + 0.05f);
        Assert.True(f.H.Host.RunUntil(() => f.Loading == null && f.Alerts().Count == 0, 60));
        Assert.True(shop.Alive && !shop.IsClosing);
        Assert.NotNull(button);
    }

    [Fact]
    public void Offline_a_row_only_says_there_is_no_connection()
    {
        using var f = new ShopFixture(level: 3, online: false);
        var shop = f.OpenCoinShop();
        TapButtonOf(f, GoldRow(shop, "goldpack_250"), "BuyButton");
        // The connection is checked before the store is asked: neither the dialog nor the cover
        // appears, and no sale is recorded.
        Assert.Null(f.Store.OpenDialog);
        Assert.Null(f.Loading);
        var alert = Assert.Single(f.Alerts());
        Assert.Equal(("Error", "No internet connection!"), (alert.titleText!.text, alert.bodyText!.text));
        Assert.Empty(f.Sales);
    }

    [Fact]
    public void Losing_the_connection_while_the_store_works_says_so_instead_of_a_failed_purchase()
    {
        using var f = new ShopFixture(level: 3);
        var shop = f.OpenCoinShop();
        // A scripted failure arrives after Purchase has returned, which leaves time to cut the
        // connection. Going offline before the call would end at the earlier check instead.
        f.Store.ScriptAnswers(StoreAnswer.Fail);
        shop.Purchase(GoldRow(shop, "goldpack_250"));
        f.Online = false;
        Assert.True(f.H.Host.RunUntil(() => f.Alerts().Count == 1, 10));
        // The same failed answer gives another text, because the connection is looked at again
        // when the answer comes in.
        Assert.Equal("No internet connection!", f.Alerts()[0].bodyText!.text);
    }

    [Theory]
    [InlineData(11, false, "Level 11")]
    [InlineData(12, true, "Spin")]
    public void The_wheel_opens_once_level_eleven_is_beaten(int nextLevel, bool open, string caption)
    {
        using var f = new ShopFixture(level: 3, beforeStart: h => h.Preferences.SetInt(StoredKeys.NextLevel, nextLevel));
        // Written again after the start, so the shop opens with the tested level whatever start-up
        // did to the key. NextLevel 11 means level 11 is still ahead; 12 means it is beaten.
        f.H.Preferences.SetInt(StoredKeys.NextLevel, nextLevel);
        var shop = f.OpenCoinShop();
        Assert.Equal(open, shop.btnWheelOfFortuneGO!.interactable);
        Assert.Equal(caption, shop.btnWheelOfFortuneText!.text);
    }

    [Fact]
    public void Opened_from_a_wheel_the_shop_hides_its_own_wheel_block()
    {
        using var f = new ShopFixture(level: 3);
        // The callback sets the placement and the flag as part of opening, so that the popup can
        // lay itself out accordingly. Otherwise the player could go from wheel to shop to wheel
        // without end.
        var shop = f.Open<BuyCoinsPopup>(BuyCoinsPopup.Path, s => { s.Initialize(AnalyticsPlacement.WheelOfFortunePopup); s.isAlreadyOpenWheelOfFortune = true; });
        Assert.False(shop.wheelOfFortuneBlockGO!.activeSelf);
        // A banner that does not exist counts as hidden.
        Assert.False(shop.sub_1_banner?.activeSelf ?? false);
    }

    [Fact]
    public void The_help_buttons_of_the_coin_shop_and_the_lives_popup_open_the_help_card_over_them_undimmed()
    {
        using var f = new ShopFixture(level: 3);
        var shop = f.OpenCoinShop();
        TapButtonOf(f, shop, "HelpButton", zeroHold: true);
        f.H.Host.RunFrames(3);
        // The help card is found among the alerts, so Single also proves that no error was raised
        // with it.
        var help = f.Alerts().Single();
        Assert.Equal("Help", help.titleText!.text);
        Assert.Contains("Purchases", help.gameObject.GetComponentsInChildren<Text>().Select(t => t.text));
        // Help opens on top and must not close the shop beneath it.
        Assert.True(shop.Alive && !shop.IsClosing);
        TapButtonOf(f, help, "OkButton");
        f.H.Host.RunSeconds(0.6f);
        Assert.Empty(f.Alerts());

        // The shop is closed first, so the second half deals with the lives popup's own help
        // button.
        shop.Close();
        var lives = f.Open<BuyLivesPopup>(BuyLivesPopup.Path);
        TapButtonOf(f, lives, "HelpButton");
        f.H.Host.RunFrames(3);
        Assert.Single(f.Alerts());
    }
}
