/*
 * Checks the win streak on the map, where a step from 0 to 3 sets how many candies a first win
 * adds and 30 candies pay a prize. The tests write the step and candies into the save and flag a
 * first win with unlockedNextLevel. The map's entry steps then count the win, update the button
 * and open the prize. The helpers of MapChestTests wait for that prize and claim it.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Common;
using Brackenfold.Game.MapRewards;
using Brackenfold.Game.Tests.Map;

namespace Brackenfold.Game.Tests.MapRewards;

public class WinsStreakMapTests
{
    private static WinsStreakBtnLevelMap Button(MapFixture f) => f.World.FindObjectOfType<WinsStreakBtnLevelMap>()!;

    /// <summary>
    /// At step 3 the win adds 3 candies, so 28 becomes 31 and passes 30. The prize adds 150 coins
    /// to the 7, and the candies go back to 0 without keeping the one left over. The step stays at
    /// 3.
    /// </summary>
    [Fact]
    public void Twenty_eight_candies_at_step_three_pay_the_prize_on_the_same_visit_then_start_at_zero()
    {
        var f = MapFixture.Open(50, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 3);
            h.Preferences.SetInt(StoredKeys.NumCandy, 28);
            h.Preferences.SetInt(StoredKeys.NumberCoins, 7);
        }, flags: m => m.unlockedNextLevel = true);
        var popup = MapChestTests.WaitForReward(f);
        Assert.Equal(MapRewardKind.WinsStreak, popup.reward!.kind);
        // The exact list shows both the order and the halt: while the prize is up, no later entry
        // step has begun.
        Assert.Equal(["WaitForPopups", "TutorStarChest", "AnimateRuby", "AnimateStars", "UpdateWinsStreak", "WinsStreakReward"], f.Map.entrySteps);
        Assert.Equal(157, f.World.Services.Get<Brackenfold.Core.Profile>()!.Value<int>(StoredKeys.NumberCoins));
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.NumCandy));
        Assert.Equal(3, f.H.Preferences.GetInt(StoredKeys.NumWinsStreakCombo));
        Assert.Equal("0/30", Button(f).candyCountText!.text);
        Assert.False(f.Manager.isWinsStreakPrizeActive);
        MapChestTests.Claim(f);
        f.RunUntilSettled();
    }

    /// <summary>
    /// Stops as soon as the reward step is named, before the prize is paid. The store still holds
    /// 28 + 3 = 31, while the button's text is capped at 30.
    /// </summary>
    [Fact]
    public void The_button_shows_thirty_of_thirty_before_the_prize_opens()
    {
        var f = MapFixture.Open(50, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 3);
            h.Preferences.SetInt(StoredKeys.NumCandy, 28);
        }, flags: m => m.unlockedNextLevel = true);
        Assert.True(f.H.Host.RunUntil(() => f.Map.entrySteps.Contains("WinsStreakReward"), 60 * 20));
        Assert.Equal("30/30", Button(f).candyCountText!.text);
        Assert.Equal(31, f.H.Preferences.GetInt(StoredKeys.NumCandy));
    }

    [Fact]
    public void A_streak_prize_and_a_level_chest_in_one_visit_show_one_after_the_other()
    {
        // Next 31 with a first win makes the chest of level 30 due, and 29 + 3 = 32 candies earn
        // the streak prize on the same visit.
        var f = MapFixture.Open(31, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 3);
            h.Preferences.SetInt(StoredKeys.NumCandy, 29);
        }, flags: m => m.unlockedNextLevel = true);
        var first = MapChestTests.WaitForReward(f);
        Assert.Equal(MapRewardKind.WinsStreak, first.reward!.kind);
        // The chest waits while the streak's prize is up.
        f.H.Host.RunSeconds(3);
        Assert.DoesNotContain("LevelChest", f.Map.entrySteps);
        Assert.Single(f.Map.currentPopups);
        MapChestTests.Claim(f);
        var second = MapChestTests.WaitForReward(f);
        Assert.NotSame(first, second);
        Assert.Equal(MapRewardKind.LevelChest, second.reward!.kind);
        MapChestTests.Claim(f);
        f.RunUntilSettled();
        Assert.Equal([MapRewardKind.WinsStreak, MapRewardKind.LevelChest], f.Map.rewardsGiven.Select(r => r.kind));
    }

    /// <summary>
    /// Arriving at 26 opens the explanation; at 27 it is passed over. In both cases the streak key
    /// is stored within the first frames.
    /// </summary>
    [Theory]
    [InlineData(26, true)]
    [InlineData(27, false)]
    public void Arriving_at_level_26_explains_the_streak_once(int next, bool explained)
    {
        var f = MapFixture.Open(next);
        f.H.Host.RunFrames(5);
        Assert.Equal(explained, f.Popup<WinsStreakPopup>() != null);
        Assert.True(f.H.Preferences.HasKey(StoredKeys.NumWinsStreakCombo));
        if (explained)
        {
            Assert.True(f.H.Host.TapUi("OkButton"));
            f.RunUntilSettled();
        }
        // A new map whose save already holds the key. Its value is 0, so it is the presence of the
        // key, not a step above zero, that keeps the explanation away.
        var again = MapFixture.Open(next, save: h => h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 0));
        again.RunUntilSettled();
        Assert.Null(again.Popup<WinsStreakPopup>());
    }

    /// <summary>
    /// The win is counted at the step held before it rises: at step 2, 5 + 2 = 7 and only then does
    /// the step become 3. The damaged 17 counts as 3, giving 5 + 3 = 8.
    /// </summary>
    [Theory]
    // Before 26 the button names the level it opens at.
    [InlineData(20, null, 0, false, "Level 25", 0)]
    // A replayed level (no first win) changes nothing.
    [InlineData(40, 2, 5, false, "5/30", 2)]
    // A first win at step 2 adds 2 candies and reaches step 3.
    [InlineData(40, 2, 5, true, "7/30", 3)]
    // A damaged step is read as step 3.
    [InlineData(40, 17, 5, true, "8/30", 3)]
    public void The_button_counts_a_first_win_and_shows_the_candies(int next, int? step, int candies, bool won, string text, int stepAfter)
    {
        var f = MapFixture.Open(next, save: h =>
        {
            // A null step leaves the key unwritten, which is different from a stored 0.
            if (step is { } s) h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, s);
            h.Preferences.SetInt(StoredKeys.NumCandy, candies);
        }, flags: m => m.unlockedNextLevel = won);
        f.RunUntilSettledClaiming();
        var button = Button(f);
        Assert.Equal(text, button.candyCountText!.text);
        Assert.Equal(stepAfter, WinsStreak.In(f.World).Step);
        Assert.Equal(next >= 26, button.lollyPopGO!.activeSelf);
        // The step after the win is the index into the crown sprites, so the list needs an entry
        // for each step from 0 to 3.
        Assert.Same(f.World.Resources.Sprite(button.crownSprite[stepAfter]), button.crownImageGo!.sprite);
    }

    [Fact]
    public void The_popup_shows_the_step_the_candies_and_the_time_to_midnight()
    {
        var f = MapFixture.Open(40, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 2);
            h.Preferences.SetInt(StoredKeys.NumCandy, 12);
        });
        f.RunUntilSettled();
        f.Tap(Button(f).button!.GetComponent<Brackenfold.Engine.UI.RectTransform>()!);
        Assert.True(f.WaitForPopup<WinsStreakPopup>());
        f.H.Host.RunSeconds(1.5f);
        var popup = f.Popup<WinsStreakPopup>()!;
        Assert.Equal("12/30", popup.candyCountText!.text);
        // Uses the harness clock, and no frame runs between this and the comparison, so the
        // countdown cannot move on in between.
        var left = f.H.Clock.Now.Date.AddDays(1) - f.H.Clock.Now;
        Assert.Equal(WinsStreak.Countdown(left), popup.timerWinsStreakText!.text);
        // White marks a step that has been reached; at step 2 the first two of three are lit.
        Assert.Equal([true, true, false], popup.bgWinsStreakGo.Select(i => i.color == Brackenfold.Engine.Color.White));
        var back = popup.progresBarComboBackGo!.sizeDelta.X;
        // A full bar is 6 narrower than its back. Step 2 fills two of three parts, so a back of
        // 306 gives 200. The bar named for the timer follows the candies, not the time: 12 of 30
        // would give 120 on the same width.
        Assert.Equal((back - 6) / 3 * 2, popup.progresBarComboFrontGo!.sizeDelta.X, 1);
        Assert.Equal((popup.progresBarTimerBackGo!.sizeDelta.X - 6) / 30 * 12, popup.progresBarTimerFrontGo!.sizeDelta.X, 1);
    }
}
