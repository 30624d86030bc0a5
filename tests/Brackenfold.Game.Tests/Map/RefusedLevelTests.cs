/*
 * Feeds the game level JSON that stops in the middle of an object and checks how the refusal
 * reaches the player. One test goes through the map's level popup, the other boots the play scene
 * with the broken level; both expect an alert that names the level. Nothing moves until the host
 * runs frames, so each check follows a run long enough for the state to change.
 */
using Brackenfold.Core;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Map;

/// <summary>A level file the game refuses never leaves the player bouncing between the map and the play scene without a word.</summary>
[Collection(GameHarness.Collection)]
public class RefusedLevelTests
{
    [Fact]
    public void Play_on_a_refused_level_keeps_the_player_on_the_map_with_the_reason()
    {
        var f = MapFixture.Open(5, save: h => h.Overrides.Texts["Levels/5"] = "{ \"id\": 5, ");
        f.RunUntilSettled();
        // The second round shows that closing the alert leaves the map able to refuse the same
        // level again.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            f.Map.OpenLevelPopup();
            f.H.Host.RunFrames(30);
            var alert = f.World.FindObjectOfType<AlertPopup>();
            Assert.NotNull(alert);
            Assert.Contains("Level 5", alert!.bodyText?.text);
            Assert.Null(f.Popup<StartGamePopup>());
            alert.Close();
            f.H.Host.RunFrames(30);
        }
        // Gives a late scene change time to happen, so the check below would catch one.
        f.H.Host.RunSeconds(2);
        Assert.Equal(LevelScene.SceneName, f.World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_refused_level_started_directly_says_so_once_and_goes_back_to_the_map()
    {
        // Map templates are registered before the start because this run has to end in the map
        // scene.
        var h = GameHarness.BootLevel("{ \"id\": 7, ", 7, beforeStart: g => MapTemplates.Register(g.World), allowMissing: true);
        h.Host.RunFrames(10);
        var alert = h.World.FindObjectOfType<AlertPopup>()!;
        Assert.NotNull(alert);
        Assert.Contains("Level 7", alert.bodyText?.text);
        Assert.Equal(GameScene.SceneName, h.World.Scenes.ActiveScene.name);
        alert.Close();
        h.Host.RunFrames(2);
        Assert.Null(h.World.FindObjectOfType<AlertPopup>());
        Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<LevelScene>() != null, 60 * 5), "never went back to the map");
        h.Host.RunFrames(30);
        Assert.Null(h.World.FindObjectOfType<AlertPopup>());
    }
}
