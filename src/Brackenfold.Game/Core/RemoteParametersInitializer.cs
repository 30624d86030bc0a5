using Brackenfold.Engine;
using Brackenfold.Engine.Async;

namespace Brackenfold.Core;

/// <summary>
/// The background chain that brings in the remote tuning: wait for the cloud SDK, fetch until it
/// works, then apply the records to the profile and unpack a level pack. It starts on a worker
/// so start-up never waits for it; whatever touches the profile or the store goes back to the
/// main thread.
/// </summary>
public sealed class RemoteParametersInitializer : Component
{
    public RemoteParametersConfig _config = new();
    public CloudServices? cloudServices;
    public RemoteParameters? remoteParameters;
    /// <summary>Unpacks a downloaded level pack once the settings are in; runs on the main thread.</summary>
    public Func<Task>? levelPackUnpacker;

    /// <summary>The running chain (tests wait on it).</summary>
    public Task? Chain { get; private set; }

    protected override void Awake()
    {
        var world = World;
        var cloud = cloudServices ?? CloudServices.In(world);
        var parameters = remoteParameters ?? RemoteParameters.In(world);
        var config = _config;
        var unpacker = levelPackUnpacker;
        Chain = world.Tasks.RunOnWorker(() => Run(world, cloud, parameters, config, unpacker));
    }

    private static async Task Run(World world, CloudServices cloud, RemoteParameters parameters, RemoteParametersConfig config, Func<Task>? unpacker)
    {
        try
        {
            await cloud.Initialized;
            _ = parameters.CompleteFetch(config, s => world.Tasks.Delay(s, scaled: false));
            await parameters.Fetched;
            await MainThread.Run(world, () =>
            {
                if (world.Services.Get<Profile>() is { } profile)
                {
                    RemoteGameSettingsUpdater.Apply(profile, parameters, world.Log.Warning);
                    RemoteAdsSettingsUpdater.Apply(profile, parameters, world.Log.Warning);
                }
                return Task.CompletedTask;
            });
            if (unpacker != null) await MainThread.Run(world, unpacker);
        }
        catch (Exception e)
        {
            world.Log.Error("Remote configuration chain stopped: " + e.Message);
        }
    }
}
