using System.Globalization;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Core;

/// <summary>
/// Every key of the saved game in one place. The names, value kinds and defaults are the save
/// format: renaming one loses the players' progress under it.
/// Encodings: int, flag (an int where presence or 1 means set), float, string, date-time (the
/// binary date-time text, see <c>DateTimeExtensions.ToBinaryString</c>) and JSON ({"Value":X}).
/// </summary>
public static class StoredKeys
{
    // Profile keys: declared with defaults by ProfileSynchronization, written at every profile save.
    public const string NumberLives = "number_lives";                              // int 0..5
    public const string NumberCoins = "number_coins";                              // int 0..999999
    public const string NumberRubies = "number_rubies";                            // int 0..999999
    public const string AvatarId = "avatar_id";                                    // string, "darro" or "mike"
    public const string LevelBackgroundId = "level_background_id";                 // string
    public const string LevelBackgroundIds = "level_background_ids";               // JSON list of strings
    public const string WatchedLevelBackgroundIds = "watched_level_background_ids"; // JSON list of strings
    public const string DailyGiftDay = "daily_gift_day";                           // int
    public const string SoundEnabled = "sound_enabled";                            // bool as int
    public const string MusicEnabled = "music_enabled";                            // bool as int
    public const string NotificationsEnabled = "notifications_enabled";            // bool as int
    public const string ConsentConfirmed = "consent_confirmed";                    // bool as int
    public const string AgeRestrictedEnabled = "age_restricted_enabled";           // bool as int
    public const string ApplicationReviewed = "application_reviewed";              // bool as int
    public const string RemoteGameSettings = "remote_game_settings";               // JSON RemoteGameSettings
    public const string RemoteAdsSettings = "remote_ads_settings";                 // JSON RemoteAdsSettings
    public const string AnyProductBought = "any_product_bought";                   // bool as int
    /// <summary>The language the player chose in the settings ("en" or "ru"); missing, the device's decides.</summary>
    public const string ChosenLanguage = "chosen_language";                         // string

    public const string DefaultAvatarId = "darro";
    public const string DefaultLevelBackgroundId = "background_0";
    public const int MaxLivesClamp = 5;
    public const int MaxCurrencyClamp = 999999;

    // Progress and level results.
    public const string NextLevel = "next_level";                                  // int, 0 = new player
    public const string NumDiedLastLvl = "numDiedLastLvl";                         // int
    public const string ViewRewardedVideoPrev = "viewRewardedVideoPrev";           // int
    public const string OpenRepeatLevelPopup = "openRepeatLevelPopup";             // int
    public const string AllLevelStars = "AllLevelStars";                           // int
    public const string UsedLevelStars = "UsedLevelStars";                         // int, seeded 0
    public const string TutorStarChestOpen = "TutorStarChestOpen";                 // flag (present)
    public const string LevelChestDue = "level_chest_due";                         // int: the level whose chest is won and not yet opened
    public const string FacebookOfferClaimed = "facebook_offer_claimed";           // flag (present): the follow-us gift was paid

    /// <summary>Best stars (0..3) of level n.</summary>
    public static string LevelStars(int level) => "level_stars_" + Number(level);

    /// <summary>Best score of level n.</summary>
    public static string LevelScore(int level) => "level_score_" + Number(level);

    // Boosters and extra moves.
    /// <summary>Boosters owned of the booster kind with this integer value (0..6).</summary>
    public static string NumBoosters(int boosterType) => "num_boosters_" + Number(boosterType);

    /// <summary>Pre-level booster n is selected in the level start popup (0 or 1).</summary>
    public static string PreboosterSelected(int n) => "prebooster_selected_" + Number(n);

    public const string PreboostersTutorial = "preboosters_tutorial";              // flag (present)
    public const string NumExtraMoves = "numExtraMoves";                           // int
    public const string NumExtraTime = "numExtraTime";                             // int
    public const string NumExtraMovesBefore = "numExtraMovesBefore";               // int, deleted at level start
    public const string NumExtraTimeBefore = "numExtraTimeBefore";                 // int, deleted at level start
    public const string AvailableSubscriptionWeapons = "AvailableSubscriptionWeapons"; // int 0 or 1
    public const string RemainTimeToGiveWeapons = "remainTimeToGiveWeapons";       // date-time, absent = now

    // Lives.
    public const string NextLifeTime = "next_life_time";                           // date-time, strict reader
    public const string RunningUnlimitedLivesCountdown = "runningUnlimitedLivesCountdown"; // int 0 or 1
    public const string First30MinLives = "first_30min_lives";                     // flag (present)
    public const string First30MinLivesGiven = "first_30min_lives_given";          // flag (present): the gift was granted or is not owed
    public const string SubLives = "sublives";                                     // int, seeded 0
    public const string SubFull = "subfull";                                       // int, seeded 0

    // Reward timers, ads and the wheel.
    public const string RemainsCoinsAdRewardedVideos = "remainsCoinsAdRewardedVideos";     // int, seeded 3
    public const string TimeToShowCoinsAdRewardedVideos = "TimeToShowCoinsAdRewardedVideos"; // date-time
    public const string RemainsLivesAdRewardedVideos = "remainsLivesAdRewardedVideos";     // int, seeded 5
    public const string TimeToShowLivesAdRewardedVideos = "TimeToShowLivesAdRewardedVideos"; // date-time
    public const string IsFreeTurnWheelOfFortuneEnabled = "IsFreeTurnWheelOfFortuneEnabled"; // int 0 or 1
    public const string TimeToFreeWheelOfFortune = "TimeToFreeWheelOfFortune";             // date-time, absent
    public const string IsTutorWheelOfFortuneActivated = "isTutorWheelOfFortuneActivated"; // flag (present)
    public const string IsAdWheelInShopAvailable = "isAdWheelInShopAvailable";             // int, seeded 1
    public const string RemainTimeWheelInShopAd = "remainTimeWheelInShopAd";               // date-time
    public const string LastFreeTurnTimeTicks = "LastFreeTurnTimeTicks";                   // string: decimal ticks

