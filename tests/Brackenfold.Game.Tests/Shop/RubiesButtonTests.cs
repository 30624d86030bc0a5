/*
 * Checks the map's rewarded-video button against a fake ads service and a clock the tests can
 * move. Map builds a settled map, optionally from another run's preferences and at a chosen time,
 * which is how a restart is played out. A test then finishes or loads videos through the fake and
 * reads the button's caption, colour and interactability, along with the ruby balance.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.Storage;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Rubies;
using Brackenfold.Game.Tests.Map;

namespace Brackenfold.Game.Tests.Shop;

public class RubiesButtonTests
{
    /// <summary>
    /// The ads service, saved values and clock go in through the callback, so they are in place
    /// while the map is being set up.
    /// </summary>
    private static (MapFixture f, FakeRewardedAds ads, ButtonRewardedOnMap button) Map(MemoryPreferences? saved = null, DateTime? now = null)
    {
        var ads = new FakeRewardedAds();
        var f = MapFixture.Open(6, h =>
        {
            h.World.Services.Set<IRewardedAds>(ads);
            if (saved != null) foreach (var key in saved.Keys) Copy(saved, h.Preferences, key);
            if (now != null) h.Clock.Set(now.Value);
        });
        Assert.True(f.H.Host.RunUntil(() =>
        {
            // Popups that greet the player would hold up the map's entry, so they are closed on
            // each check. ToList takes a snapshot because closing may change the list being
            // walked.
            foreach (var p in f.Map.currentPopups.ToList()) p.CloseWithoutOpenPopup();
            return !f.Map.IsEntryRunning;
        }, 60 * 30));
        f.H.Host.RunSeconds(0.3f);
        return (f, ads, f.World.FindObjectOfType<ButtonRewardedOnMap>()!);
    }

    private static void Copy(MemoryPreferences from, IPreferences to, string key)
    {
        // The type of a stored value is found by probing: an int that differs from the
        // int.MinValue default, then a float that is not NaN, and otherwise a string.
        if (from.GetInt(key, int.MinValue) is var i and not int.MinValue) to.SetInt(key, i);
        else if (!float.IsNaN(from.GetFloat(key, float.NaN))) to.SetFloat(key, from.GetFloat(key));
        else to.SetString(key, from.GetString(key));
    }

    private static int Rubies(MapFixture f) => f.World.Services.Get<Core.Profile>()!.Value<int>(StoredKeys.NumberRubies);

    [Fact]
    public void A_video_pays_fifty_rubies_then_the_button_rests_grey_with_its_countdown_also_across_a_restart()
    {
        var (f, ads, button) = Map();
        Assert.Equal("Free", button.timerText!.text);
        Assert.True(button.button!.interactable);
        button.ShowRewardedAd();
        Assert.Equal([ButtonRewardedOnMap.AdTag], ads.Shown);
        ads.Finish(true, "Lives_Popup"); // another placement's video pays nothing here
        ads.Finish(true, ButtonRewardedOnMap.AdTag);
        Assert.Equal(50, Rubies(f));
        Assert.Equal(50, f.H.Preferences.GetInt(StoredKeys.NumberRubies));
        Assert.False(button.button.interactable);
        Assert.Equal(ButtonRewardedOnMap.Grey, button.tvIcon!.color);
        Assert.Equal("04:00:00", button.timerText.text);
        // A repeated finish during the rest period must leave the balance at 50.
        ads.Finish(true, ButtonRewardedOnMap.AdTag);
        Assert.Equal(50, Rubies(f));

        // The game closes and opens again three hours later: still resting; an hour on, free again.
        var (g, gAds, again) = Map(f.H.Preferences, f.H.Clock.UtcNow + TimeSpan.FromHours(3));
        Assert.False(again.button!.interactable);
        // Four hours less three leaves one hour. The pattern allows up to ten seconds less, since
        // opening the map also uses time.
        Assert.Matches(@"^00:59:5\d|01:00:00$", again.timerText!.text);
        // One second past the end of the rest, then enough running time for the button to notice.
        g.H.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        g.H.Host.RunSeconds(1.5f);
        Assert.True(again.button.interactable);
        Assert.Equal("Free", again.timerText.text);
        again.ShowRewardedAd();
        gAds.Finish(true, ButtonRewardedOnMap.AdTag);
        // 50 carried over from the first run plus 50 from this video.
        Assert.Equal(100, Rubies(g));
    }

    [Fact]
    public void Without_a_video_ready_the_button_waits_grey_until_one_loads()
    {
        var ads = new FakeRewardedAds { RewardedReady = false };
        var (f, _, button) = Map();
        f.World.Services.Set<IRewardedAds>(ads);
        // The service was swapped after the button had started, so switching it off and on lets it
        // attach to the new one. Without that, Loaded below would not reach it.
        button.enabled = false;
        button.enabled = true;
        button.CheckRewarded();
        Assert.False(button.button!.interactable);
        Assert.Equal("Loading", button.timerText!.text);
        ads.RewardedReady = true;
        ads.Loaded();
        Assert.True(button.button.interactable);
    }
}
