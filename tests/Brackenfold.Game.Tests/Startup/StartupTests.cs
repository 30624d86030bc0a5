/*
 * Runs the game's start-up headless and checks the way from the preloader through the privacy
 * terms to the play scene or the map, and when the player's profile is written to the store.
 * Nearly all tests build a StartupFixture, whose constructor installs the game and loads the
 * preloader scene, so the store has to be filled before it is passed in. A test then runs frames
 * until a scene, popup or overlay appears, taps buttons by name, runs on for a set time and looks
 * at the scene name, live objects, log and store. The profile holds values in memory and the store
 * holds saved ones, and several tests depend on that difference.
 */
using Brackenfold.Core;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Startup;

public class StartupTests
{
    // A new player's saved game after the first start, written out so a changed name or default shows up.
    private static readonly string[] FirstRunKeys =
    [
        "number_lives", "number_coins", "number_rubies", "avatar_id", "level_background_id",
        "level_background_ids", "watched_level_background_ids", "daily_gift_day", "sound_enabled",
        "music_enabled", "notifications_enabled", "consent_confirmed", "age_restricted_enabled",
        "application_reviewed", "remote_game_settings", "remote_ads_settings", "any_product_bought",
        "remainsCoinsAdRewardedVideos", "remainsLivesAdRewardedVideos", "DiedNumsOffer", "UsedLevelStars",
        "subfull", "sublives", "num_boosters_4", "num_boosters_5", "num_boosters_6",
        "isAdWheelInShopAvailable", "first_30min_lives", "first_30min_lives_given", "SessionNum",
    ];

    [Fact]
    public void A_fresh_start_waits_on_the_privacy_terms_then_opens_the_first_level()
    {
        // With no store given the fixture makes an empty one, so there is neither consent nor
        // progress.
        var f = new StartupFixture();
        Assert.True(f.Host.RunUntil(() => f.PrivacyPopup != null, 30));
        // Running on with the popup open shows that start-up is held by the player's answer: the
        // scene must still be the preloader.
        f.Host.RunSeconds(5);
        Assert.Equal(StartupSetup.PreloaderScene, f.SceneName);
        // The game configuration loads on a worker thread; headless frames can outrun it, a reading player cannot.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The pattern also matches a null manager, so the loop covers both "not created yet" and
        // "not set up yet". After 60 seconds of real time it simply ends, and the assertions below
        // decide the result.
        while (PuzzleMatchManager.InstanceIn(f.World) is not { SetUpDone: true } && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            f.Host.RunFrame();
            // Sleeping gives the worker thread real time, which running frames alone does not.
            Thread.Sleep(1);
        }

        Assert.True(f.Host.TapUi("ContinueButton"));
        // The two waits bracket the scene switch: 0.45 s after the tap it must not have happened,
        // and at 0.45 + 0.3 = 0.75 s it must have.
        f.Host.RunSeconds(0.45f);
        Assert.Equal(StartupSetup.PreloaderScene, f.SceneName);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Preloader.GameSceneName, f.SceneName);

