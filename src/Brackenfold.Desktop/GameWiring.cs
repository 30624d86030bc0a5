using Brackenfold.Desktop.Scenes;
using Brackenfold.Engine;

namespace Brackenfold.Desktop;

/// <summary>
/// Where the desktop hands the world to the game. The game's start-up scene is loaded when it is
/// registered under <see cref="StartupScene"/>; until then the placeholder shows.
/// </summary>
public static class GameWiring
{
    public const string StartupScene = "Startup";

    public static void Install(World world, DesktopOptions options)
    {
        world.Scenes.Register(PlaceholderScene.Name, _ => PlaceholderScene.Build(world));
    }

    /// <summary>The first scene of the run.</summary>
    public static string FirstScene(World world) =>
        world.Scenes.Has(StartupScene) ? StartupScene : PlaceholderScene.Name;
}
