using Brackenfold.Core.Platform;
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>One named remote value: what the game uses, and the server value it was last reconciled with.</summary>
public sealed class RemoteParameter
{
    public RemoteParameter(string name, string localValue, string remoteValue, bool updatable = true)
    {
        Name = name;
        LocalValue = localValue;
        RemoteValue = remoteValue;
        Updatable = updatable;
    }

    public string Name { get; }
    public string LocalValue { get; private set; }
    public string RemoteValue { get; private set; }
    public bool Updatable { get; }

    /// <summary>
    /// A built-in value wins only while the server still sends the value recorded beside it;
    /// anything else the server sends replaces it.
    /// </summary>
    public void Merge(RemoteParameter other)
    {
        if (other.Name != Name || !Updatable) return;
        if (RemoteValue != other.RemoteValue) LocalValue = other.RemoteValue;
        RemoteValue = other.RemoteValue;
    }
}

/// <summary>The built-in parameter list and whether the server is asked at all.</summary>
public sealed class RemoteParametersConfig
{
    public bool _updatable = true;
    public List<RemoteParameter> _parameters = new();
}

/// <summary>The named remote values, fetched once in the background after start-up.</summary>
public sealed class RemoteParameters
{
    private readonly TaskCompletionSource _fetchedCompletion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile IRemoteConfig _source = new UnavailableRemoteConfig();
    private volatile RemoteParameter[] _parameters = [];

    private RemoteParameters() { }

    /// <summary>The remote parameters of the running world.</summary>
    public static RemoteParameters Instance => In(GameServices.CurrentWorld);

    public static RemoteParameters In(World world) => world.Services.GetOrAdd(static () => new RemoteParameters());

    internal static RemoteParameters CreateForTests(IRemoteConfig source) => new() { _source = source };

    public IRemoteConfig Source
    {
        get => _source;
        set => _source = value;
    }

    public Task Fetched => _fetchedCompletion.Task;
    public bool IsFetched => _fetchedCompletion.Task.IsCompleted;

    /// <summary>The value of the first parameter of that name, or the empty string.</summary>
    public string this[string name] => Parameter(name)?.LocalValue ?? "";

    public RemoteParameter? Parameter(string name)
    {
        foreach (var p in _parameters)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>One attempt; true once the values are in (or the server is not to be asked).</summary>
    public async Task<bool> Fetch(RemoteParametersConfig config)
    {
        var merged = new List<RemoteParameter>(config._parameters);
        _parameters = merged.ToArray();
        if (!config._updatable)
        {
            _fetchedCompletion.TrySetResult();
            return true;
        }
        bool ok;
        try { ok = await _source.Fetch(); }
        catch (Exception e)
        {
            Logger.Instance.LogWarning("Remote configuration fetch failed: " + e.Message);
            ok = false;
        }
        if (!ok) return false;
        foreach (var (key, value) in _source.Values())
        {
            var remote = new RemoteParameter(key, value, value);
            var known = merged.Find(p => p.Name == key);
            if (known != null) known.Merge(remote);
            else merged.Add(remote);
        }
        _parameters = merged.ToArray();
        _fetchedCompletion.TrySetResult();
        return true;
    }
}

public static class RemoteParametersExtensions
{
    public const float RetrySeconds = 5f;

    /// <summary>Fetches until it works, every 5 seconds; <paramref name="delay"/> waits on the frame loop.</summary>
    public static async Task CompleteFetch(this RemoteParameters parameters, RemoteParametersConfig config, Func<float, Task> delay)
    {
        while (!await parameters.Fetch(config)) await delay(RetrySeconds);
    }
}
