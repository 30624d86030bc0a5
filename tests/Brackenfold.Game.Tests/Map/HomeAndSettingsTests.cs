/*
 * Drives the title screen, the settings popup, the reset question, leaving a level and the
 * follow-us offer in a headless game, and checks the result in the loaded profile, the stored
 * preferences and the scene objects. Most tests open a MapFixture on a saved game, let the map's
 * entry sequence end and only then act, either by tapping a named button or by calling its handler
 * directly. Preferences seeded through the save callback exist before the profile loads, while
 * values changed later go straight into the live profile. Waits are bounded in frames, so a screen
 * that never comes fails the test instead of hanging it.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Map;

public class HomeAndSettingsTests
{
    /// <summary>
    /// Reaches the title screen by way of the map, with both level-result flags raised beforehand.
    /// The play test asserts that both are false on arrival, which would prove nothing had they
    /// started out false.
    /// </summary>
    private static MapFixture Home(int next, Action<Support.GameHarness>? save = null)
    {
        var f = MapFixture.Open(next, save, flags: m => { m.unlockedNextLevel = true; m.isLoseLastLevel = true; });
        f.RunUntilSettled();
        f.Map.OpenHomeScene();
        // Arrival needs both a live HomeScene object and the matching active scene name, so
        // neither one alone ends the wait.
        Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<HomeScene>() is { } h && h.Alive && f.World.Scenes.ActiveScene.name == HomeScene.SceneName, 60 * 5), "no title screen");
        f.H.Host.RunSeconds(1);
        return f;
    }

    private static HomeScene Scene(MapFixture f) => f.World.FindObjectOfType<HomeScene>()!;

    [Theory]
    [InlineData(0, "GameScene", 1)]
    [InlineData(9, "LevelScene", 9)]
    public void Play_on_the_title_screen_goes_to_the_map_or_for_a_new_player_straight_into_level_one(int next, string scene, int shownLevel)
    {
        // For the new player the map is opened at level 1 and the 0 is stored only once the title
        // screen is up, just before Play is tapped. For 9 the later write repeats the value the
        // map was opened with.
        var f = Home(Math.Max(next, 1));
        Assert.False(f.Manager.unlockedNextLevel);
        Assert.False(f.Manager.isLoseLastLevel);
        f.H.Preferences.SetInt(StoredKeys.NextLevel, next);
        Assert.True(f.H.Host.TapUi("PlayButton"));
        Assert.True(f.H.Host.RunUntil(() => f.World.Scenes.ActiveScene.name == scene, 60 * 5));
        // An active scene is not yet a loaded one, so each branch waits for its own sign:
        // LevelLoaded in the game scene, or the expected nextLevel on the map.
        if (scene == GameScene.SceneName)
        {
            Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<GameScene>() is { LevelLoaded: true }, 60 * 10));
            Assert.Equal(shownLevel, f.World.FindObjectOfType<GameScene>()!.lastSelectedLevel);
        }
        else Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<LevelScene>() is { nextLevel: var n } && n == shownLevel, 60));
    }

    [Fact]
    public void The_switches_on_the_title_screen_mute_and_show_it()
    {
        var f = Home(5);
        var profile = f.World.Services.Get<Core.Profile>()!;
        Scene(f).OnSoundButtonPressed();
        Assert.False(profile.Value<bool>(StoredKeys.SoundEnabled));
        // The sprite swapper is looked up on the button's second child, so this line depends on
        // the order of the children in the button.
        var swapper = Scene(f).soundButton!.transform.GetChild(1).gameObject.GetComponent<SpriteSwapper>()!;
        Assert.Same(swapper.disabledSprite, swapper.image!.sprite);
        Scene(f).OnMusicButtonPressed();
        Assert.False(profile.Value<bool>(StoredKeys.MusicEnabled));
    }

    /// <summary>
    /// Popup returns the last match in the map's list. A previous settings popup still listed would
    /// therefore satisfy the wait at once, so callers that reopen the settings run half a second
    /// after closing them.
    /// </summary>
    private static SettingsPopup OpenSettings(MapFixture f)
    {
        f.Map.OpenSettingsPopup();
        Assert.True(f.WaitForPopup<SettingsPopup>());
        f.H.Host.RunFrame();
        return f.Popup<SettingsPopup>()!;
    }

    [Fact]
    public void Settings_keep_their_edits_only_on_Save_and_Save_untouched_keeps_sound_and_music()
    {
        var f = MapFixture.Open(5);
        f.RunUntilSettled();
        var profile = f.World.Services.Get<Core.Profile>()!;
        // Music is switched off before the popup opens so that the two settings differ. A popup
        // that ignored the profile or mixed the two up would then fail the checks for 0 and 1.
        profile.ChangeValue(StoredKeys.MusicEnabled, false);

        var popup = OpenSettings(f);
        Assert.Equal(0, popup.currentMusic);
        Assert.Equal(1, popup.currentSound);
        // First opening: the avatar and the sound are edited, then the popup is closed without
        // saving. The profile must still hold the old avatar and sound on.
        popup.avatarToggleGroup[1]!.isOn = true;
        popup.soundSlider!.value = 0;
        popup.OnCloseButtonPressed();
        Assert.Equal("darro", profile.Value<string>(StoredKeys.AvatarId));
        Assert.True(profile.Value<bool>(StoredKeys.SoundEnabled));
        f.H.Host.RunSeconds(0.5f);

        popup = OpenSettings(f);
        // Second opening: nothing is touched before Save. Sound staying on also shows that the
        // slider's 0 from the discarded first opening was not carried over.
        popup.OnSaveButtonPressed();
        Assert.True(profile.Value<bool>(StoredKeys.SoundEnabled));
        Assert.False(profile.Value<bool>(StoredKeys.MusicEnabled));
        f.H.Host.RunSeconds(0.5f);

        popup = OpenSettings(f);
        // Third opening: the toggle at index 1 is the one that stores "mike", the same toggle
        // whose choice was dropped when the popup was closed.
        popup.avatarToggleGroup[1]!.isOn = true;
        popup.notificationsToggle!.isOn = false;
        popup.OnSaveButtonPressed();
        Assert.Equal("mike", profile.Value<string>(StoredKeys.AvatarId));
        Assert.False(profile.Value<bool>(StoredKeys.NotificationsEnabled));
        // Saved for the next start, and the figure on the map changed at once.
        Assert.Equal("mike", f.H.Preferences.GetString(StoredKeys.AvatarId));
        Assert.Same(f.Map.avatar!.GetComponent<LevelAvatar>()!.boyAvatarSprite, f.Map.avatar.GetComponent<LevelAvatar>()!.avatarImage!.sprite);
    }

    [Fact]
    public void Reset_starts_over_once_per_opening_keeps_later_stars_and_takes_the_spent_stars_with_it()
    {
        // The seeded stars lie on both sides of the limit: the keys of levels 3 and 30 are removed
        // by the reset, while level 31 keeps its single star.
        var f = MapFixture.Open(40, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.LevelStars(3), 3);
            h.Preferences.SetInt(StoredKeys.LevelStars(30), 2);
            h.Preferences.SetInt(StoredKeys.LevelStars(31), 1);
            h.Preferences.SetInt(StoredKeys.UsedLevelStars, 4);
        });
        f.RunUntilSettled();
        var profile = f.World.Services.Get<Core.Profile>()!;
        // An unusual amount serves as a marker. The check below only asks that it has gone, so the
        // test does not depend on how many coins a fresh game starts with.
        profile.ChangeValue(StoredKeys.NumberCoins, 12345);
        var popup = OpenSettings(f);
        popup.OnResetProgressButtonPressed();
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.False(f.H.Preferences.HasKey(StoredKeys.LevelStars(3)));
        Assert.False(f.H.Preferences.HasKey(StoredKeys.LevelStars(30)));
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.LevelStars(31)));
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.UsedLevelStars));
        Assert.NotEqual(12345, profile.Value<int>(StoredKeys.NumberCoins));
        Assert.False(popup.resetProgressButton!.interactable);

        // Storing 7 makes a second reset visible, since it would write 0 again. The handler is
        // called directly and so passes by the disabled button, which means the handler itself has
        // to refuse.
        f.H.Preferences.SetInt(StoredKeys.NextLevel, 7);
        popup.OnResetProgressButtonPressed();
        Assert.Equal(7, f.H.Preferences.GetInt(StoredKeys.NextLevel));
    }

    [Fact]
    public void The_reset_button_asks_first_no_and_the_back_key_keep_everything_and_yes_opens_the_map_at_level_one()
    {
        var f = MapFixture.Open(12, save: h => h.Preferences.SetInt(StoredKeys.LevelStars(3), 3));
        f.RunUntilSettled();
        // The loop runs over a copy because closing a popup may change currentPopups during the
        // enumeration.
        foreach (var p in f.Map.currentPopups.ToList()) p.CloseWithoutOpenPopup();
        // The old map is remembered because the reopened one has the same type; only comparing the
        // two objects shows that the map was really built again.
        var first = f.Map;
        var settings = OpenSettings(f);
        f.H.Host.RunSeconds(0.5f);
        // Both refusals run against the same settings popup. After each, the question must be gone
        // while the settings stay open, so the back key may close only the popup on top, and the
        // question must be able to appear again.
        foreach (var answer in new[] { "ResetNoButton", "back" })
        {
            Assert.True(f.H.Host.TapUi("ResetProgressButton"));
            Assert.True(f.WaitForPopup<ResetProgressPopup>(60 * 2), $"no question before the reset ({answer})");
            f.H.Host.RunSeconds(0.5f);
            if (answer == "back") f.H.Host.PressKey(Engine.Input.Key.Escape);
            else Assert.True(f.H.Host.TapUi(answer));
            Assert.True(f.H.Host.RunUntil(() => f.Popup<ResetProgressPopup>() == null, 60 * 2));
            f.H.Host.RunSeconds(0.5f);
            Assert.Equal(12, f.H.Preferences.GetInt(StoredKeys.NextLevel));
            Assert.Equal(3, f.H.Preferences.GetInt(StoredKeys.LevelStars(3)));
            Assert.True(settings.Alive && !settings.IsClosing);
        }

        Assert.True(f.H.Host.TapUi("ResetProgressButton"));
        Assert.True(f.WaitForPopup<ResetProgressPopup>(60 * 2));
        f.H.Host.RunSeconds(0.5f);
        Assert.True(f.H.Host.TapUi("ResetYesButton"));
        Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<LevelScene>() is { Alive: true } map && map != first, 60 * 5), "the map did not open again");
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.False(f.H.Preferences.HasKey(StoredKeys.LevelStars(3)));
        // The stored value is 0, yet the reopened map reports level 1, as the lowest level a map
        // can stand at is 1.
        Assert.Equal(1, f.Map.NextLevel);
    }
}

public class ExitLevelTests
{
    [Fact]
    public void Leaving_a_level_twice_in_a_row_costs_one_life_and_one_fade()
    {
        var h = Support.GameHarness.Boot(5);
        var profile = h.World.Services.Get<Core.Profile>()!;
        profile.ChangeValue(StoredKeys.NumberLives, 5);
        var scene = h.Scene;
        scene.OpenPopup<Brackenfold.Game.UI.Hud.ExitGamePopup>(Brackenfold.Game.UI.Hud.InGameSettingsPopup.ExitGamePopup);
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<Brackenfold.Game.UI.Hud.ExitGamePopup>().Any(), 30));
        var exit = scene.currentPopups.OfType<Brackenfold.Game.UI.Hud.ExitGamePopup>().Single();
        exit.OnExitButtonPressed();
        // The second press comes before a single frame has run, so the popup has had no time to
        // close. Lives must go from 5 to 4, not to 3.
        exit.OnExitButtonPressed();
        Assert.Equal(4, profile.Value<int>(StoredKeys.NumberLives));
        Assert.Single(h.World.Find(Transition.CanvasName)!.GetComponentsInChildren<Transition>());
        Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<LevelScene>() != null, 60 * 5));
        // Lives are counted again once the map is there, which catches a second life taken during
        // the scene change.
        Assert.Equal(4, profile.Value<int>(StoredKeys.NumberLives));
    }
}

public class SocialOfferTests
{
    [Fact]
    public void The_follow_us_offer_pays_once_hides_and_stays_paid_on_the_next_visit()
    {
        var f = MapFixture.Open(8, save: h => h.Overrides.Texts[AppSettings.ResourcesPath] = """{"socialPageUrl":"https://example.com/community"}""");
        f.RunUntilSettled();
        var profile = f.World.Services.Get<Core.Profile>()!;
        var coins = profile.Value<int>(StoredKeys.NumberCoins);
        var rockets = f.H.Preferences.GetInt(StoredKeys.NumBoosters(0));
        Assert.True(f.Map.FacebookOfferGO!.activeInHierarchy);
        // Two presses fall inside the payout delay and a third comes after the payout. Together
        // they must add the coins and one booster once and open one page.
        f.Map.FacebookOfferBtnPressed();
        f.Map.FacebookOfferBtnPressed();
        // The extra 0.2 seconds carry the run past the delay, so the payout has happened before
        // the next press.
        f.H.Host.RunSeconds(LevelScene.SocialOfferDelay + 0.2f);
        f.Map.FacebookOfferBtnPressed();
        f.H.Host.RunSeconds(LevelScene.SocialOfferDelay + 0.2f);
        Assert.Equal(coins + LevelScene.SocialOfferCoins, profile.Value<int>(StoredKeys.NumberCoins));
        Assert.Equal(rockets + 1, f.H.Preferences.GetInt(StoredKeys.NumBoosters(0)));
        Assert.True(f.H.Preferences.HasKey(StoredKeys.FacebookOfferClaimed));
        Assert.False(f.Map.FacebookOfferGO.activeSelf);
        Assert.Single(((Brackenfold.Engine.Hosting.NullPlatform)f.World.Platform).OpenedUrls);
        Assert.False(f.Map.SocialOfferAvailable);
    }
}
