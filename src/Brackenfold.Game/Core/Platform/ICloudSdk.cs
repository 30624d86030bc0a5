namespace Brackenfold.Core.Platform;

public enum CloudDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>The cloud SDK's start-up checks and its crash reporter.</summary>
public interface ICloudSdk
{
    /// <summary>Checks (and where it can, repairs) what the SDK needs on this device.</summary>
    Task<CloudDependencyStatus> CheckAndFixDependencies();

    /// <summary>Starts collecting crash reports; uncaught exceptions then count as fatal.</summary>
    void EnableCrashReporting(bool uncaughtExceptionsAreFatal);
}

/// <summary>
/// The desktop has nothing to check; its crash reports are the game's own log, so enabling
/// them changes nothing.
/// </summary>
public sealed class LocalCloudSdk : ICloudSdk
{
    public Task<CloudDependencyStatus> CheckAndFixDependencies() => Task.FromResult(CloudDependencyStatus.Available);

    public void EnableCrashReporting(bool uncaughtExceptionsAreFatal) { }
}
