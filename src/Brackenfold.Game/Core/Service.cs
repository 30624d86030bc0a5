using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>
/// A scene object that must finish some preparation before its scene may show itself; fades and
/// the play scene wait on <see cref="Initialized"/> of every active one.
/// </summary>
public abstract class Service : Component
{
    private readonly TaskCompletionSource<bool> _initializedCompletion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<bool> Initialized => _initializedCompletion.Task;

    /// <summary>The first call decides; later ones are ignored.</summary>
    public void CompleteInitialization(bool result) => _initializedCompletion.TrySetResult(result);
}
