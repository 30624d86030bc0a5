using Brackenfold.Engine;

namespace Brackenfold.Engine.Async;

/// <summary>
/// Runs work on the world's main thread, where the profile, the store and scene objects live.
/// Called from the main thread inside a frame it runs at once; from anywhere else it waits for
/// the next frame's turn.
/// </summary>
public static class MainThread
{
    public static Task Run(World world, Func<Task> work)
    {
        if (SynchronizationContext.Current == world.Context) return work();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Context.Post(async _ =>
        {
            try
            {
                await work();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }, null);
        return done.Task;
    }

    public static Task<T> Run<T>(World world, Func<T> work)
    {
        if (SynchronizationContext.Current == world.Context) return Task.FromResult(work());
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Context.Post(_ =>
        {
            try { done.TrySetResult(work()); }
            catch (Exception e) { done.TrySetException(e); }
        }, null);
        return done.Task;
    }
}
