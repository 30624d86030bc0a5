/*
 * Checks the chests that stand on the map and the star chest: when they are ready, what they pay
 * and how their reward popup holds up the map. A test prepares a save, lets the map run its entry
 * steps, waits for the reward with WaitForReward and takes it with Claim. Payment happens when the
 * popup appears, so balances are compared before the claim, and the claim only closes the popup
 * and lets the coin counter catch up. The three helpers are also used by the win streak tests.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Common;
using Brackenfold.Game.MapRewards;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Map;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Tests.MapRewards;

public class MapChestTests
{
    /// <summary>
    /// Looks through inactive objects as well, because a passed chest is switched off but must
    /// still be found. Single fails if no chest, or more than one, stands at that level.
    /// </summary>
    internal static ChestOnMap Chest(MapFixture f, int level) =>
        f.Map.parts.SelectMany(p => p.chestsOnMap).Select(c => c.GetComponentInChildren<ChestOnMap>(true)!).Single(c => c.numLevel == level);

    /// <summary>
    /// A popup counts only once its reward is set and while it is not closing. With two rewards in
    /// a row, this keeps the first one on its way out from being taken for the second.
    /// </summary>
    internal static MapRewardPopup WaitForReward(MapFixture f)
    {
        Assert.True(f.H.Host.RunUntil(() => f.Popup<MapRewardPopup>() is { reward: not null, IsClosing: false }, 60 * 10), "no reward popup");
        return f.Popup<MapRewardPopup>()!;
    }

    /// <summary>
    /// Needs a reward popup that is already up. The reference is taken before the tap, so the wait
    /// ends when this very popup is gone, even if another has opened by then.
    /// </summary>
    internal static void Claim(MapFixture f)
    {
        var popup = f.Popup<MapRewardPopup>()!;
        Assert.True(f.H.Host.TapUi("RewardOkButton"));
        // The button acts only after its click delay, so the run goes slightly past it.
        f.H.Host.RunSeconds(AnimatedButton.ClickDelay + 0.05f);
        Assert.True(f.H.Host.RunUntil(() => !popup.Alive || !f.Map.currentPopups.Contains(popup), 60 * 3), "the reward popup stayed");
    }

    /// <summary>
    /// Without the subscription the third prize is 30 minutes of unlimited lives. With it, that
    /// prize would be of no use, and a prebooster is paid instead.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_win_of_level_ten_opens_its_chest_on_the_map_and_pays(int subscribed, bool lives)
    {
        // Next level 11 together with unlockedNextLevel stands for a first win of level 10.
        var f = MapFixture.Open(11, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.SubLives, subscribed);
            h.Preferences.SetInt(StoredKeys.NumberCoins, 100);
        }, flags: m => m.unlockedNextLevel = true);
        var chest = Chest(f, 10);
        Assert.True(chest.IsReady);
        Assert.True(Chest(f, 20).gameObject.activeSelf);
        // Taken before the reward popup appears, so these are the counts before payment. The index
        // is the booster type, 0 to 6.
        var boosters = Enumerable.Range(0, 7).Select(t => f.H.Preferences.GetInt(StoredKeys.NumBoosters(t))).ToArray();

        var popup = WaitForReward(f);
        var reward = popup.reward!;
        Assert.Contains("LevelChest", f.Map.entrySteps);
        Assert.Equal(MapRewardKind.LevelChest, reward.kind);
        // The amount can be either of the two, so the balance below is worked out from the reward
        // itself: 100 becomes 110 or 120.
        Assert.Contains(reward.coins, new[] { 10, 20 });
        Assert.Equal(100 + reward.coins, f.World.Services.Get<Brackenfold.Core.Profile>()!.Value<int>(StoredKeys.NumberCoins));
        Assert.Equal(boosters[(int)reward.booster] + 1, f.H.Preferences.GetInt(StoredKeys.NumBoosters((int)reward.booster)));
        Assert.Equal(lives, reward.GivesLives);
        Assert.Equal(lives, LivesSystem.In(f.World)!.IsUnlimited);
        if (!lives) Assert.Equal(boosters[(int)reward.preBooster] + 1, f.H.Preferences.GetInt(StoredKeys.NumBoosters((int)reward.preBooster)));
        Assert.Equal(lives ? "30 minutes" : "x1", popup.BoosterAmountText[2].text);
        Assert.True(popup.OpenLevelBtnGO!.activeSelf);
        // The map waits for the popup: the avatar has not walked on yet.
        f.H.Host.RunSeconds(2);
        Assert.DoesNotContain("AnimationAvatar", f.Map.entrySteps);

        Claim(f);
        f.RunUntilSettled();
        Assert.Contains("AnimationAvatar", f.Map.entrySteps);
        Assert.False(f.Manager.isLevelChestReadyToOpen);
        // One reward and no due mark left mean that the next visit will not pay this chest again.
        Assert.Single(f.Map.rewardsGiven);
        Assert.False(f.H.Preferences.HasKey(StoredKeys.LevelChestDue));
    }

    [Fact]
    public void A_chest_won_on_a_visit_that_ended_before_it_opened_opens_on_the_next_visit()
    {
        // The first visit after the win of level 20 marked the chest due, then the player left.
        var f = MapFixture.Open(21, save: h => h.Preferences.SetInt(StoredKeys.LevelChestDue, 20));
        // No first win is flagged on this visit; the stored mark for level 20 is enough to make
        // the chest ready.
        Assert.True(Chest(f, 20).IsReady);
        Assert.Equal(MapRewardKind.LevelChest, WaitForReward(f).reward!.kind);
        f.RunUntilSettledClaiming();
        Assert.False(f.H.Preferences.HasKey(StoredKeys.LevelChestDue));
        Assert.Single(f.Map.rewardsGiven);
    }

    [Fact]
    public void Passed_chests_are_gone_and_the_ones_ahead_wait_closed()
    {
        // With next at 25 the chests of 10 and 20 lie behind and have no due mark, while 30 is
        // still ahead.
        var f = MapFixture.Open(25);
        f.RunUntilSettled();
        Assert.False(Chest(f, 10).gameObject.activeSelf);
        Assert.False(Chest(f, 20).gameObject.activeSelf);
        Assert.True(Chest(f, 30).gameObject.activeSelf);
        Assert.False(Chest(f, 30).IsReady);
        Assert.Empty(f.Map.rewardsGiven);
    }

    [Fact]
    public void A_tap_on_a_chest_ahead_says_what_it_is_for()
    {
        var f = MapFixture.Open(25);
        f.RunUntilSettled();
        // A tap lands on a place on the screen, so the chest has to be scrolled into view first,
        // and the frames let the scroll take effect.
        f.Map.ScrollToLevel(30);
        f.H.Host.RunFrames(2);
        var chest = Chest(f, 30).chestImage!.GetComponent<Brackenfold.Engine.UI.RectTransform>()!;
        f.Tap(chest);
        Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<Brackenfold.Game.Popups.AlertPopup>() != null, 60));
        Assert.StartsWith("Open chest to get bonus!", f.World.FindObjectOfType<Brackenfold.Game.Popups.AlertPopup>()!.bodyText!.text);
        // A second tap while the words are up opens no second card.
        f.Tap(chest);
        f.H.Host.RunFrames(10);
        // Hidden cards are counted too, so a second one could not slip by unseen.
        Assert.Single(f.World.Scenes.ActiveScene.rootObjects.SelectMany(r => r.GetComponentsInChildren<Brackenfold.Game.Popups.AlertPopup>(true)));
        Assert.Empty(f.Map.rewardsGiven);
    }

    [Fact]
    public void Play_on_a_level_chest_reward_opens_the_next_level()
    {
        // The chest belongs to level 20, but Play has to lead on to 21, the level just unlocked.
        var f = MapFixture.Open(21, flags: m => m.unlockedNextLevel = true);
        WaitForReward(f);
        Assert.True(f.H.Host.TapUi("RewardPlayButton"));
        Assert.True(f.WaitForPopup<Brackenfold.Game.Popups.StartGamePopup>(60 * 3));
        Assert.Equal(21, f.Popup<Brackenfold.Game.Popups.StartGamePopup>()!.numLevel);
    }

    /// <summary>
    /// Levels 6 to 12 give 7 x 3 = 21 stars and level 13 adds 2, which makes 23. The 15 stars of
    /// levels 1 to 5 are left out.
    /// </summary>
    [Fact]
    public void The_star_chest_counts_the_stars_of_levels_six_on_out_of_twenty_and_pays_at_twenty()
    {
        var f = MapFixture.Open(14, save: h =>
        {
            for (var level = 1; level <= 12; level++) h.Preferences.SetInt(StoredKeys.LevelStars(level), 3);
            // Won just now with 2 stars: they fly in on the way.
            h.Preferences.SetInt(StoredKeys.LevelStars(13), 2);
        }, flags: m => m.unlockedNextLevel = true);
        var star = f.World.FindObjectOfType<ChestStarMap>()!;
        // Before the flight the count is the one of the last visit (21 of levels 6-12, ready).
        f.RunUntilSettledClaiming();
        Assert.Equal(23, f.H.Preferences.GetInt(StoredKeys.AllLevelStars));
        Assert.Equal(23, star.AvailableStars);
        Assert.True(star.IsReady);
        Assert.Equal("Open!", star.chestText!.text);

        // Read after the map has settled, so anything claimed on the way is already in the
        // balance.
        var coins = f.World.Services.Get<Brackenfold.Core.Profile>()!.Value<int>(StoredKeys.NumberCoins);
        f.Tap(star.button!.GetComponent<Brackenfold.Engine.UI.RectTransform>()!);
        var popup = WaitForReward(f);
        Assert.Equal(MapRewardKind.StarChest, popup.reward!.kind);
        Assert.False(popup.reward.GivesLives);
        Assert.False(popup.OpenLevelBtnGO!.activeSelf);
        Assert.Equal(coins + popup.reward.coins, f.World.Services.Get<Brackenfold.Core.Profile>()!.Value<int>(StoredKeys.NumberCoins));
        // All 23 stars are marked as used, not just 20. The 3 above the price are not carried
        // over, and so the counter reads 0.
        Assert.Equal(23, f.H.Preferences.GetInt(StoredKeys.UsedLevelStars));
        Assert.Equal("0/20", star.chestText.text);
        Assert.False(star.IsReady);
        // Paid and saved at once, but the counter shows the coins arrive with the claim.
        var counter = f.Map.topBar!.gameObject.GetComponentsInChildren<CoinsBar>().First();
        f.H.Host.RunSeconds(1);
        Assert.Equal(coins, counter.Shown);
        Claim(f);
        f.H.Host.RunSeconds(CurrencyBar.CountUpSeconds + 0.1f);
        Assert.Equal(coins + popup.reward.coins, counter.Shown);
        // A second tap on the spent chest pays nothing.
        f.Tap(star.button!.GetComponent<Brackenfold.Engine.UI.RectTransform>()!);
        f.H.Host.RunSeconds(1);
        Assert.Null(f.Popup<MapRewardPopup>());
    }

    /// <summary>
    /// With next at 12, levels 6 to 11 give 6 x 3 = 18 stars. Using 10 leaves 8; using 40 would
    /// give -22, so the text stops at 0 and the stored use is cut down to 18. With next at 5 the
    /// chest shows a level instead of a count.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, "Level 5")]
    [InlineData(12, 0, 0, "18/20")]
    [InlineData(12, 10, 0, "8/20")]
    // Stars spent before a reset of the progress: never shown below zero.
    [InlineData(12, 40, 18, "0/20")]
    public void The_star_counter_reads_the_saved_stars(int next, int used, int usedAfter, string text)
    {
        var f = MapFixture.Open(next, save: h =>
        {
            for (var level = 1; level < next; level++) h.Preferences.SetInt(StoredKeys.LevelStars(level), 3);
            h.Preferences.SetInt(StoredKeys.UsedLevelStars, used);
        });
        f.RunUntilSettled();
        var star = f.World.FindObjectOfType<ChestStarMap>()!;
        Assert.Equal(text, star.chestText!.text);
        Assert.Equal(next, star.nextLevel);
        // Only the last row passes this condition (40 > 18 > 0). In the other rows the 0 says
        // nothing about the stored value; with 10 used it is not compared.
        if (used > usedAfter && usedAfter > 0) Assert.Equal(usedAfter, f.H.Preferences.GetInt(StoredKeys.UsedLevelStars));
    }

    [Fact]
    public void The_star_chest_tutorial_shows_once_from_level_six_and_the_map_waits_for_it()
    {
        // Without this key the tutorial counts as not yet shown.
        var f = MapFixture.Open(6, save: h => h.Preferences.DeleteKey(StoredKeys.TutorStarChestOpen));
        f.H.Host.RunSeconds(2);
        var tutor = f.Map.TutorStarChest!;
        Assert.True(tutor.activeInHierarchy);
        Assert.True(f.Map.IsEntryRunning);
        // AnimateRuby is the entry step after the tutorial, so its absence shows that the map is
        // held up.
        Assert.DoesNotContain("AnimateRuby", f.Map.entrySteps);
        // The key is written as soon as the tutorial is up, before OK is tapped.
        Assert.True(f.H.Preferences.HasKey(StoredKeys.TutorStarChestOpen));
        Assert.True(f.H.Host.TapUi("OkButton"));
        f.RunUntilSettled();
        Assert.False(tutor.activeInHierarchy);
    }
}
