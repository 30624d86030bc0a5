using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Startup;

/// <summary>
/// Makes the game's profile on the saved game of this world and keeps it for the whole run.
/// A second start-up scene finds it in place and stays inert.
/// </summary>
public sealed class ProfileInitializer : Component
{
    public Profile? profile;

    protected override void Awake()
    {
        var existing = World.Services.Get<Profile>();
        if (existing != null)
        {
            profile = existing;
            return;
        }
        var log = World.Log;
        profile = new Profile(World.Preferences, () => Clock.Now, log.Warning);
        World.Services.Set(profile);
        World.DontDestroyOnLoad(gameObject);
        World.ApplicationQuit += SaveOnQuit;
        World.ApplicationPause += SaveOnPause;
    }

    protected override void OnDestroy()
    {
        World.ApplicationQuit -= SaveOnQuit;
        World.ApplicationPause -= SaveOnPause;
    }

    // Coins or lives won since the last scene change must not vanish with the window.
    private void SaveOnQuit() => SaveIfLoaded();

    private void SaveOnPause(bool paused)
    {
        if (paused) SaveIfLoaded();
    }

    private void SaveIfLoaded()
    {
        if (profile is { IsLoaded: true }) SavedGame.In(World).SaveNow();
    }
}

/// <summary>
/// Declares the profile values and runs the first load and save. It waits for the end of the
/// first frame so every service that listens for the one-time PostLoading has subscribed.
/// </summary>
public sealed class ProfileSynchronizationInitializer : Component
{
    protected override void Start() => StartCoroutine(SynchronizeAtEndOfFrame());

    private IEnumerator SynchronizeAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        var profile = World.Services.Get<Profile>();
        if (profile == null || profile.IsLoaded) yield break;
        var world = World;
        new ProfileSynchronization(profile, () => ReadConfiguration(world), world.Log.Warning).Start();
    }

    private static ProfileConfiguration ReadConfiguration(World world)
    {
        var config = new GameConfigurationLoader(world.Resources.Texts, world.Log).Load()
            ?? throw new InvalidDataException("game_configuration is missing or damaged");
        return new ProfileConfiguration(config.maxLives, config.initialCoins);
    }
}
