using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Game.Startup;

namespace Brackenfold.Game;

/// <summary>How a program wants the game started.</summary>
public sealed class GameOptions
{
    /// <summary>Developer runs write the game's diagnostics to the log; a shipped build keeps quiet.</summary>
    public bool Verbose { get; init; }
    /// <summary>The scene to open first; the start-up scene unless a tool wants another.</summary>
    public string FirstScene { get; init; } = StartupSetup.PreloaderScene;
    public ICloudSdk? CloudSdk { get; init; }
    public IRemoteConfig? RemoteConfig { get; init; }
}

/// <summary>The one way in: registers every scene and template and opens the start-up scene.</summary>
public static class GameBoot
{
    public static void Start(World world, GameOptions options)
    {
        Logger.In(world).Output = options.Verbose ? world.Log : null;
        CloudServices.In(world).Sdk = options.CloudSdk ?? new LocalCloudSdk();
        RemoteParameters.In(world).Source = options.RemoteConfig ?? new UnavailableRemoteConfig();

        Register(world);
        world.Scenes.LoadScene(options.FirstScene);
    }

    /// <summary>Every scene and template of the game.</summary>
    public static void Register(World world) => GameSetup.Register(world);
}
