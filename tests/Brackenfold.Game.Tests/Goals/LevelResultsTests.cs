/*
 * Checks how many stars a score earns, what a win writes to the saved game, how a level's limit is
 * shown, and what the win popup pays in rubies. The saved-game tests fill a MemoryPreferences,
 * pass it through Saved to RecordWin with level, stars and score in that order, then read the same
 * store back. RecordWin answers true for a win at the frontier, the level held under NextLevel,
 * and false for a replay. WinRewardTests hands that same distinction to the popup through
 * SetRewardedRuby.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>Stars by score, and what a win leaves in the saved game.</summary>
public class LevelResultsTests
{
    /// <summary>
    /// Thresholds are inclusive: 100 earns the first star while 99 earns none, and 5000 stays at
    /// three.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(300, 3)]
    [InlineData(5000, 3)]
    public void Stars_follow_the_thresholds_and_a_win_may_earn_none(int score, int stars) =>
        Assert.Equal(stars, LevelResults.Stars(new Level { score1 = 100, score2 = 200, score3 = 300 }, score));

    [Fact]
    public void A_first_win_moves_the_frontier_and_clears_the_loss_counters()
    {
        var prefs = new MemoryPreferences();
        // The frontier equals the level won below, which makes this a first win: 4 becomes 5.
        prefs.SetInt(StoredKeys.NextLevel, 4);
        prefs.SetInt(StoredKeys.NumDiedLastLvl, 3);
        prefs.SetInt(StoredKeys.ViewRewardedVideoPrev, 1);
        Assert.True(LevelResults.RecordWin(Saved(prefs), 4, 2, 1500));
        Assert.Equal(5, prefs.GetInt(StoredKeys.NextLevel));
        Assert.Equal(0, prefs.GetInt(StoredKeys.NumDiedLastLvl));
        Assert.Equal(0, prefs.GetInt(StoredKeys.ViewRewardedVideoPrev));
        Assert.Equal(2, prefs.GetInt(StoredKeys.LevelStars(4)));
        Assert.Equal(1500, prefs.GetInt(StoredKeys.LevelScore(4)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void Winning_the_first_level_with_no_usable_frontier_opens_level_two(int? stored)
    {
        var prefs = new MemoryPreferences();
        // A null case leaves the key unwritten, so a missing frontier is tried as well as negative
        // ones. In each case level 1 counts as the frontier and the win stores 2.
        if (stored is { } n) prefs.SetInt(StoredKeys.NextLevel, n);
        Assert.True(LevelResults.RecordWin(Saved(prefs), 1, 1, 10));
        Assert.Equal(2, prefs.GetInt(StoredKeys.NextLevel));
    }

    [Fact]
    public void A_negative_frontier_reads_as_the_first_level_at_start()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoredKeys.NextLevel, -3);
        // Seeding repairs the stored value itself: the next line reads the raw store and finds 1
        // instead of -3.
        StoredKeys.SeedStartUpKeys(prefs);
        Assert.Equal(1, prefs.GetInt(StoredKeys.NextLevel));
    }

    [Fact]
    public void Replaying_a_beaten_level_never_lowers_its_stars_or_best_score()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoredKeys.NextLevel, 9);
        // With the frontier at 9, winning level 4 is a replay, so this loss count must survive;
        // only a first win clears it.
        prefs.SetInt(StoredKeys.NumDiedLastLvl, 3);
        prefs.SetInt(StoredKeys.LevelStars(4), 3);
        prefs.SetInt(StoredKeys.LevelScore(4), 2000);
        Assert.False(LevelResults.RecordWin(Saved(prefs), 4, 1, 900));
        Assert.Equal(9, prefs.GetInt(StoredKeys.NextLevel));
        Assert.Equal(3, prefs.GetInt(StoredKeys.NumDiedLastLvl));
        Assert.Equal(3, prefs.GetInt(StoredKeys.LevelStars(4)));
        Assert.Equal(2000, prefs.GetInt(StoredKeys.LevelScore(4)));

        // Same store, better score: 2500 replaces 2000, yet the answer is still false because the
        // level lies behind the frontier.
        Assert.False(LevelResults.RecordWin(Saved(prefs), 4, 3, 2500));
        Assert.Equal(2500, prefs.GetInt(StoredKeys.LevelScore(4)));
    }

    /// <summary>
    /// Each call builds a fresh World over the given preferences, so the store is what carries
    /// state from one RecordWin to the next.
    /// </summary>
    private static SavedGame Saved(MemoryPreferences prefs) =>
        SavedGame.In(new World(new WorldOptions { Preferences = prefs, Log = new MemoryLog() }));

    /// <summary>
    /// 65 seconds split into 1 minute and 5 seconds, each padded to two digits; moves are printed
    /// without padding.
    /// </summary>
    [Theory]
    [InlineData(LimitType.Moves, 7, "7")]
    [InlineData(LimitType.Time, 65, "01:05")]
    [InlineData(LimitType.Time, 0, "00:00")]
    public void The_limit_shows_moves_as_a_number_and_seconds_as_minutes_and_seconds(LimitType type, int limit, string text) =>
        Assert.Equal(text, LimitDisplay.Format(type, limit));
}

/// <summary>The rubies a first win pays, by the stars it was won with.</summary>
public class WinRewardTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 30)]
    [InlineData(2, 50)]
    [InlineData(3, 70)]
    public void A_first_win_pays_more_rubies_for_more_stars(int stars, int rubies)
    {
        var world = new Brackenfold.Engine.World();
        // The popup pays after the win is recorded, when the frontier has already moved on. A
        // frontier of 4 therefore goes with stars stored for level 3, and the pay is 10 plus 20
        // for each star: two stars give 50.
        world.Preferences.SetInt(StoredKeys.NextLevel, 4);
        world.Preferences.SetInt(StoredKeys.LevelStars(3), stars);
        var profile = new Brackenfold.Core.Profile(world.Preferences, world.Clock);
        var popup = new Brackenfold.Engine.GameObject(world, "Win").AddComponent(new Brackenfold.Game.Popups.EndOfLevel.WinPopup { profile = profile });
        popup.SetRewardedRuby(true);
        Assert.Equal(rubies, popup.rewardedMoneyNum);
        // The new profile starts with no rubies, so its balance equals the reward.
        Assert.Equal(rubies, Brackenfold.Core.Extensions.ProfileExtensions.Value<int>(profile, StoredKeys.NumberRubies));
    }

    [Fact]
    public void A_replay_pays_nothing()
    {
        var world = new Brackenfold.Engine.World();
        var profile = new Brackenfold.Core.Profile(world.Preferences, world.Clock);
        var popup = new Brackenfold.Engine.GameObject(world, "Win").AddComponent(new Brackenfold.Game.Popups.EndOfLevel.WinPopup { profile = profile });
        popup.SetRewardedRuby(false);
        Assert.Equal(0, popup.rewardedMoneyNum);
        Assert.Equal(0, Brackenfold.Core.Extensions.ProfileExtensions.Value<int>(profile, StoredKeys.NumberRubies));
    }
}
