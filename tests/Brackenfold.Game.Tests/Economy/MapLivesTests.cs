/*
 * Checks what the map does with a player's lives after a real start-up. OnMap prepares a save,
 * starts the game on it and runs frames until the map scene is up; the tests then look up the
 * lives bar in the world and read its texts, or tap the play button.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Tests.Startup;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The stand-in map with its top bars, from a real start-up.</summary>
public class MapLivesTests
{
    /// <summary>
    /// The save action runs before the fixture is built, so start-up reads its values.
    /// </summary>
    private static StartupFixture OnMap(Action<Engine.Storage.MemoryPreferences> save)
    {
        var store = StartupFixture.ReturningPlayer(3);
        save(store);
        var f = new StartupFixture(store);
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 60 * 10));
        f.Host.RunSeconds(1.2f);
        return f;
    }

    [Fact]
    public void Without_a_life_the_play_button_opens_the_lives_popup_instead_of_the_level()
    {
        var f = OnMap(s =>
        {
            // Marking the gift as given keeps unlimited lives from filling up the 0 lives this
            // case needs.
            s.SetInt(StoredKeys.First30MinLivesGiven, 1);
            s.SetInt(StoredKeys.NumberLives, 0);
            s.SetEndUtc(StoredKeys.NextLifeTime, new DateTime(2026, 3, 1, 12, 10, 0, DateTimeKind.Utc));
        });
        var bar = f.World.FindObjectOfType<BuyLivesBar>()!;
        Assert.Equal("0", bar.numLivesText!.text);
        Assert.True(f.Host.TapUi("PlayButton"));
        Assert.True(f.Host.RunUntil(() => f.World.FindObjectOfType<Brackenfold.Game.Shop.BuyLivesPopup>() != null, 60));
        // The extra second gives a level that was started after all time to show before the scene
        // is checked.
        f.Host.RunSeconds(1);
        Assert.Equal(Preloader.LevelSceneName, f.SceneName);
        Assert.Null(PuzzleMatchManager.InstanceIn(f.World)!.gameObject.World.FindObjectOfType<Scenes.GameScene>());
    }

    [Fact]
    public void A_returning_player_who_never_had_the_gift_sees_thirty_minutes_of_unlimited_lives_on_the_bar()
    {
        var f = OnMap(s => s.SetInt(StoredKeys.NumberLives, 2));
        // The configuration is read on a worker; frames alone outrun it.
        var manager = PuzzleMatchManager.InstanceIn(f.World)!;
        // Real time is the limit because a worker thread does not follow the game's frames; the 1
        // ms sleep leaves it room to finish.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(manager.SetUpDone && LivesSystem.In(f.World)!.IsUnlimited) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            f.Host.RunFrame();
            Thread.Sleep(1);
        }
        f.Host.RunSeconds(1.1f);
        var bar = f.World.FindObjectOfType<BuyLivesBar>()!;
        Assert.Equal("", bar.numLivesText!.text);
        // The caption has an hours field, so half an hour begins with 00 and not with 30.
        Assert.StartsWith("00:", bar.timeToNextLifeText!.text);
        Assert.Equal(5, f.Store.GetInt(StoredKeys.NumberLives));
    }
}
