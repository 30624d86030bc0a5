/*
 * Checks when special offers appear on the map, how long they run and rest, and what closing or
 * buying one does. Most tests build a small catalogue, make a visit that creates the offer
 * buttons, then leave and visit again after moving the clock. The preferences, the clock and the
 * manager last from one visit to the next, while the scene objects are built anew, so whatever an
 * offer remembers must come from those. The last test reads the catalogue in the content folder
 * instead.
 */
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Offers;

namespace Brackenfold.Game.Tests.Shop;

public class OfferTests
{
    /// <summary>
    /// Unless a test says otherwise, an offer starts after level 2, runs for 6 hours and rests for
    /// 12. The clock steps in the tests are worked out from these numbers.
    /// </summary>
    private static OfferCatalogue.Offer Coins(string id, int level = 2, bool oneTime = false, bool afterLose = false, int run = 6, int restart = 12) => new()
    {
        offerId = id, popup = "coins", levelNumToStart = level, runHours = run, restartHours = restart,
        isOneTimeOffer = oneTime, isShowAfterLose = afterLose,
    };

    /// <summary>A map visit: the offers built on the scene and a few frames for them to decide.</summary>
    private static GameObject Visit(ShopFixture f, OfferCatalogue catalogue)
    {
        var column = new GameObject(f.H.World, "OfferColumn", f.H.Scene.canvas!.transform);
        column.AddComponent<Engine.UI.RectTransform>().Stretch();
        var holder = OffersOnMap.Build(f.H.Scene, column.transform, catalogue);
        f.H.Host.RunFrames(3);
        return column;
    }

