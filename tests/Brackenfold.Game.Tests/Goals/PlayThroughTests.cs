using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>Shipped levels played from the goals popup to their end with scripted taps.</summary>
[Collection(GameHarness.Collection)]
public class PlayThroughTests
{
    [Fact]
    public void Level_one_is_won_with_stars_and_the_award()
    {
        var h = GameHarness.Boot(1, beforeStart: h => h.Preferences.SetInt(StoredKeys.NextLevel, 1));
        var taps = ScriptedPlayer.PlayUntilEnd(h, t => t == BlockType.Block1);
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), "no win popup after " + taps + " taps");
        var scene = h.Scene;
        var win = scene.currentPopups.OfType<WinPopup>().Single();
        Assert.Equal(0, scene.currentLimit);
        Assert.Equal(LevelResults.Stars(scene.level, scene.gameState.score), win.stars);
        Assert.Equal(2, h.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.Equal(win.stars, h.Preferences.GetInt(StoredKeys.LevelStars(1)));
        Assert.Equal(scene.gameState.score, h.Preferences.GetInt(StoredKeys.LevelScore(1)));
        Assert.Contains("BoosterAward", h.Sounds.Played);
        Assert.Empty(h.Errors);
    }
}
