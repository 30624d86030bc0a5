/*
 * Drives the map scene through the test harness and checks what opens on the way in, and what the
 * daily gift and wheel buttons do afterwards. Tests that need a quiet map start from a helper that
 * closes the popups of the way in, while tests about the way in itself open the fixture directly
 * and poll the popup list. Time has two sides here: the host runs frames and animations, and the
 * harness clock moves the stored timers. A test therefore has to advance the clock first and then
 * run the host, so that the buttons can notice the change.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Gift;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.Shop.Wheel;
using Brackenfold.Game.Tests.Map;

namespace Brackenfold.Game.Tests.Shop;

public class MapButtonTests
{
    /// <summary>
    /// Returns a map whose way in has ended. The save callback runs after WithMetaFeatures and
    /// before the map opens, so a test can overwrite stored values that the map then reads.
    /// </summary>
    private static MapFixture Map(int nextLevel, Action<Tests.Support.GameHarness>? save = null)
    {
        var f = MapFixture.Open(nextLevel, h => { h.WithMetaFeatures(); save?.Invoke(h); });
        // What the map opens by itself on the way in (offers, the gift) is put away, to come back through its buttons.
        Assert.True(f.H.Host.RunUntil(() =>
        {
            // The loop walks a copy, because closing a popup may take it out of currentPopups
            // meanwhile. Popups are closed on each poll, since the way in opens the next one only
            // after the last has gone.
            foreach (var p in f.Map.currentPopups.ToList()) p.CloseWithoutOpenPopup();
            return !f.Map.IsEntryRunning;
        }, 60 * 30), "the map's way in never ended");
        f.H.Host.RunSeconds(0.5f);
        return f;
    }

    /// <summary>
    /// Inactive objects are searched too, because below level five the button exists but is hidden,
    /// and a test has to find it to check that.
    /// </summary>
    private static ButtonTimerPopupOnMap GiftButton(MapFixture f) => f.World.FindObjectOfType<ButtonTimerPopupOnMap>(includeInactive: true)!;

    private static RectTransform Icon(Engine.Component button) => button.transform.Find("Icon")!.gameObject.GetComponent<RectTransform>()!;

    private static int Coins(MapFixture f) => f.World.Services.Get<Core.Profile>()!.Value<int>(StoredKeys.NumberCoins);

    [Theory]
    [InlineData(5, false, new[] { "gift", "welcomepack_new" })]
    [InlineData(10, true, new[] { "gift", "welcomepack_new", "specialoffer_coins_300", "specialoffer_coins_260" })]
    public void On_the_way_in_the_daily_gift_comes_first_and_the_offers_follow_one_at_a_time(int nextLevel, bool lostLast, string[] expected)
    {
        var f = MapFixture.Open(nextLevel, h => h.WithMetaFeatures(), m => m.isLoseLastLevel = lostLast);
        var shown = new List<string>();
        var most = 0;
        Assert.True(f.H.Host.RunUntil(() =>
        {
            // The count is taken before anything is closed, so a moment with two popups stacked
            // would raise it to 2 and fail the last assertion.
            most = Math.Max(most, f.Map.currentPopups.Count);
            // A popup that is already closing is skipped. It can stay in the list for some frames,
            // and without this check it would be recorded more than once.
            if (f.Map.currentPopups.Count > 0 && f.Map.currentPopups[^1] is { IsClosing: false } top)
            {
                // Offers are listed by item id and the gift by a fixed word. Anything else goes in
                // under its type name, so an unexpected popup shows up by name in the failed
                // comparison.
                shown.Add(top is SpecialOfferPopup offer ? offer.itemId : top is DailyGiftPopup ? "gift" : top.GetType().Name);
                top.CloseWithoutOpenPopup();
            }
            return !f.Map.IsEntryRunning;
        }, 60 * 30), "the map's way in never ended");
        f.H.Host.RunSeconds(1);
        Assert.Empty(f.Map.currentPopups);
        Assert.Equal(expected, shown);
        Assert.Equal(1, most);
    }

    [Fact]
    public void A_one_time_offer_still_waiting_when_the_player_leaves_through_a_replay_opens_on_the_next_visit()
    {
        // The save qualifies for the after-loss offer, but a replay of level 10 is pending too, so
        // the start popup comes up before the offer has had its turn.
        var f = MapFixture.Open(10, h => h.WithMetaFeatures(), m =>
        {
            m.isLoseLastLevel = true;
            m.isRepeatLevelActivate = true;
            m.numberRepeatLevel = 10;
        });
        Assert.True(f.WaitForPopup<Brackenfold.Game.Popups.StartGamePopup>());
        f.H.Host.RunSeconds(1);
        // The stored timer key marks the start of the offer's run. Its absence here and its
        // presence at the end show that the run begins with the popup and not with the earlier
        // visit.
        Assert.False(f.H.Preferences.HasKey(StoredKeys.TimerTime(OffersOnMap.TimerPrefix + "specialoffer_coins_300")), "the run began before the offer showed");

        // Play on the replay leaves the map; the level is lost again and the map opens anew.
        var first = f.Map;
        f.World.Scenes.LoadSceneAsync(Brackenfold.Game.Scenes.LevelScene.SceneName);
        // Comparing with the first scene object makes sure a newly built map was found, not the
        // one being left.
        Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<Brackenfold.Game.Scenes.LevelScene>() is { Alive: true } s && s != first, 120));
        // The lost-level flag lives on the manager, so it has to survive the scene change for the
        // offer to be due again.
        Assert.True(f.Manager.isLoseLastLevel);
        var shown = new List<string>();
        Assert.True(f.H.Host.RunUntil(() =>
        {
            if (f.Map.currentPopups.Count > 0 && f.Map.currentPopups[^1] is { IsClosing: false } top)
            {
                shown.Add(top is SpecialOfferPopup offer ? offer.itemId : top.GetType().Name);
                top.CloseWithoutOpenPopup();
            }
            return !f.Map.IsEntryRunning;
        }, 60 * 30), "the map's way in never ended");
        Assert.Contains("specialoffer_coins_300", shown);
        Assert.True(f.H.Preferences.HasKey(StoredKeys.TimerTime(OffersOnMap.TimerPrefix + "specialoffer_coins_300")));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_gift_button_shows_from_level_five_with_its_free_gift_caption(int nextLevel, bool shown)
    {
        var f = Map(nextLevel);
        var button = GiftButton(f);
        Assert.Equal(shown, button.gameObject.activeInHierarchy);
        // The helper closed the gift without claiming it, so at level five it is still free. At
        // level four the button is hidden and its caption is not checked.
        if (shown) Assert.Equal("Free gift", button.timerText!.text);
    }

    [Fact]
    public void A_claimed_gift_pays_once_and_its_button_counts_down_to_the_next()
    {
        var f = Map(5);
        var button = GiftButton(f);
        var coins = Coins(f);
        f.Tap(Icon(button));
        Assert.True(f.WaitForPopup<DailyGiftPopup>());
        var gift = f.Popup<DailyGiftPopup>()!;
        f.H.Host.RunSeconds(0.4f);
        Assert.Equal("TODAY", gift.daysGroup!.GetChild(0).gameObject.GetComponent<DailyGiftPopupDayBlock>()!.Title);
        // The second call comes before any frame runs, as a double press would. The balance must
        // rise by 20, not by 40.
        gift.ClaimPrize();
        gift.ClaimPrize();
        Assert.Equal(coins + 20, Coins(f));
        // The preferences are checked beside the profile to show that the coins were stored with
        // the claim.
        Assert.Equal(coins + 20, f.H.Preferences.GetInt(StoredKeys.NumberCoins));
        Assert.Equal(2, f.H.Preferences.GetInt(StoredKeys.DailyGiftDay));
        Assert.False(gift.claimBtnGO!.activeSelf);
        gift.OnCloseButtonPressed();
        f.H.Host.RunSeconds(1.5f);
        Assert.Matches(@"^(23:59:5\d|00:00:00)$", button.timerText!.text);

        // Opened again while the timer runs: only the way out is there.
        f.Tap(Icon(button));
        Assert.True(f.WaitForPopup<DailyGiftPopup>());
        Assert.False(f.Popup<DailyGiftPopup>()!.claimBtnGO!.activeSelf);
        Assert.True(f.Popup<DailyGiftPopup>()!.continueBtnGO!.activeSelf);
    }

    [Fact]
    public void A_gift_claimed_from_the_popup_of_the_way_in_takes_the_buttons_badge_away_until_the_next_is_due()
    {
        var f = MapFixture.Open(5, h => h.WithMetaFeatures());
        Assert.True(f.H.Host.RunUntil(() => f.Popup<DailyGiftPopup>() != null, 60 * 20), "the gift never opened on the way in");
        var button = GiftButton(f);
        // The gift popup is open but unclaimed at this point, so the badge must still be lit. That
        // makes its later absence the result of the claim.
        Assert.True(button.freeBadge!.activeSelf);
        f.H.Host.RunSeconds(0.5f);
        f.Popup<DailyGiftPopup>()!.ClaimPrize();
        f.Popup<DailyGiftPopup>()!.OnCloseButtonPressed();
        f.H.Host.RunSeconds(1.5f);
        Assert.False(button.freeBadge.activeSelf);
        Assert.Matches(@"^(23:59:5\d|00:00:00)$", button.timerText!.text); // the test clock stands still: a whole day reads 00:00:00

        // The next day comes while the map is open.
        f.H.Clock.Advance(TimeSpan.FromDays(1));
        f.H.Host.RunSeconds(1.5f);
        Assert.True(button.freeBadge.activeSelf);
        Assert.Equal("Free gift", button.timerText.text);
    }

    [Fact]
    public void Enter_claims_the_daily_gift_then_closes_it_and_spins_the_wheel()
    {
        var f = MapFixture.Open(13, h => h.WithMetaFeatures());
        var wheelButton = f.World.FindObjectOfType<ButtonWheelOfFortuneMap>(includeInactive: true)!;
        // Popups ahead of the wheel are closed until the tutorial appears. The way in then waits
        // there, which leaves the gift to open after the wheel.
        Assert.True(f.H.Host.RunUntil(() =>
        {
            foreach (var p in f.Map.currentPopups.ToList()) p.CloseWithoutOpenPopup();
            return wheelButton.tutorial!.activeInHierarchy;
        }, 60 * 30));
        f.H.Host.RunSeconds(0.5f);
        Assert.True(f.H.Host.TapUi("WheelTutorialSpinButton"));
        Assert.True(f.WaitForPopup<FortuneWheelManager>());
        f.H.Host.RunSeconds(0.5f);
        var wheel = f.Popup<FortuneWheelManager>()!;
        f.H.Host.PressKey(Engine.Input.Key.Enter);
        // A key press goes through the button's click delay, so the wait is just longer than that
        // delay and still short enough to catch the wheel turning.
        f.H.Host.RunSeconds(AnimatedButton.ClickDelay + 0.05f);
        Assert.True(wheel.isStarted, "Enter spins the wheel");
        // The end of the spin clears isStarted, but IsBusy stays set until the prize is claimed.
        // That is why a second Enter is needed before the wheel can be closed.
        Assert.True(f.H.Host.RunUntil(() => !wheel.isStarted, 60 * 20));
        f.H.Host.RunSeconds(1);
        Assert.True(wheel.IsBusy, "the prize shows");
        f.H.Host.PressKey(Engine.Input.Key.Enter);
        Assert.True(f.H.Host.RunUntil(() => !wheel.IsBusy, 60 * 3), "Enter claims the prize");
        wheel.OnCloseButtonPressed();

        Assert.True(f.H.Host.RunUntil(() => f.Popup<DailyGiftPopup>() is { IsClosing: false }, 60 * 20), "the gift never opened on the way in");
        f.H.Host.RunSeconds(0.5f);
        var gift = f.Popup<DailyGiftPopup>()!;
        var coins = Coins(f);
        // Enter acts on the button on offer: the first press claims, after which Continue takes
        // the claim button's place and the second press closes the popup.
        f.H.Host.PressKey(Engine.Input.Key.Enter);
        f.H.Host.RunSeconds(0.5f);
        Assert.Equal(coins + 20, Coins(f));
        Assert.True(gift.continueBtnGO!.activeSelf);
        f.H.Host.PressKey(Engine.Input.Key.Enter);
        Assert.True(f.H.Host.RunUntil(() => !f.Map.currentPopups.Contains(gift), 60 * 2), "Enter on Continue closes the gift");
    }

    [Fact]
    public void Seven_days_of_gifts_pay_ninety_coins_and_the_calendars_boosters_then_start_again()
    {
        var f = Map(5);
        var coins = Coins(f);
        // Booster types run from 0 to 6. Their starting counts are kept so that the checks below
        // measure what the gifts added, whatever the save began with.
        var boosters = Enumerable.Range(0, 7).Select(t => f.H.Preferences.GetInt(StoredKeys.NumBoosters(t))).ToArray();
        for (var day = 1; day <= 7; day++)
        {
            f.Map.OpenPopup<DailyGiftPopup>(DailyGiftPopup.Path, p => p.StartPopup());
            Assert.True(f.WaitForPopup<DailyGiftPopup>());
            var gift = f.Popup<DailyGiftPopup>()!;
            gift.ClaimPrize();
            gift.OnCloseButtonPressed();
            // The extra minute puts the clock past the moment the next gift is due. The run
            // afterwards also gives the closed popup time to go before the next one opens.
            f.H.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
            f.H.Host.RunSeconds(1.5f);
        }
        Assert.Equal(coins + 90, Coins(f));
        int[] extra = [1, 1, 2, 1, 2, 2, 1]; // day 7 gives one of each; days 2, 4, 6 a pre line bomb, pre dynamite, dynamite
        for (var t = 0; t < 7; t++) Assert.Equal(boosters[t] + extra[t], f.H.Preferences.GetInt(StoredKeys.NumBoosters(t)));
        // After the seventh claim the stored day goes from 7 back to 1.
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.DailyGiftDay));
    }

    [Fact]
    public void A_damaged_gift_day_counts_as_the_first()
    {
        // The calendar has days 1 to 7, so 9 is out of range. The claim must then pay the first
        // day's 20 coins and store day 2.
        var f = Map(5, h => h.Preferences.SetInt(StoredKeys.DailyGiftDay, 9));
        var coins = Coins(f);
        f.Map.OpenPopup<DailyGiftPopup>(DailyGiftPopup.Path, p => p.StartPopup());
        Assert.True(f.WaitForPopup<DailyGiftPopup>());
        f.Popup<DailyGiftPopup>()!.ClaimPrize();
        Assert.Equal(coins + 20, Coins(f));
        Assert.Equal(2, f.H.Preferences.GetInt(StoredKeys.DailyGiftDay));
    }

    [Fact]
    public void The_wheel_button_spins_the_wheel_first_after_its_tutorial_and_opens_the_coin_shop_after()
    {
        var f = MapFixture.Open(13, h => h.WithMetaFeatures());
        var button = f.World.FindObjectOfType<ButtonWheelOfFortuneMap>(includeInactive: true)!;
        // The map's way in stops at the wheel's tutorial, over everything, until the player spins.
        Assert.True(f.H.Host.RunUntil(() =>
        {
            foreach (var p in f.Map.currentPopups.ToList()) p.CloseWithoutOpenPopup();
            return button.tutorial!.activeInHierarchy;
        }, 60 * 30));
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.True(button.isTutorActivate);
        Assert.True(f.Map.IsEntryRunning);
        f.H.Host.RunSeconds(0.5f);
        Assert.True(f.H.Host.TapUi("WheelTutorialSpinButton"));
        f.H.Host.RunSeconds(0.2f);
        Assert.True(f.WaitForPopup<FortuneWheelManager>());
        // The way in keeps waiting while the wheel is open, so the popups behind it do not come up
        // over the wheel.
        Assert.True(f.Map.IsEntryRunning);
        Assert.Equal("Free spin", f.Popup<FortuneWheelManager>()!.titleBtnText!.text);
        f.Popup<FortuneWheelManager>()!.OnCloseButtonPressed();
        Assert.True(f.H.Host.RunUntil(() =>
        {
            foreach (var p in f.Map.currentPopups.ToList()) p.CloseWithoutOpenPopup();
            return !f.Map.IsEntryRunning;
        }, 60 * 30));
        Assert.False(button.tutorial!.activeSelf);
        f.H.Host.RunSeconds(0.6f);
        // With the tutorial gone, the same button leads to the coin shop. The placement checked
        // below tells which button the shop was opened from.
        f.Tap(Icon(button));
        Assert.True(f.WaitForPopup<BuyCoinsPopup>());
        Assert.Equal(AnalyticsPlacement.WheelOfFortuneButton, f.Popup<BuyCoinsPopup>()!.Placement);
    }
}
