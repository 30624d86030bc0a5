using Brackenfold.Engine.Hosting;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Tests.Support;

/// <summary>What a player does on the map to start a level, through real taps.</summary>
public static class MapSteps
{
    /// <summary>
    /// Waits for the map to finish its entry, opens the next level's start popup with the map's
    /// Play button (on levels 1–3 it opens by itself) and presses its Play.
    /// </summary>
    public static void PlayNextLevel(HeadlessHost host)
    {
        var world = host.World;
        Assert.True(host.RunUntil(() => world.FindObjectOfType<LevelScene>() is { IsEntryRunning: false }, 60 * 20), "the map never settled");
        if (world.FindObjectOfType<LevelScene>() is { HasOpenPopup: false })
        {
            Assert.True(host.TapUi("PlayButton"), "no Play button on the map");
        }
        PressPlayInStartPopup(host);
    }

    /// <summary>Waits for the start popup and presses its Play.</summary>
    public static void PressPlayInStartPopup(HeadlessHost host)
    {
        var world = host.World;
        Assert.True(host.RunUntil(() => world.FindObjectOfType<StartGamePopup>() != null, 60 * 5), "no start popup");
        host.RunSeconds(0.4f);
        Assert.True(host.TapUi("StartLevelButton"), "no Play in the start popup");
    }
}
