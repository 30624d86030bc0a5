using Brackenfold.Engine;
using Brackenfold.Engine.Async;

namespace Brackenfold.Core;

/// <summary>Starts the cloud SDK and keeps trying in the background until it is ready.</summary>
public sealed class CloudServicesInitializer : Component
{
    public CloudServices? cloudServices;

    protected override void Awake()
    {
        var services = cloudServices ?? CloudServices.In(World);
        var world = World;
        // The retry waits on the frame loop, so the attempts belong on the main thread.
        _ = MainThread.Run(world, () => Run(world, services));
    }

    private static async Task Run(World world, CloudServices services)
    {
        try
        {
            await services.CompleteInitialize(s => world.Tasks.Delay(s, scaled: false));
        }
        catch (Exception e)
        {
            Logger.In(world).LogError("Cloud services stopped trying: " + e.Message);
        }
    }
}
