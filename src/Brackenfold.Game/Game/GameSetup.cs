using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game;

/// <summary>
/// Wires the game's scenes and templates into a world. The desktop program, the tests and the
/// tools all call this, so they play the same game.
/// </summary>
public static class GameSetup
{
    public static void Register(World world)
    {
        Game.Startup.StartupSetup.Register(world);
        world.Scenes.Register(GameScene.SceneName, scene => GameScene.BuildScene(scene, world));
        PieceTemplates.Register(world);
        world.Templates.Register("Popups/" + GameScene.LevelGoalsPopupName, LevelGoalsPopup.Build);
        world.Templates.Register("Popups/" + GameScene.RegenLevelPopupName, RegenLevelPopup.Build);
        EndOfLevelTemplates.Register(world);
        Shop.ShopSetup.Register(world);
        HudTemplates.Register(world);
        MapTopBars.Register(world);
        RewardedAdButton.Register(world);
        RatingPopup.Register(world);
    }

    /// <summary>
    /// The long-lived services start-up makes, for a run that skipped it (a direct start from the
    /// command line, a tool's scene); returns the game manager.
    /// </summary>
    public static PuzzleMatchManager EnsureServices(World world)
    {
        var manager = PuzzleMatchManager.InstanceIn(world);
        if (manager == null)
        {
            // Start-up has not run, so nothing chose the run's language yet (the desktop's --lang)
            // and no profile holds the player's coins, lives and switches; make them as it would.
            new GameObject(world, "Localization").AddComponent<Game.Startup.LocalizationInitializer>();
            new GameObject(world, "Profile").AddComponent<Game.Startup.ProfileInitializer>();
            manager = PuzzleMatchManager.Create(world);
            new GameObject(world, "ProfileSynchronization").AddComponent<Game.Startup.ProfileSynchronizationInitializer>();
        }
        if (Core.IAP.In(world) == null) new GameObject(world, "IAPInitializer").AddComponent<Core.IAPInitializer>();
        return manager;
    }

    /// <summary>
    /// Starts the play scene on level <paramref name="level"/>, making the game manager first when
    /// start-up has not (a direct start from the command line).
    /// </summary>
    public static void StartLevel(World world, int level)
    {
        var manager = EnsureServices(world);
        manager.lastSelectedLevel = level;
        // A brand-new save sends the play scene to level 1; settle that first so the level asked for
        // is the one that opens (the player's progress stays what the scene would have made it).
        var saved = Core.SavedGame.In(world);
        if (saved.NextLevel == 0) saved.NextLevel = 1;
        world.Scenes.LoadSceneAsync(GameScene.SceneName);
    }
}
