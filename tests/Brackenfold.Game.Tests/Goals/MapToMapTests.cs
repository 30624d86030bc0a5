/*
 * Plays one full round through the real scenes: the map, level 1 with scripted taps, the win
 * popup, and the continue button that leads back to the map. Each stage waits with RunUntil for a
 * condition within a limit of frames, because scenes and popups take several frames to arrive. The
 * last checks read the store the fixture was started with, where the frontier has moved to 2.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Startup;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>The whole game: from the map into a level, won with scripted taps, and back to the map one level on.</summary>
public class MapToMapTests
{
    [Fact]
    public void A_won_level_pays_its_rubies_and_the_map_offers_the_next_one()
    {
        var f = new StartupFixture(StartupFixture.ReturningPlayer(1), realPlayScene: true);
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 30));
        MapSteps.PlayNextLevel(f.Host);
        GameScene? scene = null;
        Assert.True(f.Host.RunUntil(() => (scene = f.World.FindObjectOfType<GameScene>()) is { gameStarted: true }, 60 * 30));
        // SkipTutorial is retried each frame until it reports success, since the taps below need
        // the board.
        Assert.True(f.Host.RunUntil(() => scene!.Tutorials.SkipTutorial(), 60));

        var taps = 0;
        while (!scene!.gameFinished && taps++ < 60)
        {
            // This wait's result is ignored on purpose of the loop's own bound: a pass without a
            // ready board or a tappable group still counts towards the 60, so the loop ends even
            // if the level stalls.
            f.Host.RunUntil(() => scene.AcceptsTaps && scene.IsBoardIdle && scene.boardRoot!.activeSelf, 60 * 10);
            var cell = ScriptedPlayer.BestCell(scene, ScriptedPlayer.Biggest(t => t == BlockType.Block1));
            if (cell >= 0) f.Host.TapWorld(scene.tilePositions[cell]);
        }
        Assert.True(f.Host.RunUntil(() => scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), "no win after " + taps + " taps");
        var win = scene.currentPopups.OfType<WinPopup>().Single();
        Assert.True(win.rewardedMoneyNum > 0);
        Assert.Equal(win.rewardedMoneyNum, Brackenfold.Core.Profile.Instance!.Value<int>(StoredKeys.NumberRubies));

        f.Host.RunSeconds(0.5f);
        Assert.True(f.Host.TapUi("ContinueButton"));
        Assert.True(f.Host.RunUntil(() => f.SceneName == Preloader.LevelSceneName, 60 * 5));
        Assert.Equal(2, f.Store.GetInt(StoredKeys.NextLevel));
        Assert.Equal(1, f.Store.GetInt(StoredKeys.OpenRepeatLevelPopup));
    }
}
