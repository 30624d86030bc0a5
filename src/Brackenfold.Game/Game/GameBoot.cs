using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Audio.Synth;
using Brackenfold.Game.Startup;

namespace Brackenfold.Game;

/// <summary>How a program wants the game started.</summary>
public sealed class GameOptions
{
    /// <summary>Developer runs write the game's diagnostics to the log; a shipped build keeps quiet.</summary>
    public bool Verbose { get; init; }
    /// <summary>The scene to open first; the start-up scene unless a tool wants another.</summary>
    public string FirstScene { get; init; } = StartupSetup.PreloaderScene;
    /// <summary>A level to open straight away, skipping start-up (the desktop's --level, the tools, the bench).</summary>
    public int? Level { get; init; }
    public ICloudSdk? CloudSdk { get; init; }
    public IRemoteConfig? RemoteConfig { get; init; }
    /// <summary>The device's local notifications; an in-memory schedule when none is given.</summary>
    public ILocalNotifications? Notifications { get; init; }
    /// <summary>The synthesised sounds; without them the game plays silent (tests, the level tool).</summary>
    public SoundBank? Sounds { get; init; }
}

/// <summary>
/// The composition root: the one place a world becomes the game. The desktop, the level tool,
/// the benches and the tests all come in here, so they play the same game with the same services.
/// </summary>
public static class GameBoot
{
    /// <summary>Wires the game into <paramref name="world"/> and opens its first scene (or level).</summary>
    public static void Start(World world, GameOptions options)
    {
        Install(world, options);
        Open(world, options);
    }

    /// <summary>
    /// Everything but the first scene: the world's services that are not scene objects, every scene
    /// and template, and the sound manager when there are sounds.
    /// </summary>
    public static void Install(World world, GameOptions options)
    {
        Logger.In(world).Output = options.Verbose ? world.Log : null;
        CloudServices.In(world).Sdk = options.CloudSdk ?? new LocalCloudSdk();
        RemoteParameters.In(world).Source = options.RemoteConfig ?? new UnavailableRemoteConfig();
        SavedGame.In(world);
        if (options.Notifications != null) world.Services.Set(options.Notifications);
        else world.Services.GetOrAdd<ILocalNotifications>(static () => new RecordingNotifications());
        GameSetup.Register(world);
        if (options.Sounds != null) SoundSetup.Create(world, options.Sounds);
    }

    /// <summary>
    /// Opens the level asked for, or the first scene. A scene other than start-up (the desktop's
    /// --scene, a tool) gets the services start-up would have made first, so the map's bars show
    /// the player's lives, coins and rubies as after a normal start.
    /// </summary>
    public static void Open(World world, GameOptions options)
    {
        if (options.Level is { } level)
        {
            GameSetup.StartLevel(world, level);
            return;
        }
        if (options.FirstScene == StartupSetup.PreloaderScene || !world.Scenes.Has(options.FirstScene))
        {
            world.Scenes.LoadScene(options.FirstScene);
            return;
        }
        GameSetup.EnsureServices(world);
        // The profile is read at the end of the first frame; the scene opens after it, as it
        // would behind the start-up scene.
        world.Scenes.LoadSceneAsync(options.FirstScene);
    }

    /// <summary>Every scene and template of the game (part of <see cref="Install"/>).</summary>
    public static void Register(World world) => GameSetup.Register(world);
}