    /// <summary>End time of the last run of the timer item with this storage prefix (strict reader).</summary>
    public static string TimerTime(string nameInStorage) => nameInStorage + "_time";

    // Daily gift.
    public const string TimeForNextDailyPrize = "time_for_next_daily_prize";       // date-time, absent
    public const string NumDailyGiftGet = "num_daily_gift_get";                    // int: the daily-gift timer's prefix
    public const string NumDailyGiftGetTime = "num_daily_gift_get_time";           // date-time, strict reader

    // Win streak.
    public const string NumWinsStreakCombo = "num_wins_streak_combo";              // int, absent until level 26
    public const string NumCandy = "num_candy";                                    // int

    // Offers, purchases and map buttons.
    public const string DiedNumsOffer = "DiedNumsOffer";                           // int, seeded 5
    public const string PurchaseNum = "purchase_num";                              // int
    public const string BuyWelcomePackNew = "buy_welcomepack_new";                 // int

    /// <summary>The one-time offer with this id has been bought (flag, present).</summary>
    public static string BuyOffer(string offerId) => "buy_" + offerId;

    /// <summary>Index of the current offer in the offer cycle with this id.</summary>
    public static string CycleStartNum(string cycleId) => cycleId + "_cycleStartNum";

    /// <summary>Local midnight of the day the new-feature popup was last opened from its map button.</summary>
    public static string OpenDateTime(string popupName) => popupName + "_openDateTime";

    /// <summary>The tutorial of this new-feature popup has been shown (flag, present).</summary>
    public static string FeatureTutorial(string popupName) => popupName + "_tutorial";

    // Tutorials, play count and update texts.
    public const string OpenTutorLvl3 = "OpenTutorLvl3";                           // flag (present)
    public const string NumLevelIceTutor = "NumLevelIceTutor";
    public const string NumLevelCollectableTutor = "NumLevelCollectableTutor";
    public const string NumLevelFlyingBoxTutor = "NumLevelFlyingBoxTutor";
    public const string NumLevelBubbleTutor = "NumLevelBubbleTutor";
    public const string NumLevelBox3Tutor = "NumLevelBox3Tutor";
    public const string NumLevelColourBallsTutor = "NumLevelColourBallsTutor";
    public const string NumLevelBox2GravityTutor = "NumLevelBox2GravityTutor";
    public const string NumLevelJellyTutor = "NumLevelJellyTutor";
    public const string NumLevelColorBalloonTutor = "NumLevelColorBalloonTutor";
    public const string NumLevelDestroyOnlyBoosterTutor = "NumLevelDestroyOnlyBoosterTutor";
    public const string SessionNum = "SessionNum";                                 // int
    public const string UpdateInfoEn = "updateInfoEn";                             // string, "\n" as two characters
    public const string UpdateInfoRu = "updateInfoRu";
    public const string UpdateInfoAr = "updateInfoAr";

    /// <summary>
    /// The direct keys the game manager creates on every start-up when they are missing, with
    /// their first values. The three pre-level boosters start at three each; in-game ones at none.
    /// </summary>
    public static IReadOnlyList<(string Key, int Value)> StartUpSeeds { get; } =
    [
        (RemainsCoinsAdRewardedVideos, 3),
        (RemainsLivesAdRewardedVideos, 5),
        (DiedNumsOffer, 5),
        (UsedLevelStars, 0),
        (SubFull, 0),
        (SubLives, 0),
        (NumBoosters(4), 3),
        (NumBoosters(5), 3),
        (NumBoosters(6), 3),
        (IsAdWheelInShopAvailable, 1),
    ];

    /// <summary>
    /// Seeds the start-up keys that are missing. Returns true exactly when the one-time 30 minutes
    /// of unlimited lives are owed: a player who has already beaten a level and has not had them.
    /// Saves of an earlier build carry "first_30min_lives" without ever having had the gift, so
    /// a separate mark says it was given; the caller sets it once the lives are granted.
    /// </summary>
    public static bool SeedStartUpKeys(IPreferences preferences)
    {
        // A negative frontier (a damaged or edited save) would match no level ever won, freezing
        // progress for good; it reads as the first level.
        if (preferences.GetInt(NextLevel) < 0) preferences.SetInt(NextLevel, 1);
        foreach (var (key, value) in StartUpSeeds)
        {
            if (!preferences.HasKey(key)) preferences.SetInt(key, value);
        }
        if (!preferences.HasKey(First30MinLives)) preferences.SetInt(First30MinLives, 1);
        if (preferences.HasKey(First30MinLivesGiven)) return false;
        if (preferences.GetInt(NextLevel) >= 2) return true;
        // A player who has not beaten a level yet is never owed the gift.
        preferences.SetInt(First30MinLivesGiven, 1);
        return false;
    }

    /// <summary>The last level whose stars the reset-progress action clears.</summary>
    public const int ResetStarsUpToLevel = 30;

    /// <summary>
    /// The direct keys of the settings popup's reset-progress action: back to a new player's
    /// "next_level" and no stars on the first thirty levels. Stars of later levels and best
    /// scores stay where they are, as do all other keys.
    /// </summary>
    public static void ResetLevelProgress(IPreferences preferences)
    {
        preferences.SetInt(NextLevel, 0);
        for (var level = 1; level <= ResetStarsUpToLevel; level++) preferences.DeleteKey(LevelStars(level));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
