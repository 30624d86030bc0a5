using Brackenfold.Desktop.Scenes;
using Brackenfold.Engine;
using Brackenfold.Engine.Audio.Synth;
using Brackenfold.Game;

namespace Brackenfold.Desktop;

/// <summary>
/// Where the desktop hands the world to the game. The game's start-up scene is loaded when it is
/// registered under <see cref="StartupScene"/>; without it the placeholder shows, which also stays
/// registered as the check of every kind of drawing.
/// </summary>
public static class GameWiring
{
    public const string StartupScene = Game.Startup.StartupSetup.PreloaderScene;

    /// <summary>
    /// Synthesises the game's sounds, or reads them back from the cache in the data folder when
    /// their recipes are unchanged; work that can run while the window opens.
    /// </summary>
    public static SoundBank LoadSounds(Action<string> log, string? cacheFolder = null) =>
        SoundBank.Load(Core.SoundSetup.DefaultFolder, [.. Core.SoundNames.Effects, .. Core.SoundNames.MusicTracks], log,
            cache: cacheFolder == null ? null : new Engine.Audio.Synth.SoundCache(cacheFolder));

    public static void Install(World world, SoundBank? sounds = null)
    {
        // Sounds are synthesised once per run; the manager outlives every scene.
        var settings = Core.AppSettings.Load(world.Resources.Texts, world.Log);
        GameBoot.Install(world, new GameOptions
        {
            Sounds = sounds ?? LoadSounds(world.Log.Warning),
            RemoteConfig = new Core.Platform.HttpRemoteConfig(world.Platform, settings.remote_config_url, world.Log.Info),
        });
        world.Scenes.Register(PlaceholderScene.Name, _ => PlaceholderScene.Build(world));
    }

    /// <summary>Loads the first scene of the run: the level or scene asked for on the command line, or the start-up scene.</summary>
    public static void Start(World world, DesktopOptions options)
    {
        var scene = options.Scene;
        if (scene != null && !world.Scenes.Has(scene))
        {
            world.Log.Warning($"There is no scene '{scene}'; starting as usual.");
            scene = null;
        }
        if (scene == PlaceholderScene.Name)
        {
            // The drawing check is the desktop's own and needs nothing of the game.
            world.Scenes.LoadScene(scene);
            return;
        }
        if (options.Level != null || (scene != null && scene != StartupScene))
        {
            // Start-up is skipped, but the store and the shop still need to know whether the
            // player is online, as they would after a normal start.
            new GameObject(world, "InternetConnection").AddComponent<Core.InternetConnectionInitializer>();
            GameBoot.Open(world, new GameOptions { Level = options.Level, FirstScene = scene ?? StartupScene });
            return;
        }
        world.Scenes.LoadScene(world.Scenes.Has(StartupScene) ? StartupScene : PlaceholderScene.Name);
    }
}
