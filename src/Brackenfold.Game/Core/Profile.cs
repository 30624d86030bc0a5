using Brackenfold.Engine;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Core;

/// <summary>
/// The player's typed, observable values that outlive a run. Each property is its own entry of
/// the preferences store under its key; composite values are kept as JSON text.
/// </summary>
public class Profile
{
    private readonly IPreferences _preferences;
    private readonly Action<string>? _log;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IProfileValueHandler> _valueHandlers = new();
    private readonly TaskCompletionSource<bool> _loadedCompletion =
        new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _loaded;

    /// <param name="localNow">The device's local "now", used where a stored date-time is unreadable.</param>
    public Profile(IPreferences preferences, Func<DateTime> localNow, Action<string>? log = null)
    {
        _preferences = preferences;
        _log = log;
        BindPropertyHandler(new ProfileBoolHandler(preferences));
        BindPropertyHandler(new ProfileIntHandler(preferences));
        BindPropertyHandler(new ProfileFloatHandler(preferences));
        BindPropertyHandler(new ProfileStringHandler(preferences));
        BindPropertyHandler(new ProfileDateTimeHandler(preferences, localNow));
        BindPropertyHandler(new ProfileValueHandler<List<string>>(preferences, log));
    }

    public Profile(IPreferences preferences, IClock clock, Action<string>? log = null)
        : this(preferences, () => clock.Now, log)
    {
    }

    /// <summary>The profile of the running world, once <see cref="Register(World)"/> made it so.</summary>
    public static Profile? Instance => World.Current?.Services.Get<Profile>();

    public IPreferences Preferences => _preferences;

    /// <summary>Completes with true once the stored values have been read for the first time.</summary>
    public Task<bool> Loaded => _loadedCompletion.Task;

    public bool IsLoaded => _loaded;

    public event Action<Profile>? PreLoading;
    public event Action<Profile>? PostLoading;
    public event Action<Profile>? PreSaving;
    public event Action<Profile>? PostSaving;

    /// <summary>
    /// Makes this profile the world's one profile unless another already is; a later duplicate
    /// stays inert so it never competes for the same keys.
    /// </summary>
    public bool Register(World world) => world.Services.TryAdd(this);

    /// <summary>Gives up the world's profile slot if this profile holds it.</summary>
    public void Unregister(World world) => world.Services.Remove(this);

    /// <summary>The property under <paramref name="id"/>, created with the given default on first use.</summary>
    public ProfileProperty<T> Property<T>(string id, T defaultValue = default!, IProfilePropertyHandler<T>? handler = null)
    {
        if (_values.TryGetValue(id, out var existing))
        {
            return existing as ProfileProperty<T> ?? throw new InvalidOperationException(
                $"Profile key \"{id}\" holds {existing.GetType().GenericTypeArguments[0].Name}, not {typeof(T).Name}");
        }
        var property = new ProfileProperty<T>(defaultValue, handler);
        _values.Add(id, property);
        return property;
    }

    public bool HasProperty(string id) => _values.ContainsKey(id);

    public IReadOnlyCollection<string> PropertyIds => _values.Keys;

    public void BindPropertyHandler<T>(AProfileValueHandler<T> handler) =>
        _valueHandlers[typeof(ProfileProperty<T>)] = handler;

    /// <summary>Loads on the first call, then saves every call; the only public way to load and save.</summary>
    public void Synchronize()
    {
        if (!_loaded)
        {
            try
            {
                Raise(PreLoading, nameof(PreLoading));
                Load();
            }
            finally
            {
                // Start-up waits on this: whatever went wrong while reading, the game must go on.
                _loaded = true;
                _loadedCompletion.TrySetResult(true);
            }
            Raise(PostLoading, nameof(PostLoading));
        }
        Raise(PreSaving, nameof(PreSaving));
        Save();
        Raise(PostSaving, nameof(PostSaving));
    }

    protected virtual void Load()
    {
        // Sized now, so that the first save (usually the first win) does not grow it.
        _saveSnapshot.EnsureCapacity(_values.Count + 32);
        foreach (var (id, property, handler) in Bound("read"))
        {
            try
            {
                handler.Load(id, property);
            }
            catch (Exception e)
            {
                _log?.Invoke($"Profile: \"{id}\" could not be read ({e.Message}); keeping its default");
            }
        }
    }

    protected virtual void Save()
    {
        // Saves come at every win, purchase and reward: the snapshot's list is kept between them.
        // A save started from inside a save (a listener) gets a list of its own.
        var bound = _saving ? null : _saveSnapshot;
        _saving = true;
        try
        {
            bound = Bound("written", bound);
            for (var i = 0; i < bound.Count; i++) bound[i].Handler.Save(bound[i].Id, bound[i].Property);
        }
        finally
        {
            if (ReferenceEquals(bound, _saveSnapshot)) _saving = false;
            bound?.Clear();
        }
        _preferences.Save();
    }

    private readonly List<(string Id, object Property, IProfileValueHandler Handler)> _saveSnapshot = new();
    private bool _saving;

    // The declarations hang on PreLoading: one failing listener must not keep the others from
    // declaring their keys, or the next save would write defaults over the player's values.
    private void Raise(Action<Profile>? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<Profile>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                _log?.Invoke($"Profile: a {name} listener failed ({e.Message})");
            }
        }
    }

    private List<(string Id, object Property, IProfileValueHandler Handler)> Bound(string verb,
        List<(string Id, object Property, IProfileValueHandler Handler)>? into = null)
    {
        // A Changed listener may declare new properties while we read; walk a snapshot.
        var bound = into ?? new List<(string, object, IProfileValueHandler)>(_values.Count);
        foreach (var (id, property) in _values)
        {
            if (_valueHandlers.TryGetValue(property.GetType(), out var handler)) bound.Add((id, property, handler));
            else _log?.Invoke($"Profile: no value handler for {property.GetType().Name}; \"{id}\" is not {verb}");
        }
        return bound;
    }
}
