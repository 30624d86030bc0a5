/*
 * Pins the rules of the win streak held in saved preferences: when it unlocks, how a level takes
 * the step and a win puts it back, and how counted wins become candies and a prize. Apart from the
 * countdown test, each test gets a new harness from Fresh and calls WinsStreak directly, without
 * playing a level. A won level calls TakeForLevel, KeepAfterWin and then CountWin, in that order;
 * a lost one stops after the first. Tests that need a streak already under way write the stored
 * keys themselves.
 */
using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.MapRewards;

public class WinsStreakModelTests
{
    private static (GameHarness h, WinsStreak streak) Fresh()
    {
        var h = GameHarness.Create();
        return (h, WinsStreak.In(h.World));
    }

    [Theory]
    [InlineData(25, false, false)]
    [InlineData(26, true, true)]
    [InlineData(27, false, true)]
    [InlineData(90, false, true)]
    public void The_streak_unlocks_at_level_26_with_the_explanation_only_on_arrival_there(int next, bool explain, bool unlocked)
    {
        var (h, streak) = Fresh();
        Assert.Equal(explain, streak.Unlock(next));
        // The presence of the key, not its value, marks the streak as unlocked, since the step is
        // still 0 here.
        Assert.Equal(unlocked, h.Preferences.HasKey(StoredKeys.NumWinsStreakCombo));
        Assert.Equal(0, streak.Step);
        // A second arrival never explains again.
        Assert.False(streak.Unlock(next));
    }

    [Fact]
    public void Wins_in_a_row_give_0_1_2_then_3_candies_and_steps_1_2_3()
    {
        var (h, streak) = Fresh();
        streak.Unlock(26);
        var gains = new List<(int added, int step)>();
        for (var next = 27; next <= 31; next++)
        {
            // The play scene takes the step for the next level and puts it back on the win.
            var step = streak.TakeForLevel(nextLevelToPlay: true);
            // Taking the step stores 0 at once, so a level that is never finished has already cost
            // the streak.
            Assert.Equal(0, h.Preferences.GetInt(StoredKeys.NumWinsStreakCombo));
            streak.KeepAfterWin(nextLevelToPlay: true, step);
            var gain = streak.CountWin(unlockedNextLevel: true, next)!.Value;
            gains.Add((gain.candiesAdded, gain.stepAfter));
        }
        // A win pays the step held before it and then raises the step, up to 3, so five wins add 0
        // + 1 + 2 + 3 + 3 = 9 candies.
        Assert.Equal([(0, 1), (1, 2), (2, 3), (3, 3), (3, 3)], gains);
        Assert.Equal(9, streak.Candies);
        // The same win seen by a second map visit pays nothing more.
        Assert.Null(streak.CountWin(unlockedNextLevel: true, 31));
        Assert.Equal(9, streak.Candies);
    }

    [Fact]
    public void A_loss_or_an_abandoned_level_leaves_the_streak_broken()
    {
        var (h, streak) = Fresh();
        h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 2);
        Assert.Equal(2, streak.TakeForLevel(nextLevelToPlay: true));
        // No KeepAfterWin: the level was lost.
        Assert.Equal(0, streak.Step);
        // A broken streak is step 0, which is different from a locked one.
        Assert.True(streak.IsUnlocked);
    }

    [Fact]
    public void A_replayed_level_neither_takes_nor_gives_a_streak()
    {
        var (h, streak) = Fresh();
        h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 2);
        h.Preferences.SetInt(StoredKeys.NumCandy, 5);
        Assert.Equal(0, streak.TakeForLevel(nextLevelToPlay: false));
        streak.KeepAfterWin(nextLevelToPlay: false, 0);
        Assert.Null(streak.CountWin(unlockedNextLevel: false, 40));
        // The stored 2 survives because a replay took nothing, so passing 0 to KeepAfterWin must
        // not overwrite it.
        Assert.Equal(2, streak.Step);
        Assert.Equal(5, streak.Candies);
    }

    [Fact]
    public void Twenty_eight_candies_at_step_3_reach_the_prize_then_start_again()
    {
        var (h, streak) = Fresh();
        h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 3);
        h.Preferences.SetInt(StoredKeys.NumCandy, 28);
        var gain = streak.CountWin(unlockedNextLevel: true, 50)!.Value;
        // The count may pass the goal: 28 + 3 = 31, while the text stops at 30/30.
        Assert.Equal(31, gain.candies);
        Assert.True(gain.prizeDue);
        Assert.Equal("30/30", streak.CandyText);
        streak.ClaimPrize();
        // Claiming sets the count to 0, so the one candy above 30 is not carried over; the step
        // stays at 3.
        Assert.Equal(0, streak.Candies);
        Assert.Equal("0/30", streak.CandyText);
        Assert.Equal(3, streak.Step);
    }

    [Theory]
    [InlineData(-7, 0)]
    [InlineData(9, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_damaged_step_is_read_as_the_nearest_step(int stored, int read)
    {
        var (h, streak) = Fresh();
        h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, stored);
        // Stored values are clamped to 0..3 on reading, both here and when a level takes the step.
        Assert.Equal(read, streak.Step);
        Assert.Equal(read, streak.TakeForLevel(nextLevelToPlay: true));
    }

    [Fact]
    public void The_countdown_runs_to_the_next_local_midnight()
    {
        Assert.Equal("01:30:15", WinsStreak.Countdown(WinsStreak.UntilMidnight(new DateTime(2026, 3, 1, 22, 29, 45))));
        // Exactly at midnight a whole day remains, and the hours must show 24 and not wrap to 00.
        Assert.Equal("24:00:00", WinsStreak.Countdown(WinsStreak.UntilMidnight(new DateTime(2026, 3, 1, 0, 0, 0))));
    }
}
