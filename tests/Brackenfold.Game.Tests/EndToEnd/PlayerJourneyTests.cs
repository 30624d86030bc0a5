using System.Text.RegularExpressions;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.Input;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Goals;
using Brackenfold.Game.Tests.Startup;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.EndToEnd;

/// <summary>
/// The game played from its first start as a player would: every step through the pointer or the
/// back key, from the privacy terms through a level and its end popups to the map and on.
/// </summary>
public class PlayerJourneyTests
{
    [Fact]
    public void A_new_player_consents_wins_the_first_level_and_goes_on_through_the_map_to_the_second()
    {
        var h = FreshStart();
        Assert.True(h.Host.TapUi("ContinueButton"));
        var scene = WaitForBoard(h, 1);
        Assert.Equal("20", scene.gameUi!.limitText!.text);

        ScriptedPlayer.PlayUntilEnd(h, ScriptedPlayer.Biggest(t => t == BlockType.Block1));
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), "no win popup");
        var win = scene.currentPopups.OfType<WinPopup>().Single();
        Assert.Equal("Level 1", win.levelText!.text);
        Assert.Equal(2, h.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.InRange(h.Preferences.GetInt(StoredKeys.LevelStars(1)), 1, 3);

        h.Host.RunSeconds(1);
        Assert.True(h.Host.TapUi("ContinueButton"));
        var map = WaitForMap(h);
        Assert.Equal(2, map.NextLevel);
        MapSteps.PlayNextLevel(h.Host);
        scene = WaitForBoard(h, 2);
        Assert.Equal(scene.level.limit.ToString(), scene.gameUi!.limitText!.text);
        Assert.Empty(h.Errors);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void Trying_a_won_level_again_from_the_map_replays_it_and_not_the_next()
    {
        var h = StartUp(returning: store =>
        {
            store.SetInt(StoredKeys.ConsentConfirmed, 1);
            store.SetInt(StoredKeys.NextLevel, 2);
        });
        MapSteps.PlayNextLevel(h.Host);
        var scene = WaitForBoard(h, 2);
        ScriptedPlayer.PlayUntilEnd(h, ScriptedPlayer.Biggest(t => t == BlockType.Block2));
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), "no win popup");
        h.Host.RunSeconds(1);
        Assert.True(h.Host.TapUi("ReplayButton"));
        Assert.Equal(3, WaitForMap(h).NextLevel);
        // "Try again" opens the won level's start popup on the way in.
        MapSteps.PressPlayInStartPopup(h.Host);
        WaitForBoard(h, 2);
    }

    [Fact]
    public void Out_of_moves_the_back_key_gives_up_costs_a_life_and_leads_back_to_the_map()
    {
        var h = StartUp(returning: store =>
        {
            store.SetInt(StoredKeys.ConsentConfirmed, 1);
            store.SetInt(StoredKeys.NextLevel, 5);
            store.SetInt(StoredKeys.NumberLives, 4);
            // Had the one-time unlimited lives long ago, so this loss costs a life.
            store.SetInt(StoredKeys.First30MinLivesGiven, 1);
        });
        MapSteps.PlayNextLevel(h.Host);
        var scene = WaitForBoard(h, 5);
        ScriptedPlayer.PlayUntilEnd(h, ScriptedPlayer.Smallest(t => t == BlockType.Block1), tapBoosters: false);
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<NoMovesOrTimePopup>().Any(), 60 * 10), "the level never ran out");
        h.Host.RunSeconds(1);

        h.Host.PressKey(Key.Escape);
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<LosePopup>().Any(), 60 * 5), "back on the offer did not give up");
        Assert.Equal(3, Core.Profile.Instance!.Value<int>(StoredKeys.NumberLives));
        Assert.Equal("Level 5", scene.currentPopups.OfType<LosePopup>().Single().levelText!.text);

        h.Host.RunSeconds(1);
        h.Host.PressKey(Key.Escape);
        Assert.Equal(5, WaitForMap(h).NextLevel);
        Assert.Equal(3, h.Preferences.GetInt(StoredKeys.NumberLives));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void In_Russian_every_screen_on_the_way_speaks_Russian_and_back_on_the_win_goes_on()
    {
        var h = FreshStart("ru");
        AssertRussian(h, "the privacy terms");
        Assert.True(h.Host.TapUi("ContinueButton"));
        var scene = WaitForBoard(h, 1);
        AssertRussian(h, "the board");

        ScriptedPlayer.PlayUntilEnd(h, ScriptedPlayer.Biggest(t => t == BlockType.Block1));
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), "no win popup");
        h.Host.RunSeconds(1);
        AssertRussian(h, "the win popup");

        h.Host.PressKey(Key.Escape);
        Assert.Equal(2, WaitForMap(h).NextLevel);
        Assert.Equal(1, h.Preferences.GetInt(StoredKeys.OpenRepeatLevelPopup));
    }

    [Theory]
    [InlineData("ru", "Уровень 3")]
    [InlineData("en", "Level 3")]
    public void A_level_opened_straight_from_the_command_line_speaks_the_chosen_language_and_has_the_players_purse(string language, string levelText)
    {
        var h = GameHarness.Create(language: language);
        h.Start(3);
        Assert.Equal(levelText, h.Scene.levelText!.text);
        // Without start-up the profile still comes, so coins, lives and switches work on a brand-new save.
        Assert.True(Core.Profile.Instance is { IsLoaded: true } p && ReferenceEquals(p.Preferences, h.Preferences));
        Assert.Equal(500, h.Preferences.GetInt(StoredKeys.NumberCoins));
        Assert.Equal(5, h.Preferences.GetInt(StoredKeys.NumberLives));
    }

    /// <summary>A brand-new player's first start, up to the privacy terms.</summary>
    private static GameHarness FreshStart(string language = "en")
    {
        var h = StartUp(language);
        Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<PrivacyPolicyPopup>() != null, 60), "no privacy terms on a fresh start");
        return h;
    }

    /// <summary>The game's own start-up on a saved game that <paramref name="returning"/> may fill; a returning player lands on the map.</summary>
    private static GameHarness StartUp(string language = "en", Action<MemoryPreferences>? returning = null)
    {
        var h = GameHarness.Create(language: language);
        h.Overrides.Texts[AppSettings.ResourcesPath] = $$"""{"connectionProbeUrl":"{{StartupFixture.ProbeAddress}}"}""";
        returning?.Invoke(h.Preferences);
        h.World.Scenes.LoadScene(StartupSetup.PreloaderScene);
        // Like a player, who takes a moment to look, wait for the game configuration read on a worker thread.
        Assert.True(Await(h, () => PuzzleMatchManager.InstanceIn(h.World) is { SetUpDone: true }), "the game manager never set up");
        if (returning != null) WaitForMap(h);
        return h;
    }

    /// <summary>Waits through the goals popup and ends the level's tutorial by tapping it.</summary>
    private static GameScene WaitForBoard(GameHarness h, int level)
    {
        Assert.True(Await(h, () => h.World.FindObjectOfType<GameScene>() is { LevelLoaded: true } s && s.level.id == level), "level " + level + " never loaded");
        var scene = h.Scene;
        Assert.True(h.Host.RunUntil(() => scene.gameStarted, 60 * 5), "the goals popup never let the level start");
        // The goals popup's darkening panel fades away before the tutorial can be tapped.
        h.Host.RunSeconds(0.5f);
        if (scene.Tutorials.shownTutorial is { } tutorial) Assert.True(h.Host.TapUi(tutorial), "no " + tutorial + " to tap");
        Assert.True(h.Host.RunUntil(() => scene is { AcceptsTaps: true, IsBoardIdle: true } && scene.boardRoot!.activeSelf, 60 * 5), "the board never took taps");
        h.Host.RunSeconds(0.5f);
        return scene;
    }

    private static LevelScene WaitForMap(GameHarness h)
    {
        Assert.True(Await(h, () => h.World.FindObjectOfType<LevelScene>() != null), "the map never came");
        h.Host.RunSeconds(1);
        return h.World.FindObjectOfType<LevelScene>()!;
    }

    /// <summary>Frames until the condition holds, in real time too: level and settings files are read on worker threads.</summary>
    private static bool Await(GameHarness h, Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60)) return false;
            h.Host.RunFrame();
            if (waited.ElapsedMilliseconds > 5) Thread.Sleep(1);
        }
        return true;
    }

    // Words of two Latin letters or more; the game's name and numbers may stand in any language.
    private static readonly Regex LatinWord = new(@"\b(?!Plumtide\b)[A-Za-z]{2,}\b");

    private static void AssertRussian(GameHarness h, string where)
    {
        var english = new List<string>();
        foreach (var scene in h.World.Scenes.LoadedScenes)
            foreach (var root in scene.rootObjects)
                foreach (var t in root.GetComponentsInChildren<Text>())
                    if (t.gameObject.activeInHierarchy && t.color.a > 0 && LatinWord.IsMatch(t.text)) english.Add(t.gameObject.name + ": " + t.text);
        Assert.True(english.Count == 0, "English on " + where + ": " + string.Join(" | ", english));
    }
}