        Assert.True(f.Log.Contains("LevelLogs : next_level 0"));
        Assert.True(f.Log.Contains("LevelLogs : next_level = 0"));
        // Both sides are sorted, so order is ignored but the sets must match exactly: a key added
        // or dropped by start-up fails here. The progress key next_level is not in the list, so a
        // first start must not write it.
        Assert.Equal(FirstRunKeys.Order(), f.Store.Keys.Order());
        Assert.Equal(1, f.Store.GetInt(StoredKeys.ConsentConfirmed));
        // The age box was left unticked: nobody affirmed an age, so the player counts as age-restricted.
        Assert.Equal(1, f.Store.GetInt(StoredKeys.AgeRestrictedEnabled));
        Assert.Equal(500, f.Store.GetInt(StoredKeys.NumberCoins));
    }

    /// <summary>
    /// Progress 0 leads straight into play, while 1 and 14 lead to the map. The scene names are
    /// written out, so renaming a scene fails the test too.
    /// </summary>
    [Theory]
    [InlineData(0, "GameScene")]
    [InlineData(1, "LevelScene")]
    [InlineData(14, "LevelScene")]
    public void With_consent_given_the_next_scene_follows_the_progress(int nextLevel, string scene)
    {
        var f = new StartupFixture(StartupFixture.ReturningPlayer(nextLevel));
        Assert.True(f.Host.RunUntil(() => f.SceneName == scene, 30));
        Assert.Null(f.PrivacyPopup);
        Assert.True(f.Log.Contains("LevelLogs : Load Next Scene"));
        Assert.True(f.Log.Contains("LevelLogs : next_level " + nextLevel));
        // Compares two booleans, so the "= 0" line must be present for progress 0 and absent for 1
        // and 14.
        Assert.Equal(nextLevel == 0, f.Log.Contains("LevelLogs : next_level = 0"));
    }

    [Fact]
    public void A_new_player_who_already_consented_goes_straight_to_play()
    {
        // Only consent is stored here. Unlike ReturningPlayer(0), which writes a zero, the
        // progress key is missing, and a missing key must lead to the same scene.
        var store = new MemoryPreferences();
        store.SetInt(StoredKeys.ConsentConfirmed, 1);
        var f = new StartupFixture(store);
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.GameSceneName, 30));
    }

    [Fact]
    public void The_overlay_covers_the_switch_and_goes_a_second_after_the_map_is_ready()
    {
        var f = new StartupFixture(StartupFixture.ReturningPlayer(3));
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 30));
        // The overlay is looked up after the map has become the active scene, so it must outlive
        // the preloader scene it covers.
        var overlay = f.World.FindObjectOfType<PreloaderOverlay>();
        Assert.NotNull(overlay);
        f.Host.RunFrames(2);
        Assert.True(overlay!.IsFading);
        // At 0.9 s the overlay must still be alive and at 0.9 + 0.2 = 1.1 s it must be gone, which
        // pins its life to about a second after the fade is seen.
        f.Host.RunSeconds(0.9f);
        Assert.True(overlay.Alive);
        f.Host.RunSeconds(0.2f);
        Assert.False(overlay.Alive);
    }

    /// <summary>From the title straight to the level: the title is gone before the goals popup shows, never under it.</summary>
    [Fact]
    public void The_title_goes_in_one_cut_before_the_goals_popup_shows()
    {
        var store = new MemoryPreferences();
        store.SetInt(StoredKeys.ConsentConfirmed, 1);
        var f = new StartupFixture(store, realPlayScene: true);
        PreloaderOverlay? overlay = null;
        var titleFrames = 0;
        var overlapFrames = 0;
        var goalsShown = 0;
        // Stops after 60 frames with the goals popup showing, or after 600 frames in all if it
        // never gets that far.
        for (var frame = 0; frame < 600 && goalsShown < 60; frame++)
        {
            f.Host.RunFrame();
            // The first overlay found is kept, so its state can still be read on the frames after
            // it has been destroyed.
            overlay ??= f.World.FindObjectOfType<PreloaderOverlay>();
            // The title counts as visible only while it is alive, active and not fully
            // transparent; an overlay faded to alpha 0 is no overlap.
            var title = overlay is { Alive: true } o && o.gameObject.activeInHierarchy && o.group is { alpha: > 0 };
            var goals = f.World.FindObjectOfType<Brackenfold.Game.Popups.LevelGoalsPopup>() is { Alive: true } p && p.gameObject.activeInHierarchy;
            if (title) titleFrames++;
            if (goals) goalsShown++;
            if (title && goals) overlapFrames++;
        }
        // Without this check and the next, zero overlapping frames would also pass when one of the
        // two never appeared.
        Assert.True(titleFrames > 0, "the title never showed");
        Assert.True(goalsShown > 0, "the goals popup never showed");
        Assert.Equal(0, overlapFrames);
    }

    [Theory]
    [InlineData("en", "Loading", "Continue")]
    [InlineData("ru", "Загрузка", "Продолжить")]
    public void The_overlay_and_the_terms_speak_the_chosen_language(string language, string loading, string button)
    {
        var f = new StartupFixture(language: language);
        Assert.True(f.Host.RunUntil(() => f.PrivacyPopup != null, 30));
        f.Host.RunFrame();
        var overlay = f.World.FindObjectOfType<PreloaderOverlay>()!;
        Assert.Equal(loading, overlay.loadingText!.text);
        Assert.Equal(button, f.PrivacyPopup!._continueButton!.Text);
    }

    /// <summary>Taps on the age box before Continue, what the ad service sees at consent, and what the next run keeps.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_age_box_starts_unticked_and_its_answer_is_kept_for_later_runs(int taps, bool restricted)
    {
        var f = new StartupFixture();
        Assert.True(f.Host.RunUntil(() => f.PrivacyPopup != null, 30));
        f.Host.RunFrame();
        var profile = Brackenfold.Core.Profile.Instance!;
        // Stays null if consent never changes to true, and null equals neither expected value, so
        // a missing notification fails the test.
        bool? ageAtConsent = null;
        // The age answer is read at the very moment consent turns true. The popup must therefore
        // set the age before the consent; in the other order, a listener would act on the old
        // answer.
        profile.Property<bool>(StoredKeys.ConsentConfirmed).Changed += v =>
        {
            if (v) ageAtConsent = profile.Property<bool>(StoredKeys.AgeRestrictedEnabled).Value;
        };
        Assert.False(f.PrivacyPopup!._ageToggle!.isOn);
        // Each tap flips the box: none leaves it off (restricted), one turns it on (not
        // restricted), two turn it off again (restricted).
        for (var i = 0; i < taps; i++) Assert.True(f.Host.TapUi("AgeToggle"));
        Assert.Equal(!restricted, f.PrivacyPopup._ageToggle.isOn);
        Assert.True(f.Host.TapUi("ContinueButton"));
        f.Host.RunSeconds(1);

        Assert.Equal(restricted, ageAtConsent);
        Assert.Equal(restricted ? 1 : 0, f.Store.GetInt(StoredKeys.AgeRestrictedEnabled));
        Assert.Equal(1, f.Store.GetInt(StoredKeys.ConsentConfirmed));

        // The next run: no popup, and the stored answer is still the player's.
        var next = new StartupFixture(f.Store);
        Assert.True(next.Host.RunUntil(() => next.SceneName == Preloader.GameSceneName, 30));
        // Two worlds exist by now, so the profile is taken from the second world's own services.
        Assert.Equal(restricted, next.World.Services.Get<Brackenfold.Core.Profile>()!.Property<bool>(StoredKeys.AgeRestrictedEnabled).Value);
    }

    [Fact]
    public void The_terms_button_opens_the_privacy_page_from_the_settings()
    {
        var f = new StartupFixture();
        Assert.True(f.Host.RunUntil(() => f.PrivacyPopup != null, 30));
        f.Host.RunSeconds(0.4f);
        Assert.True(f.Host.TapUi("TermsButton"));
        // The button acts only after its click delay, so the address is checked once that time has
        // run.
        f.Host.RunSeconds(AnimatedButton.ClickDelay);
        Assert.Equal(["https://example.com/privacy"], f.Platform.OpenedUrls);
    }

    [Fact]
    public void Reopened_from_a_scene_the_terms_apply_save_and_keep_consent()
    {
        var f = new StartupFixture(StartupFixture.ReturningPlayer(2));
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 30));
        var scene = f.World.FindObjectOfType<BaseScene>()!;
        // Filled in by the callback below, so the wait for a non-null value also proves that the
        // popup was opened and initialised.
        Brackenfold.Game.Popups.PrivacyPolicyPopup? popup = null;
        scene.OpenPopup<Brackenfold.Game.Popups.PrivacyPolicyPopup>("privacy_policy_popup", p =>
        {
            popup = p;
            p.Initialize(false, "APPLY");
        });
        Assert.True(f.Host.RunUntil(() => popup != null, 10));
        Assert.False(popup!._background!.gameObject.activeSelf);
        Assert.Equal("APPLY", popup._continueButton!.Text);
        // Removed from the store behind the profile's back. The key can return only if something
        // writes it again, so finding it after the popup closes shows that closing saved the
        // profile.
        f.Store.DeleteKey(StoredKeys.SoundEnabled);

        f.Host.RunSeconds(0.4f);
        Assert.True(f.Host.TapUi("ContinueButton"));
        f.Host.RunSeconds(1);
        Assert.False(popup.Alive);
        Assert.Empty(scene.currentPopups);
        Assert.Equal(1, f.Store.GetInt(StoredKeys.ConsentConfirmed));
        Assert.True(f.Store.HasKey(StoredKeys.SoundEnabled), "closing saves the profile");
        Assert.Equal(Preloader.LevelSceneName, f.SceneName);
    }
}