    /// <summary>
    /// Ends a visit by closing the popups and destroying both the button column and the "Offers"
    /// object on the scene. If either stayed, the next visit would find the old objects beside the
    /// new ones. The short run lets the closings finish.
    /// </summary>
    private static void Leave(ShopFixture f, GameObject column)
    {
        foreach (var p in f.H.Scene.currentPopups.ToList()) p.CloseWithoutOpenPopup();
        f.H.World.Destroy(column);
        f.H.World.Destroy(f.H.Scene.transform.Find("Offers")?.gameObject);
        f.H.Host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Hidden buttons are found as well, so a test can tell an offer that is waiting from one that
    /// has no button. The result is null when no button carries the id.
    /// </summary>
    private static ButtonOpenSpecialOffer? Button(GameObject column, string id) =>
        column.GetComponentsInChildren<ButtonOpenSpecialOffer>(includeInactive: true).FirstOrDefault(b => b.specialOfferId == id);

    private static List<SpecialOfferPopup> Open(ShopFixture f) => f.H.Scene.currentPopups.OfType<SpecialOfferPopup>().ToList();

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void An_offer_from_level_ten_shows_from_the_eleventh_with_its_popup_at_once(int nextLevel, bool shown)
    {
        using var f = new ShopFixture(level: 3);
        // The starting level itself is not enough: with levelNumToStart 10, a next level of 10
        // hides the offer and 11 shows it.
        f.H.Preferences.SetInt(StoredKeys.NextLevel, nextLevel);
        var column = Visit(f, new OfferCatalogue { offers = [Coins("specialoffer_coins_260", level: 10)] });
        f.H.Host.RunSeconds(0.5f);
        Assert.Equal(shown, Button(column, "specialoffer_coins_260")!.gameObject.activeSelf);
        Assert.Equal(shown ? 1 : 0, Open(f).Count);
        if (!shown) return;
        var popup = Open(f)[0];
        Assert.Equal("Buy for $0.99", popup.buttonText!.text);
        Assert.Equal("260", popup.amountCoinsText!.text);
        Assert.Equal("30%\n<size=34>SAVE</size>", popup.discountAmountText!.text);
        // The clock has not moved since the run began, so the button shows the full six hours.
        Assert.Equal("06:00:00", Button(column, "specialoffer_coins_260")!.timerText!.text);
    }

    [Fact]
    public void A_countdown_shows_hours_minutes_and_seconds_without_whole_days()
    {
        // 26 hours are one day and two hours, and the day is dropped. A full 24 hours therefore
        // reads 00:00:00.
        Assert.Equal("02:00:00", ButtonOpenSpecialOffer.Countdown(TimeSpan.FromHours(26)));
        Assert.Equal("00:00:05", ButtonOpenSpecialOffer.Countdown(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_run_that_ended_while_the_game_was_closed_is_hidden_and_starts_again_after_its_delay()
    {
        using var f = new ShopFixture(level: 3);
        f.H.Preferences.SetInt(StoredKeys.NextLevel, 5);
        var catalogue = new OfferCatalogue { offers = [Coins("specialoffer_coins_260")] };
        // The first visit starts the run and stores its timer, which the later visits measure
        // against.
        var column = Visit(f, catalogue);
        Assert.True(Button(column, "specialoffer_coins_260")!.gameObject.activeSelf);
        Leave(f, column);

        f.H.Clock.Advance(TimeSpan.FromHours(7)); // the run of 6 h ended while away
        column = Visit(f, catalogue);
        Assert.False(Button(column, "specialoffer_coins_260")!.gameObject.activeSelf);
        Assert.Empty(Open(f));
        Leave(f, column);

        f.H.Clock.Advance(TimeSpan.FromHours(12)); // 13 h after the end: past the 12 h rest
        column = Visit(f, catalogue);
        Assert.True(Button(column, "specialoffer_coins_260")!.gameObject.activeSelf);
        Assert.Single(Open(f));
    }

    [Fact]
    public void A_cycle_waits_for_the_next_offers_delay_then_moves_on_and_remembers_where_it_is()
    {
        using var f = new ShopFixture(level: 3);
        f.H.Preferences.SetInt(StoredKeys.NextLevel, 5);
        // The pause between two offers is the restart delay of the one to come. The first run ends
        // at hour 6 and the second offer rests 10 hours, so it may start at hour 16. The visits
        // below fall at hour 15, when nothing shows, and at hour 17, when the second offer does.
        var catalogue = new OfferCatalogue
        {
            cycles = [new OfferCatalogue.Cycle { offerCycleId = "c", offers = [Coins("specialoffer_coins_260"), Coins("specialoffer_coins_280", restart: 10), Coins("specialoffer_coins_300")] }],
        };
        var column = Visit(f, catalogue);
        Assert.True(Button(column, "specialoffer_coins_260")!.gameObject.activeSelf);
        Assert.False(Button(column, "specialoffer_coins_280")!.gameObject.activeSelf);
        Leave(f, column);

        f.H.Clock.Advance(TimeSpan.FromHours(6 + 9)); // ended 9 h ago; the next one rests 10 h
        column = Visit(f, catalogue);
        Assert.All(column.GetComponentsInChildren<ButtonOpenSpecialOffer>(includeInactive: true), b => Assert.False(b.gameObject.activeSelf));
        // The stored position counts from zero and moves only when the next offer starts, so it is
        // still 0 during the pause and 1 once the second offer shows.
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.CycleStartNum("c")));
        Leave(f, column);

        f.H.Clock.Advance(TimeSpan.FromHours(2));
        column = Visit(f, catalogue);
        Assert.True(Button(column, "specialoffer_coins_280")!.gameObject.activeSelf);
        Assert.False(Button(column, "specialoffer_coins_260")!.gameObject.activeSelf);
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.CycleStartNum("c")));
    }

