using Brackenfold.Core.Platform;
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>The cloud SDK's readiness; the remote configuration waits for it.</summary>
public sealed class CloudServices
{
    private readonly TaskCompletionSource _initializedCompletion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile ICloudSdk _sdk = new LocalCloudSdk();

    private CloudServices() { }

    /// <summary>The cloud services of the running world.</summary>
    public static CloudServices Instance => In(GameServices.CurrentWorld);

    public static CloudServices In(World world) => world.Services.GetOrAdd(static () => new CloudServices());

    internal static CloudServices CreateForTests(ICloudSdk sdk) => new() { _sdk = sdk };

    public ICloudSdk Sdk
    {
        get => _sdk;
        set => _sdk = value;
    }

    public Task Initialized => _initializedCompletion.Task;

    /// <summary>One attempt.</summary>
    public async Task<bool> Initialize()
    {
        var status = await _sdk.CheckAndFixDependencies();
        if (status != CloudDependencyStatus.Available)
        {
            Logger.Instance.LogError($"Could not resolve all dependencies! Status is {status}");
            return false;
        }
        _sdk.EnableCrashReporting(uncaughtExceptionsAreFatal: true);
        _initializedCompletion.TrySetResult();
        return true;
    }
}

public static class CloudServicesExtensions
{
    public const float RetrySeconds = 5f;

    /// <summary>Tries until the SDK is ready, every 5 seconds; <paramref name="delay"/> waits on the frame loop.</summary>
    public static async Task CompleteInitialize(this CloudServices services, Func<float, Task> delay)
    {
        while (!await services.Initialize()) await delay(RetrySeconds);
    }
}
