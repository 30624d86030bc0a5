/*
 * Plays shipped levels 1, 5 and 12 to a win, a loss by moves and a loss by time. GameHarness boots
 * the level, ScriptedPlayer taps by a ranking until the level takes no more taps, and RunUntil
 * then waits for the popup that follows. The ranking decides the outcome: Biggest chases the
 * wanted cubes, Smallest avoids them.
 */
using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>Shipped levels played from the goals popup to their end with scripted taps.</summary>
public class PlayThroughTests
{
    [Fact]
    public void Level_one_is_won_with_stars_and_the_award()
    {
        // The frontier is put at level 1 before the scene starts, so the win counts as a first one
        // and moves it to 2.
        var h = GameHarness.Boot(1, beforeStart: h => h.Preferences.SetInt(StoredKeys.NextLevel, 1));
        // Block1 groups gain 1000 on their size, so a pair of them ranks 1002 and beats a group of
        // nine of another kind.
        var taps = ScriptedPlayer.PlayUntilEnd(h, ScriptedPlayer.Biggest(t => t == BlockType.Block1));
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), "no win popup after " + taps + " taps");
        var scene = h.Scene;
        var win = scene.currentPopups.OfType<WinPopup>().Single();
        // No moves are left on the counter once the popup is up, and the score compared below is
        // the final one.
        Assert.Equal(0, scene.currentLimit);
        Assert.Equal(LevelResults.Stars(scene.level, scene.gameState.score), win.stars);
        Assert.Equal(2, h.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.Equal(win.stars, h.Preferences.GetInt(StoredKeys.LevelStars(1)));
        Assert.Equal(scene.gameState.score, h.Preferences.GetInt(StoredKeys.LevelScore(1)));
        Assert.Contains("BoosterAward", h.Sounds.Played);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Level_five_played_badly_runs_out_of_moves_and_giving_up_leads_back_to_the_map()
    {
        var h = GameHarness.Boot(5);
        MapTemplates.Register(h.World);
        // A pair of another kind ranks 998 and a pair of Block1 498, so Block1 is tapped only when
        // nothing else is left. Boosters are left alone because their blasts could clear goals.
        ScriptedPlayer.PlayUntilEnd(h, ScriptedPlayer.Smallest(t => t == BlockType.Block1), tapBoosters: false);
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<NoMovesOrTimePopup>().Any(), 60 * 10), "the level never ran out");
        var scene = h.Scene;
        Assert.Equal(0, scene.currentLimit);
        // At least one goal must be open, which shows that the level was lost and not won on its
        // last move.
        Assert.False(scene.level.goals.All(g => g.IsComplete(scene.gameState)));

        scene.currentPopups.OfType<NoMovesOrTimePopup>().Single().OnExitButtonPressed();
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<LosePopup>().Any(), 60 * 5));
        scene.currentPopups.OfType<LosePopup>().Single().OnMapButtonPressed();
        Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<LevelScene>() != null, 60 * 10), "the map never came");
        // Giving up leaves the frontier where it was, so the map offers level 5 again.
        Assert.Equal(5, h.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_timed_shipped_level_left_alone_runs_out_of_time()
    {
        var h = GameHarness.Boot(12);
        Assert.Equal(LimitType.Time, h.Scene.level.limitType);
        // Dividing 125 seconds by the length of a frame gives the frame limit; the level's clock
        // must run out within it, with no taps made.
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<NoMovesOrTimePopup>().Any(), (int)(125 / GameHarness.Step)));
        Assert.Equal("00:00", h.Scene.gameUi!.limitText!.text);
        Assert.Contains(((RecordingAnalytics)h.Scene.analytics).Events, e => e.Name == nameof(IAnalytics.LogFailLevelEvent) && e.Values[1] == "Level_12");
    }
}
