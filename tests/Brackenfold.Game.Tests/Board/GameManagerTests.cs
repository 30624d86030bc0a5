/*
 * Starts the manager in a fresh harness, then checks the preferences its first setup writes and
 * which manager stays in charge when a second one is made. The tests get their manager from
 * Started, which runs host frames until SetUpDone. What a test stores through the before callback
 * is there before the manager exists, so setup meets it as an earlier player's saved state.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Board;

/// <summary>The one manager that outlives scenes, and what it leaves in the store on a first start.</summary>
public class GameManagerTests
{
    private static (GameHarness h, PuzzleMatchManager manager) Started(Action<GameHarness>? before = null)
    {
        var h = GameHarness.Create();
        before?.Invoke(h);
        var manager = PuzzleMatchManager.Create(h.World);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The limit is wall-clock time, so a setup that hangs ends the loop and fails the assert
        // below instead of blocking the run.
        while (!manager.SetUpDone && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(manager.SetUpDone);
        return (h, manager);
    }

    [Fact]
    public void A_first_start_seeds_three_of_each_pre_level_booster_and_no_in_game_booster()
    {
        var (h, manager) = Started();
        Assert.NotNull(manager.gameConfig);
        for (var k = 4; k <= 6; k++) Assert.Equal(3, h.Preferences.GetInt("num_boosters_" + k));
        for (var k = 0; k <= 3; k++) Assert.False(h.Preferences.HasKey("num_boosters_" + k));
        Assert.Equal(1, manager.lastSelectedLevel);
        Assert.False(manager.firstUnlimitedLivesDue);
    }

    [Fact]
    public void A_player_who_beat_a_level_before_the_gift_existed_gets_the_unlimited_lives_once()
    {
        // A next level of 2 stands for a beaten level 1, with nothing yet stored under
        // first_30min_lives.
        var (h, manager) = Started(h => h.Preferences.SetInt("next_level", 2));
        Assert.True(manager.firstUnlimitedLivesDue);
        Assert.Equal(1, h.Preferences.GetInt("first_30min_lives"));
    }

    [Fact]
    public void A_second_manager_stays_inert_and_the_first_survives_scene_loads()
    {
        var (h, first) = Started();
        h.World.Scenes.LoadScene("GameScene");
        var second = PuzzleMatchManager.Create(h.World);
        h.Host.RunFrames(3);
        Assert.Same(first, PuzzleMatchManager.Instance);
        Assert.True(first.Alive);
        Assert.False(second.IsServing);
        Assert.Same(h.World.Scenes.PersistentScene, first.gameObject.Scene);
    }
}
