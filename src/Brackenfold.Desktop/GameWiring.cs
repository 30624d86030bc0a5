using Brackenfold.Desktop.Scenes;
using Brackenfold.Engine;
using Brackenfold.Game;

namespace Brackenfold.Desktop;

/// <summary>
/// Where the desktop hands the world to the game. The game's start-up scene is loaded when it is
/// registered under <see cref="StartupScene"/>; until then the placeholder shows.
/// </summary>
public static class GameWiring
{
    public const string StartupScene = "Startup";

    public static void Install(World world)
    {
        GameSetup.Register(world);
        world.Scenes.Register(PlaceholderScene.Name, _ => PlaceholderScene.Build(world));
        // Sounds are synthesised once per run; the manager outlives every scene.
        Core.SoundSetup.Create(world);
    }

    /// <summary>Loads the first scene of the run: the level asked for on the command line, or the start-up scene.</summary>
    public static void Start(World world, DesktopOptions options)
    {
        if (options.Level is { } level)
        {
            GameSetup.StartLevel(world, level);
            return;
        }
        world.Scenes.LoadScene(world.Scenes.Has(StartupScene) ? StartupScene : PlaceholderScene.Name);
    }
}