/// <summary>
/// Checks the moments at which values held in memory are written out.
/// </summary>
public class ProfileSavingTests
{
    [Theory]
    [InlineData("scene change")]
    [InlineData("quit")]
    [InlineData("background")]
    public void Profile_values_reach_the_store_when_the_scene_changes_or_the_app_leaves(string moment)
    {
        var f = new StartupFixture(StartupFixture.ReturningPlayer(2));
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 30));
        Brackenfold.Core.Profile.Instance!.Property<int>(StoredKeys.NumberCoins).Value = 1234;
        // Setting a property must not reach the store by itself; otherwise the check at the end
        // would pass whatever the moment did.
        Assert.NotEqual(1234, f.Store.GetInt(StoredKeys.NumberCoins));
        switch (moment)
        {
            case "scene change":
                // The load is asynchronous, so it gets three frames. Quit and pause get none:
                // their save has to be finished when the call returns.
                f.World.Scenes.LoadSceneAsync(Preloader.GameSceneName);
                f.Host.RunFrames(3);
                break;
            case "quit": f.World.NotifyQuit(); break;
            default: f.World.NotifyPause(true); break;
        }
        Assert.Equal(1234, f.Store.GetInt(StoredKeys.NumberCoins));
    }
}

/// <summary>
/// Follows the start on into a real level, or opens the map without the start-up scene.
/// </summary>
public class StartupToPlayTests
{
    [Fact]
    public void A_new_player_lands_on_level_one_and_the_overlay_lifts_once_the_level_is_in()
    {
        var f = new StartupFixture(realPlayScene: true);
        Assert.True(f.Host.RunUntil(() => f.PrivacyPopup != null, 30));
        f.Host.RunSeconds(0.4f);
        Assert.True(f.Host.TapUi("ContinueButton"));
        // The scene is null until the switch, and null == true is false, so the wait covers both
        // the scene change and the loading of the level.
        Assert.True(f.Host.RunUntil(() => f.World.FindObjectOfType<Brackenfold.Game.Scenes.GameScene>()?.LevelLoaded == true, 600));
        var scene = f.World.FindObjectOfType<Brackenfold.Game.Scenes.GameScene>()!;
        // Stored progress is missing here, yet the level is 1, not 0.
        Assert.Equal(1, scene.lastSelectedLevel);
        f.Host.RunSeconds(1.2f);
        Assert.Null(f.World.FindObjectOfType<PreloaderOverlay>());
    }

