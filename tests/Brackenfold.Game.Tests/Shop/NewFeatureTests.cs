/*
 * Checks the popup that pays rubies and then coins for two rewarded videos before it rests for
 * eight hours. A fake ad service takes the place of the real one, and each test finishes a video
 * by hand with the popup's tag. The prize is paid part way through an animation, so the tests run
 * the host for measured times and look at the balance before and after that moment.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Rubies;

namespace Brackenfold.Game.Tests.Shop;

public class NewFeatureTests
{
    /// <summary>
    /// The fake ads are registered before the game starts, so the popup finds them when it opens.
    /// The name picks the popup and also ends its stored counter's key.
    /// </summary>
    private static (ShopFixture f, FakeRewardedAds ads, NewFeaturesRewardedPopup popup) Open(string name = "collectable")
    {
        var ads = new FakeRewardedAds();
        var f = new ShopFixture(level: 3, beforeStart: h => h.World.Services.Set<IRewardedAds>(ads));
        var popup = f.Open<NewFeaturesRewardedPopup>("Popups/" + name);
        return (f, ads, popup);
    }

    private static int Rubies(ShopFixture f) => f.Profile.Value<int>(StoredKeys.NumberRubies);

    [Fact]
    public void The_first_video_pays_fifty_rubies_at_the_animations_climax_and_the_second_fifteen_coins_and_starts_the_rest()
    {
        var (f, ads, popup) = Open();
        using var _ = f;
        Assert.Equal("Free\n0/2", popup.btnRewardedVideoText!.text);
        popup.ShowRewardedAd();
        Assert.Equal(["Coins_PopupCollectable"], ads.Shown);
        ads.Finish(true, "Coins_PopupIsland"); // another popup's tag changes nothing
        ads.Finish(true, popup.AdTag);
        // The two waits bracket the moment of payment: nothing after 2.3 seconds, 50 rubies after
        // 2.5.
        f.H.Host.RunSeconds(2.3f);
        Assert.Equal(0, Rubies(f));
        f.H.Host.RunSeconds(0.2f);
        Assert.Equal(50, Rubies(f));
        Assert.Equal(50, f.H.Preferences.GetInt(StoredKeys.NumberRubies));
        Assert.Equal("Free\n1/2", popup.btnRewardedVideoText.text);
        Assert.True(popup.rewardedItemBlockImageOkGO[0].activeSelf);
        Assert.Equal(20, f.H.Sounds.Played.Count(s => s == SoundNames.Bubble));
        f.H.Host.RunSeconds(1f);

        var coins = f.Coins;
        ads.Finish(true, popup.AdTag);
        f.H.Host.RunSeconds(3f);
        Assert.Equal(coins + 15, f.Coins);
        Assert.All(popup.rewardedItemBlockImageOkGO, t => Assert.True(t.activeSelf));
        Assert.False(popup.btnRewardedVideoGO!.interactable);
        Assert.Equal("08:00:00", popup.btnRewardedVideoText.text);
        // A third finished video during the rest must leave the balance unchanged.
        ads.Finish(true, popup.AdTag);
        f.H.Host.RunSeconds(3f);
        Assert.Equal(coins + 15, f.Coins);

        // When the rest is over the pair can be watched again.
        f.H.Clock.Advance(TimeSpan.FromHours(8) + TimeSpan.FromSeconds(1));
        f.H.Host.RunSeconds(1.5f);
        Assert.Equal("Free\n0/2", popup.btnRewardedVideoText.text);
    }

    [Fact]
    public void Closing_the_popup_after_the_video_still_pays_and_quitting_mid_animation_stores_nothing()
    {
        var (f, ads, popup) = Open("petshop");
        using var _ = f;
        ads.Finish(true, popup.AdTag);
        // The popup closes before the animation has paid, so the prize must not depend on the
        // popup staying open.
        popup.OnCloseButtonPressed();
        f.H.Host.RunSeconds(3f);
        Assert.Equal(50, Rubies(f));
        Assert.Equal(1, f.H.Preferences.GetInt(NewFeaturesRewardedPopup.TimerPrefix + "petshop"));

        var again = f.Open<NewFeaturesRewardedPopup>("Popups/petshop");
        ads.Finish(true, again.AdTag);
        f.H.Host.RunSeconds(1.2f);
        var animation = f.H.World.FindObjectOfType<RubyToCenterAnimationPopup>();
        Assert.NotNull(animation);
        f.H.World.Destroy(animation!.gameObject); // the game is closed mid-animation
        f.H.Host.RunSeconds(2f);
        // Both the counter and the balance keep their values from the first video, because they
        // are stored at the payment and the animation never got there.
        Assert.Equal(1, f.H.Preferences.GetInt(NewFeaturesRewardedPopup.TimerPrefix + "petshop"));
        Assert.Equal(50, Rubies(f));
    }
}
