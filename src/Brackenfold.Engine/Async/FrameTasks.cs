namespace Brackenfold.Engine.Async;

/// <summary>Awaitable waits measured on the frame loop rather than the thread pool's timers.</summary>
public sealed class FrameTasks
{
    private readonly World _world;
    private readonly List<(double at, bool scaled, TaskCompletionSource tcs)> _delays = new();
    private readonly List<TaskCompletionSource> _nextFrame = new();

    internal FrameTasks(World world) => _world = world;

    /// <summary>Completes after the given scaled seconds of game time.</summary>
    public Task Delay(float seconds, bool scaled = true)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        var now = scaled ? _world.Time.time : _world.Time.unscaledTime;
        lock (_delays) _delays.Add((now + seconds, scaled, tcs));
        return tcs.Task;
    }

    public Task NextFrame()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        lock (_nextFrame) _nextFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>
    /// Runs work on a worker thread; the caller's <c>await</c> comes back to the main thread
    /// through the frame loop's context.
    /// </summary>
    public Task<T> RunOnWorker<T>(Func<T> work) => Task.Run(work);
    public Task RunOnWorker(Func<Task> work) => Task.Run(work);

    /// <summary>
    /// Reads a file (a level, the configuration) off the frame loop, so a frame never waits for
    /// the disk. A headless run reads it at once instead: its frames take no wall time, so a
    /// worker would finish after a number of frames that depends on how busy the machine is.
    /// </summary>
    public Task<T> Load<T>(Func<T> work)
    {
        if (LoadsInline) return Task.FromResult(work());
        Interlocked.Increment(ref _loadsInFlight);
        return Task.Run(() =>
        {
            try { return work(); }
            finally { Interlocked.Decrement(ref _loadsInFlight); }
        });
    }

    private int _loadsInFlight;

    /// <summary>Reads started with <see cref="Load{T}"/> that have not finished yet.</summary>
    public int LoadsInFlight => Volatile.Read(ref _loadsInFlight);

    /// <summary>Whether <see cref="Load{T}"/> runs its work on the calling thread (set by the headless host).</summary>
    public bool LoadsInline { get; set; }

    internal void Tick()
    {
        if (_nextFrame.Count > 0)
        {
            TaskCompletionSource[] ready;
            lock (_nextFrame) { ready = _nextFrame.ToArray(); _nextFrame.Clear(); }
            foreach (var t in ready) t.TrySetResult();
        }
        if (_delays.Count == 0) return;
        List<TaskCompletionSource>? due = null;
        lock (_delays)
        {
            for (var i = _delays.Count - 1; i >= 0; i--)
            {
                var d = _delays[i];
                var now = d.scaled ? _world.Time.time : _world.Time.unscaledTime;
                if (now + 1e-6 < d.at) continue;
                (due ??= new()).Add(d.tcs);
                _delays.RemoveAt(i);
            }
        }
        if (due == null) return;
        for (var i = due.Count - 1; i >= 0; i--) due[i].TrySetResult();
    }
}
