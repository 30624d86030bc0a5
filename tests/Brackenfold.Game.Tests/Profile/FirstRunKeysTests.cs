/*
 * Pins down which raw keys the preferences store holds for a new player, and how later start-ups
 * and a progress reset treat keys that already exist. The tests work on a MemoryPreferences
 * directly, with no profile object between. FirstRunDefaults.Write fills an empty store,
 * StoredKeys.SeedStartUpKeys adds what a returning player lacks and reports whether the lives gift
 * is owed, and StoredKeys.ResetLevelProgress removes stars. Several asserts use literal key names,
 * so a renamed constant or a changed key pattern fails here.
 */
using Brackenfold.Core;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Game.Tests.Profile;

public class FirstRunKeysTests
{
    // The save format of a new player, written out by hand so a changed name or default shows up here.
    private static readonly Dictionary<string, object> Expected = new()
    {
        ["number_lives"] = 5,
        ["number_coins"] = 300,
        ["number_rubies"] = 0,
        ["avatar_id"] = "darro",
        ["level_background_id"] = "background_0",
        ["level_background_ids"] = "{\"Value\":[\"background_0\"]}",
        ["watched_level_background_ids"] = "{\"Value\":[\"background_0\"]}",
        ["daily_gift_day"] = 1,
        ["sound_enabled"] = 1,
        ["music_enabled"] = 1,
        ["notifications_enabled"] = 1,
        ["consent_confirmed"] = 0,
        ["age_restricted_enabled"] = 0,
        ["application_reviewed"] = 0,
        ["remote_game_settings"] = "{\"Value\":{\"id\":\"\",\"game_settings\":{\"levels_version\":\"Local\",\"levels_link\":\"\",\"show_app_review_level\":5}}}",
        ["remote_ads_settings"] = "{\"Value\":{\"id\":\"\",\"adlibrary_settings\":{\"show_ad_each_level\":5}}}",
        ["any_product_bought"] = 0,
        ["remainsCoinsAdRewardedVideos"] = 3,
        ["remainsLivesAdRewardedVideos"] = 5,
        ["DiedNumsOffer"] = 5,
        ["UsedLevelStars"] = 0,
        ["subfull"] = 0,
        ["sublives"] = 0,
        ["num_boosters_4"] = 3,
        ["num_boosters_5"] = 3,
        ["num_boosters_6"] = 3,
        ["isAdWheelInShopAvailable"] = 1,
        ["first_30min_lives"] = 1,
        ["first_30min_lives_given"] = 1,
    };

    [Fact]
    public void Fresh_store_ends_up_with_exactly_the_first_run_keys()
    {
        // The configuration supplies two of the expected numbers: 5 becomes number_lives and 300
        // becomes number_coins.
        var store = new MemoryPreferences();
        FirstRunDefaults.Write(store, new ProfileConfiguration(5, 300), () => DateTime.Now);

        // Comparing the sorted key sets catches an extra key as well as a missing one; the loop
        // below looks up expected keys and would not notice an extra.
        Assert.Equal(Expected.Keys.Order(), store.Keys.Order());
        foreach (var (key, value) in Expected)
        {
            // The expected value's type picks the getter, so switches are checked as the integers
            // 0 and 1. The fallbacks are values no entry expects, so an absent key fails instead
            // of matching a real 0.
            object actual = value is int ? store.GetInt(key, int.MinValue) : store.GetString(key, "<absent or not a string>");
            Assert.True(value.Equals(actual), $"{key}: expected {value}, found {actual}");
        }
    }

    [Fact]
    public void Start_up_seeds_never_overwrite_and_the_lives_gift_comes_once_for_a_returning_player()
    {
        // The save of a player who has beaten levels, with one booster used up and a changed offer
        // count. A stored 0 counts as present, so seeding must not top it up to 3.
        var store = new MemoryPreferences();
        store.SetInt(StoredKeys.NextLevel, 12);
        store.SetInt(StoredKeys.NumBoosters(4), 0);
        store.SetInt(StoredKeys.DiedNumsOffer, 2);

        Assert.True(StoredKeys.SeedStartUpKeys(store));
        // Still owed at the next start if the game closed before granting it; the grant marks it.
        Assert.True(StoredKeys.SeedStartUpKeys(store));
        store.SetInt(StoredKeys.First30MinLivesGiven, 1);
        Assert.False(StoredKeys.SeedStartUpKeys(store));
        Assert.Equal(0, store.GetInt(StoredKeys.NumBoosters(4)));
        Assert.Equal(2, store.GetInt(StoredKeys.DiedNumsOffer));
        Assert.Equal(3, store.GetInt(StoredKeys.NumBoosters(5)));
        // Booster 5 had no key and received 3, while booster 0 is not among the seeded ones and
        // stays absent.
        Assert.False(store.HasKey(StoredKeys.NumBoosters(0)));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    // A save of the build that wrote the key but never gave the lives.
    [InlineData(7, true, true)]
    [InlineData(1, true, false)]
    public void Thirty_minute_gift_needs_a_beaten_level(int nextLevel, bool keyFromEarlierBuild, bool due)
    {
        // NextLevel is the level to play next, so 1 means nothing is beaten yet and 2 means level
        // 1 is. The First30MinLives key alone does not settle the gift: 7 with that key still
        // yields true, because First30MinLivesGiven is missing.
        var store = new MemoryPreferences();
        store.SetInt(StoredKeys.NextLevel, nextLevel);
        if (keyFromEarlierBuild) store.SetInt(StoredKeys.First30MinLives, 1);
        Assert.Equal(due, StoredKeys.SeedStartUpKeys(store));
    }

    [Fact]
    public void Reset_progress_clears_the_first_thirty_levels_only()
    {
        var store = new MemoryPreferences();
        store.SetInt(StoredKeys.NextLevel, 40);
        // Levels 30 and 31 sit on either side of the limit, and the score of level 7 shows that
        // scores inside the range survive.
        foreach (var level in new[] { 1, 7, 30, 31, 39 }) store.SetInt(StoredKeys.LevelStars(level), 3);
        store.SetInt(StoredKeys.LevelScore(7), 5000);

        StoredKeys.ResetLevelProgress(store);

        Assert.Equal(0, store.GetInt(StoredKeys.NextLevel));
        // GetInt also gives 0 for an absent key, so this separate check proves that the reset
        // writes 0 instead of deleting the key.
        Assert.True(store.HasKey(StoredKeys.NextLevel));
        Assert.False(store.HasKey("level_stars_1"));
        Assert.False(store.HasKey("level_stars_7"));
        Assert.False(store.HasKey("level_stars_30"));
        Assert.Equal(3, store.GetInt("level_stars_31"));
        Assert.Equal(3, store.GetInt("level_stars_39"));
        Assert.Equal(5000, store.GetInt("level_score_7"));
    }
}
