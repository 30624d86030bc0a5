using Brackenfold.Engine;
using Brackenfold.Engine.Async;
using Brackenfold.Engine.Hosting;

namespace Brackenfold.Core;

public enum InternetConnectionState
{
    None = 0,
    Connected = 1,
    Unconnected = 2,
}

/// <summary>
/// Whether the device is online, by fetching a well-known page now and then. Purchases and some
/// buttons follow it; <see cref="InternetConnectionState.None"/> (not probed yet) counts as offline.
/// </summary>
public sealed class InternetConnection
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    public const float CheckInterval = 15f;

    private InternetConnectionState _state = InternetConnectionState.None;
    private bool _checking;
    private World? _world;
    private string _probeAddress = "";
    private TimeSpan _timeout = DefaultTimeout;
    private int _generation;
    private IDisposable? _loop;
    private ProbeRun? _spare;
    private Action? _loopTick;

    private InternetConnection() { }

    /// <summary>The connection monitor of the running world.</summary>
    public static InternetConnection Instance => In(GameServices.CurrentWorld);

    public static InternetConnection In(World world) => world.Services.GetOrAdd(static () => new InternetConnection());

    /// <summary>A monitor of its own, for tests that drive one without a world's registry.</summary>
    internal static InternetConnection CreateForTests() => new();

    /// <summary>Raised with the new state, only when it changes.</summary>
    public event Action<InternetConnectionState>? StateUpdated;

    public InternetConnectionState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            StateUpdated?.Invoke(value);
        }
    }

    public bool IsConnected => _state == InternetConnectionState.Connected;
    public bool IsChecking => _checking;

    /// <summary>Which world's network and frame loop to use, and the page to probe.</summary>
    public void Configure(World world, string probeAddress, TimeSpan? timeout = null)
    {
        _world = world;
        _probeAddress = probeAddress;
        _timeout = timeout ?? DefaultTimeout;
        // A loop or probe started before a new configuration no longer counts.
        _loop?.Dispose();
        _loop = null;
        _generation++;
        _checking = false;
    }

    /// <summary>One probe; returns at once if another is in flight.</summary>
    public Task Check()
    {
        var world = _world;
        return world == null ? Task.CompletedTask : MainThread.Run(world, () => Start(world, waited: true) ?? Task.CompletedTask);
    }

    /// <summary>Probes now and then every 15 seconds of real time for the rest of the run.</summary>
    public void StartChecking()
    {
        var world = _world;
        if (world == null) return;
        _loop?.Dispose();
        // The loop's turns allocate nothing on the frame loop: the request is made on a worker,
        // and the answer only changes a field unless the state changes.
        _loop = world.Tasks.Every(CheckInterval, _loopTick ??= LoopTick);
    }

    private void LoopTick()
    {
        if (_world is { } world) Start(world, waited: false);
    }

    // On the main thread. The task ends when the answer is in; null when a probe is already in
    // flight or nobody waits for this one.
    private Task? Start(World world, bool waited)
    {
        if (_checking) return null;
        _checking = true;
        var run = _spare is { Busy: false } ? _spare : _spare = new ProbeRun(this);
        run.Begin(world, _probeAddress, _timeout, _generation, waited);
        ThreadPool.UnsafeQueueUserWorkItem(run, preferLocal: false);
        return run.Done?.Task;
    }

    // Back on the main thread with a probe's answer.
    private void Landed(ProbeRun run, World world)
    {
        var done = run.Done;
        run.Done = null;
        run.Busy = false;
        if (run.Generation == _generation)
        {
            _checking = false;
            var state = run.Error == null ? InternetConnectionState.Connected : InternetConnectionState.Unconnected;
            // Told once per change: a probe every 15 seconds would otherwise fill the log.
            if (state != _state)
            {
                if (run.Error == null) Logger.In(world).LogInfo($"Internet connection is \"{state}\"!");
                else Logger.In(world).LogInfo($"Internet connection is \"{state}\"! Error is \"{run.Error}\"");
            }
            State = state;
        }
        done?.TrySetResult();
    }

    /// <summary>One probe's request, made on a worker; kept and reused for the next probe.</summary>
    private sealed class ProbeRun(InternetConnection owner) : IThreadPoolWorkItem
    {
        public bool Busy;
        public int Generation;
        public string? Error;
        public TaskCompletionSource? Done;
        private World? _world;
        private string _address = "";
        private TimeSpan _timeout;

        public void Begin(World world, string address, TimeSpan timeout, int generation, bool waited)
        {
            Busy = true;
            _world = world;
            _address = address;
            _timeout = timeout;
            Generation = generation;
            Error = null;
            Done = waited ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        }

        public void Execute() => _ = Run();

        private async Task Run()
        {
            var world = _world!;
            string? error;
            try
            {
                // Only the answer's status counts: the body is never read, so a server that sends
                // an endless one costs nothing.
                var answer = _address.Length == 0 ? null : await world.Platform.HttpFetch(_address, HttpLimits.Probe(_timeout)).ConfigureAwait(false);
                error = answer == null ? "no probe address is set" : answer.IsOk ? null : answer.Error;
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            Error = error;
            world.Context.Post(static state => ((ProbeRun)state!).Land(), this);
        }

        private void Land() => owner.Landed(this, _world!);
    }
}
