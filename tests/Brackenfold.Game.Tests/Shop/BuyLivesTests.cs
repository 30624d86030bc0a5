/*
 * Checks the popup that gives lives back, either for a rewarded video or for coins. FakeAds
 * replaces the ad service before the game starts; it records requests and leaves it to the test to
 * report the end of a video. Fixture then brings the player to a chosen number of lives through
 * LivesSystem, and the tests read the result from the popup, the lives system and the preferences.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Common;
using Brackenfold.Game.Shop;

namespace Brackenfold.Game.Tests.Shop;

public class BuyLivesTests
{
    /// <summary>
    /// Showing and finishing are separate steps, as with a real video: ShowRewarded notes the tag
    /// and reports success, and no reward can follow until Finish raises RewardedClosed.
    /// </summary>
    private sealed class FakeAds : IRewardedAds
    {
        public bool RewardedAvailable { get; set; } = true;
        public bool RewardedReady { get; set; } = true;
        public event Action? RewardedLoaded;
        public event Action<bool, string>? RewardedClosed;
        public List<string> Shown { get; } = new();
        public bool ShowRewarded(string tag) { Shown.Add(tag); return true; }
        public void Finish(bool watched, string tag) => RewardedClosed?.Invoke(watched, tag);
        public void Loaded() => RewardedLoaded?.Invoke();
    }

    private static (ShopFixture f, FakeAds ads) Fixture(int lives, bool videoReady = true)
    {
        var ads = new FakeAds { RewardedReady = videoReady };
        // The fake has to be registered before the start, so that whatever looks up the service
        // during start-up finds it.
        var f = new ShopFixture(level: 3, beforeStart: h => h.World.Services.Set<IRewardedAds>(ads));
        // Lives lost as in play, so the countdown to the next one runs.
        var system = LivesSystem.In(f.H.World)!;
        // Fills up to 5 first, then removes 5 - lives of them: for 2 the loop runs with i = 2, 3
        // and 4. Passing 5 removes none.
        system.RefillLives();
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 500);
        for (var i = lives; i < 5; i++) system.RemoveLife();
        return (f, ads);
    }

    /// <summary>
    /// Treats a missing object as hidden, so a popup without one of the optional parts can be
    /// checked the same way.
    /// </summary>
    private static bool Active(Engine.GameObject? go) => go != null && go.activeSelf;

    [Theory]
    [InlineData(5, true, "disabledVideo")]
    [InlineData(2, true, "video")]
    [InlineData(2, false, "refill")]
    public void The_popup_offers_a_video_while_one_is_ready_and_lives_are_missing_and_the_refill_otherwise(int lives, bool ready, string shown)
    {
        var (f, ads) = Fixture(lives, ready);
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _f = f;
        var popup = f.Open<BuyLivesPopup>(BuyLivesPopup.Path);
        // Exactly one of the three states is expected. Full lives win even though a video is
        // ready, and the refill appears when lives are missing but no video is.
        Assert.Equal(shown == "video", Active(popup.btnLivesRewardedActiveObj));
        Assert.Equal(shown == "disabledVideo", Active(popup.btnLivesRewardedDisableObj));
        Assert.Equal(shown == "refill", Active(popup.btnLivesBuyObj));
        Assert.Equal(shown == "refill", Active(popup.InfoTextAllLivesObj));
        Assert.Equal("300", popup.refillCostText!.text);
        Assert.Equal(Math.Min(lives, 5), popup.lifeImages.Count(i => i.sprite?.name == "UI/Heart"));
        // The caption goes on with the countdown, so just its first 12 characters, the length of
        // "Next life in", are compared.
        Assert.Equal(lives == 5 ? "You have all lives" : "Next life in", lives == 5 ? popup.timeToNextLifeText!.text : popup.timeToNextLifeText!.text[..12]);

        // Enter presses the button that shows: the video, the refill, or nothing.
        f.H.Host.PressKey(Engine.Input.Key.Enter);
        f.H.Host.RunSeconds(AnimatedButton.ClickDelay + 0.1f);
        Assert.Equal(shown == "video", ads.Shown.Count == 1);
        // A refill costs 300, so 500 falls to 200 in that case and stays put in the others.
        Assert.Equal(shown == "refill" ? 200 : 500, f.Profile.Value<int>(StoredKeys.NumberCoins));
    }

    [Fact]
    public void Refilling_for_coins_fills_every_heart_and_takes_the_price()
    {
        var (f, _) = Fixture(1, videoReady: false);
        using var _f = f;
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 500);
        var popup = f.Open<BuyLivesPopup>(BuyLivesPopup.Path);
        popup.OnRefillButtonPressed();
        Assert.Equal(5, LivesSystem.In(f.H.World)!.Lives);
        Assert.Equal(200, f.Coins);
        // With all lives back there is nothing left to buy, so the button has to refuse a second
        // press.
        Assert.False(popup.refillButton!.interactable);
        Assert.Contains(SoundNames.BuyPopButton, f.H.Sounds.Played);
        Assert.Equal(5, popup.lifeImages.Count(i => i.sprite?.name == "UI/Heart"));
    }

    [Fact]
    public void Too_few_coins_for_a_refill_lead_to_the_coin_shop_and_back()
    {
        var (f, _) = Fixture(1, videoReady: false);
        using var _f = f;
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 100);
        var popup = f.Open<BuyLivesPopup>(BuyLivesPopup.Path);
        // 100 coins do not cover the price of 300, so the press opens the coin shop and the single
        // life remains.
        popup.OnRefillButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyCoinsPopup>().Any(), 30));
        var shop = f.H.Scene.currentPopups.OfType<BuyCoinsPopup>().Single();
        Assert.Equal(AnalyticsPlacement.LivesPopup, shop.Placement);
        Assert.Equal(1, LivesSystem.In(f.H.World)!.Lives);
        shop.OnCloseButtonPressed();
        // The first popup is excluded, because the way back creates a new BuyLivesPopup; finding
        // the old one would prove nothing.
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyLivesPopup>().Any(p => p != popup), 60));
    }

    [Fact]
    public void Five_videos_give_a_life_each_and_use_up_the_allowance_whose_countdown_starts_at_the_fourth()
    {
        var (f, ads) = Fixture(0);
        using var _f = f;
        var popup = f.Open<BuyLivesPopup>(BuyLivesPopup.Path);
        var left = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            popup.ShowNonSkippableAd();
            // RewardedClosed reaches its listeners whatever button started the video, so the popup
            // has to compare the tag. If it did not, each round would pay twice and the list below
            // would fall by two.
            ads.Finish(true, "Coins_TvOnMap"); // another button's video pays nothing here
            ads.Finish(true, BuyLivesPopup.AdTag);
            left.Add(f.H.Preferences.GetInt(StoredKeys.RemainsLivesAdRewardedVideos));
            // The index starts at zero, so 3 is the fourth video, when one is left in the
            // allowance. The countdown key has to exist by then.
            if (i == 3) Assert.True(f.H.Preferences.HasKey(StoredKeys.TimeToShowLivesAdRewardedVideos));
        }
        Assert.Equal([4, 3, 2, 1, 0], left);
        Assert.Equal(5, LivesSystem.In(f.H.World)!.Lives);
        Assert.Equal(5, ads.Shown.Count);
        Assert.True(Active(popup.btnLivesRewardedDisableObj));
        // The lives are read from the store as well, since a reward held only in memory would be
        // lost if the game closed.
        Assert.Equal(5, f.H.Preferences.GetInt(StoredKeys.NumberLives));
    }
}
