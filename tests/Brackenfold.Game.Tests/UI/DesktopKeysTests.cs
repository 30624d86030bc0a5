/*
 * Boots whole levels through GoalBoards and plays them with key presses, focus changes and taps on
 * named buttons. The key and focus tests first wait until the scene accepts taps, act, let the
 * popups settle for half a second, and then read the open popups, the level's limit or the stored
 * settings. A pause is judged by two signs together: a living settings popup and a limit that no
 * longer moves. The language test also starts a second game on a prepared store, to show that the
 * choice is read at startup.
 */
using Brackenfold.Core;
using Brackenfold.Engine.Input;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Tests.Goals;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Tests.UI;

/// <summary>The desktop's keys and the window's focus, as a player at a keyboard meets them in a level.</summary>
public sealed class DesktopKeysTests
{
    /// <summary>
    /// Three rows of four in which the only equal neighbours are the two 1s of the first row and
    /// the two 6s of the second.
    /// </summary>
    private static readonly string[] RedPair = ["1 1 2 3", "4 5 6 6", "2 3 4 5"];

    /// <summary>
    /// Starts a level limited to 60 by time and returns it only once the scene accepts taps. The
    /// wait is bounded, so a level that never gets ready fails here and not in a later, less clear
    /// assertion.
    /// </summary>
    private static GameHarness Timed()
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 60, limitType: "Time");
        Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 10));
        return h;
    }

    /// <summary>
    /// Only a popup that is still alive counts, so one left in the list after it has died does not
    /// read as an open pause.
    /// </summary>
    private static bool SettingsOpen(GameHarness h) => h.Scene.currentPopups.OfType<InGameSettingsPopup>().Any(p => p.Alive);

    [Fact]
    public void P_and_Space_pause_a_level_behind_its_settings_and_resume_it()
    {
        var h = Timed();
        // Both keys run in the same game, so the round for Space begins from the state that P's
        // resume left behind.
        foreach (var key in new[] { Key.P, Key.Space })
        {
            h.Host.PressKey(key);
            h.Host.RunSeconds(0.5f);
            Assert.True(SettingsOpen(h), $"{key} opens the pause");
            // Read after the popup has had its half second, so time lost while the pause was
            // opening does not spoil the comparison three seconds later.
            var limit = h.Scene.Flow.currentLimit;
            h.Host.RunSeconds(3);
            Assert.Equal(limit, h.Scene.Flow.currentLimit);
            h.Host.PressKey(key);
            Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 3), $"{key} again resumes");
        }
    }

    [Fact]
    public void Losing_focus_on_a_timed_level_pauses_it_and_the_clock_stands_still()
    {
        var h = Timed();
        h.World.NotifyFocus(false);
        h.Host.RunSeconds(0.5f);
        Assert.True(SettingsOpen(h));
        var limit = h.Scene.Flow.currentLimit;
        h.Host.RunSeconds(5);
        Assert.Equal(limit, h.Scene.Flow.currentLimit);
        // Coming back does not resume by itself: the player closes the pause when ready.
        h.World.NotifyFocus(true);
        h.Host.RunSeconds(0.5f);
        Assert.True(SettingsOpen(h));
    }

    [Fact]
    public void Losing_focus_on_a_moves_level_changes_nothing()
    {
        // No limit type is passed here, unlike in Timed, so the level has no clock for a lost
        // focus to cost.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 5);
        Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 10));
        h.World.NotifyFocus(false);
        h.Host.RunSeconds(0.5f);
        Assert.False(SettingsOpen(h));
    }

    [Fact]
    public void Enter_presses_the_main_button_of_the_top_popup_and_M_mutes_everything()
    {
        var h = Timed();
        h.Host.PressKey(Key.P);
        h.Host.RunSeconds(0.5f);
        Assert.True(SettingsOpen(h));
        var settings = h.Scene.currentPopups.OfType<InGameSettingsPopup>().Single();
        // Calls the popup's handler directly, as the test is about the keys; the wait below is for
        // the leave question to appear over the settings.
        settings.OnExitButtonPressed();
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<ExitGamePopup>().Any(p => p.Alive), 60 * 3));
        // The leave question's main button is to resume: Enter never costs a life by surprise.
        h.Host.PressKey(Key.Enter);
        Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 3));

        var profile = h.World.Services.Get<Brackenfold.Core.Profile>()!;
        h.Host.PressKey(Key.M);
        // The second argument is the value for a setting never stored, and it is true. Reading
        // false therefore proves that M wrote both settings, and the later true is a change back
        // from that.
        Assert.False(profile.Property(StoredKeys.SoundEnabled, true).Value);
        Assert.False(profile.Property(StoredKeys.MusicEnabled, true).Value);
        h.Host.PressKey(Key.M);
        Assert.True(profile.Property(StoredKeys.SoundEnabled, true).Value);
        Assert.True(profile.Property(StoredKeys.MusicEnabled, true).Value);
    }
}

/// <summary>The language switch of the settings: at once in the popup, and kept for the next run.</summary>
public sealed class LanguageChoiceTests
{
    [Fact]
    public void The_chosen_language_speaks_at_once_and_is_kept_for_the_next_start()
    {
        var h = GoalBoards.Boot(["1 1 2 3", "4 5 6 6", "2 3 4 5"], GoalBoards.Unreachable(), limit: 5);
        Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 10));
        h.Scene.OnSettingsButtonPressed();
        h.Host.RunSeconds(0.5f);
        var settings = h.Scene.currentPopups.OfType<InGameSettingsPopup>().Single();
        // Kept to compare with later: the second tap must bring back this very text, which shows
        // that the switch goes round and not only one way.
        var english = settings.languageButton!.text;
        Assert.True(h.Host.TapUi("LanguageButton"));
        h.Host.RunSeconds(0.5f);
        Assert.Equal("Язык: русский", settings.languageButton.text);
        Assert.Equal("Настройки", settings.titleText!.text);
        Assert.Equal(LocalizationText.Russian, h.World.Preferences.GetString(StoredKeys.ChosenLanguage, ""));
        Assert.True(h.Host.TapUi("LanguageButton"));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(english, settings.languageButton.text);

        var store = new Brackenfold.Engine.Storage.MemoryPreferences();
        store.SetString(StoredKeys.ChosenLanguage, LocalizationText.Russian);
        // The device language given here is English, so Russian can only come from the choice put
        // into the store above.
        var next = new Startup.StartupFixture(store, language: "en");
        Assert.True(next.Host.RunUntil(() => next.World.Services.Get<LocalizationText>() != null, 60 * 5));
        next.Host.RunFrame();
        Assert.Equal(LocalizationText.Russian, next.World.Services.Get<LocalizationText>()!.lang);
    }
}
