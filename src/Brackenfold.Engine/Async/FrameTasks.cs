namespace Brackenfold.Engine.Async;

/// <summary>Awaitable waits measured on the frame loop rather than the thread pool's timers.</summary>
public sealed class FrameTasks
{
    private readonly World _world;
    private readonly List<(double at, bool scaled, TaskCompletionSource tcs)> _delays = new();
    private readonly List<TaskCompletionSource> _nextFrame = new();

    private readonly List<Repeat> _repeats = new();

    internal FrameTasks(World world) => _world = world;

    /// <summary>
    /// Calls <paramref name="tick"/> on the main thread now and then every <paramref name="seconds"/>
    /// (unscaled unless told), until the result is disposed. Unlike a loop of <see cref="Delay"/>s it
    /// allocates nothing once started, for checks that run the whole session.
    /// </summary>
    public IDisposable Every(float seconds, Action tick, bool scaled = false)
    {
        var repeat = new Repeat(this, Math.Max(seconds, 1e-3f), scaled, tick);
        lock (_repeats) _repeats.Add(repeat);
        return repeat;
    }

    private sealed class Repeat(FrameTasks owner, float seconds, bool scaled, Action tick) : IDisposable
    {
        public readonly float Seconds = seconds;
        public readonly bool Scaled = scaled;
        public readonly Action Tick = tick;
        public double Next = double.NegativeInfinity;
        public bool Stopped;

        public void Dispose()
        {
            Stopped = true;
            lock (owner._repeats) owner._repeats.Remove(this);
        }
    }

    private void RunRepeats()
    {
        // By index: a tick may start or stop repeats; one started now waits for the next frame.
        for (var i = 0; i < _repeats.Count; i++)
        {
            Repeat r;
            lock (_repeats)
            {
                if (i >= _repeats.Count) return;
                r = _repeats[i];
            }
            var now = r.Scaled ? _world.Time.time : _world.Time.unscaledTime;
            if (r.Stopped || now + 1e-6 < r.Next) continue;
            r.Next = now + r.Seconds;
            try { r.Tick(); }
            catch (Exception e) { _world.Log.Error("A repeating check failed: " + e); }
        }
    }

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
        if (_repeats.Count > 0) RunRepeats();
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
