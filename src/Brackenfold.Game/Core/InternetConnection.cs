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
    private int _loop;
    private int _generation;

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
        _loop++;
        _generation++;
        _checking = false;
    }

    /// <summary>One probe; returns at once if another is in flight.</summary>
    public Task Check()
    {
        var world = _world;
        return world == null ? Task.CompletedTask : MainThread.Run(world, () => Probe(world));
    }

    private async Task Probe(World world)
    {
        if (_checking) return;
        _checking = true;
        var generation = _generation;
        string? error;
        try
        {
            // Only the answer's status counts: the body is never read, so a server that sends an
            // endless one costs nothing.
            var answer = _probeAddress.Length == 0
                ? null
                : await world.Platform.HttpFetch(_probeAddress, HttpLimits.Probe(_timeout));
            error = answer == null ? "no probe address is set" : answer.IsOk ? null : answer.Error;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (generation != _generation) return;
        _checking = false;
        if (error == null)
        {
            State = InternetConnectionState.Connected;
            Logger.In(world).LogInfo($"Internet connection is \"{_state}\"!");
        }
        else
        {
            State = InternetConnectionState.Unconnected;
            Logger.In(world).LogInfo($"Internet connection is \"{_state}\"! Error is \"{error}\"");
        }
    }

    /// <summary>Probes now and then every 15 seconds of real time for the rest of the run.</summary>
    public void StartChecking()
    {
        var world = _world;
        if (world != null) _ = MainThread.Run(world, () => Loop(world));
    }

    private async Task Loop(World world)
    {
        var loop = ++_loop;
        while (loop == _loop)
        {
            try { await Check(); }
            catch (Exception e) { world.Log.Error("Connection check failed: " + e); }
            await world.Tasks.Delay(CheckInterval, scaled: false);
        }
    }
}