    [Fact]
    public void The_map_starts_the_next_level_to_beat()
    {
        var f = new StartupFixture(StartupFixture.ReturningPlayer(4), realPlayScene: true);
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 30));
        MapSteps.PlayNextLevel(f.Host);
        Assert.True(f.Host.RunUntil(() => f.World.FindObjectOfType<Brackenfold.Game.Scenes.GameScene>()?.LevelLoaded == true, 600));
        // From the map, stored progress 4 starts level 4 itself, not the one after it.
        Assert.Equal(4, f.World.FindObjectOfType<Brackenfold.Game.Scenes.GameScene>()!.lastSelectedLevel);
    }

    [Fact]
    public void A_map_opened_directly_shows_the_players_lives_and_coins_as_after_a_normal_start()
    {
        // The desktop's --scene LevelScene: start-up is skipped, its services are not.
        var h = GameHarness.Create();
        // The values are stored before Open, which brings up the map. The one-time free lives are
        // marked as given, so the bar shows the stored count of 3.
        h.Preferences.SetInt(StoredKeys.NextLevel, 4);
        h.Preferences.SetInt(StoredKeys.ConsentConfirmed, 1);
        h.Preferences.SetInt(StoredKeys.First30MinLivesGiven, 1);
        h.Preferences.SetInt(StoredKeys.NumberLives, 3);
        h.Preferences.SetInt(StoredKeys.NumberCoins, 1234);
        GameBoot.Open(h.World, new GameOptions { FirstScene = Scenes.LevelScene.SceneName });
        Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<Scenes.LevelScene>() is { Alive: true }, 60), "the map never opened");
        // The coin bar counts up to its value, so its text is final only after that time; half a
        // second is added as margin.
        h.Host.RunSeconds(CurrencyBar.CountUpSeconds + 0.5f);

        Assert.True(h.World.Services.Get<Core.Profile>() is { IsLoaded: true });
        var lives = h.World.FindObjectOfType<BuyLivesBar>()!;
        Assert.Equal("3", lives.numLivesText!.text);
        var coins = h.World.FindObjectOfType<CoinsBar>()!;
        Assert.Equal(CurrencyText.Format(1234, "en"), coins.numCoinsText!.text);
    }
}