    [Fact]
    public void A_one_time_offer_waits_for_a_lost_level_and_asks_before_it_is_turned_down()
    {
        using var f = new ShopFixture(level: 3);
        f.H.Preferences.SetInt(StoredKeys.NextLevel, 5);
        var catalogue = new OfferCatalogue { offers = [Coins("specialoffer_coins_300", oneTime: true, afterLose: true)] };
        var column = Visit(f, catalogue);
        f.H.Host.RunSeconds(0.5f);
        // No level has been lost yet, so the offer stays away although the level requirement is
        // met.
        Assert.Empty(Open(f));
        Leave(f, column);

        // The flag is set between visits because the offers decide when they are built.
        PuzzleMatchManager.InstanceIn(f.H.World)!.isLoseLastLevel = true;
        column = Visit(f, catalogue);
        f.H.Host.RunSeconds(0.5f);
        var offer = Assert.Single(Open(f));
        Assert.True(offer.isOneTimeOffer);
        // Closing a one-time offer opens a question over it instead of ending it. Going back from
        // the question keeps the same popup alive, and closing the question gives up the offer
        // too.
        offer.OnCloseButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<SpecialOfferClosePopup>().Any(), 30));
        // The sparks are off while the question lies on top and must return with the offer.
        Assert.False(offer.sparksParticles!.activeSelf);
        var confirm = f.H.Scene.currentPopups.OfType<SpecialOfferClosePopup>().Single();
        confirm.OnOpenOfferPopupPressed();
        f.H.Host.RunSeconds(0.5f);
        Assert.True(offer.Alive && !offer.IsClosing);
        Assert.True(offer.sparksParticles.activeSelf);

        offer.OnCloseButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<SpecialOfferClosePopup>().Any(), 30));
        f.H.Scene.currentPopups.OfType<SpecialOfferClosePopup>().Single().OnCloseButtonPressed();
        f.H.Host.RunSeconds(0.5f);
        Assert.Empty(Open(f));
    }

    [Fact]
    public void Buying_from_an_offer_grants_the_pack_and_takes_its_button_off_the_map()
    {
        using var f = new ShopFixture(level: 3);
        f.H.Preferences.SetInt(StoredKeys.NextLevel, 5);
        var column = Visit(f, new OfferCatalogue { offers = [Coins("specialoffer_coins_280")] });
        f.H.Host.RunSeconds(0.5f);
        var coins = f.Coins;
        // The answer is scripted before the press so that it is ready when the purchase reaches
        // the store.
        f.Store.ScriptAnswers(StoreAnswer.Buy);
        Open(f)[0].OnPurchaseButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.Coins == coins + 280, 30));
        Assert.Equal("SpecialOffer", Assert.Single(f.Sales).CartType);
        // The button is gone as soon as the coins have arrived, while the popup may take some more
        // frames to close.
        Assert.False(Button(column, "specialoffer_coins_280")!.gameObject.activeSelf);
        Assert.True(f.H.Host.RunUntil(() => Open(f).Count == 0, 60));
    }

    [Fact]
    public void An_offer_missing_from_the_configuration_still_opens_without_a_discount_or_an_amount()
    {
        // The store sells one unrelated product, so the id given to Fill matches nothing. The
        // popup still opens, with a dash for the price, and the log names the id.
        using var f = new ShopFixture(level: 3, storeSettings: ShopFixture.Settings(("GoldPack250", "goldpack_250", "0.99")));
        var popup = f.Open<SpecialOfferPopup>(SpecialOfferPopup.CoinsPath, p => p.Fill("nothing_like_it"));
        Assert.False(popup.discountBadge!.activeSelf);
        Assert.Equal("", popup.amountCoinsText!.text);
        Assert.Equal("Buy for -", popup.buttonText!.text);
        Assert.Contains(f.H.Log.Lines, l => l.Contains("nothing_like_it", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_offer_catalogue_reads_whole()
    {
        var world = new World();
        var log = new Engine.Logging.MemoryLog();
        var catalogue = OfferCatalogue.Load(new Engine.Resources.DirectoryTextSource(Tests.Support.GameHarness.ContentFolder), log);
        // An empty log shows that the catalogue was read without a complaint. The counts below
        // belong to the content file and must change with it when offers are added or removed.
        Assert.Empty(log.Lines);
        Assert.Equal(2, catalogue.offers.Count);
        Assert.Equal(2, Assert.Single(catalogue.cycles).offers.Count);
        _ = world;
    }
}
