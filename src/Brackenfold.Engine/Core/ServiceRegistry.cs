using System.Collections.Concurrent;

namespace Brackenfold.Engine;

/// <summary>
/// The long-lived services of one world (the profile, the game manager, the texts, the sound
/// manager, the connection monitor, ...), one per type. A test, a tool and the game each make their
/// own world, so each gets its own services and none can see another's.
/// </summary>
/// <remarks>
/// Reads are lock-free: the remote chain and the connection probe read services from workers while
/// the frame loop runs. A component registered here stops being found once it is destroyed, so a
/// service torn down with its scene never serves a late caller.
/// </remarks>
public sealed class ServiceRegistry
{
    private readonly ConcurrentDictionary<Type, object> _byType = new();

    /// <summary>The service registered as <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var service)) return null;
        if (service is Component { Alive: false }) return null;
        return (T)service;
    }

    /// <summary>The service registered as <typeparamref name="T"/>; a missing one is a wiring fault.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered on this world.");

    public bool Has<T>() where T : class => Get<T>() != null;

    /// <summary>Makes <paramref name="service"/> the world's <typeparamref name="T"/>, replacing any other.</summary>
    public T Set<T>(T service) where T : class
    {
        _byType[typeof(T)] = service;
        return service;
    }

    /// <summary>
    /// Registers <paramref name="service"/> unless a live <typeparamref name="T"/> already serves;
    /// false means a duplicate, which the caller leaves inert.
    /// </summary>
    public bool TryAdd<T>(T service) where T : class
    {
        while (true)
        {
            if (_byType.TryAdd(typeof(T), service)) return true;
            if (!_byType.TryGetValue(typeof(T), out var current)) continue;
            if (ReferenceEquals(current, service)) return true;
            if (current is not Component { Alive: false }) return false;
            // The registered one was destroyed: the newcomer takes its place.
            if (_byType.TryUpdate(typeof(T), service, current)) return true;
        }
    }

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        var existing = Get<T>();
        if (existing != null) return existing;
        var made = create();
        return TryAdd(made) ? made : Get<T>() ?? Set(made);
    }

    /// <summary>
    /// As <see cref="GetOrAdd{T}(Func{T})"/>, with what the maker needs passed in: a static maker
    /// captures nothing, so asking for a service that exists allocates nothing (a closure over a
    /// parameter is made on every call, whether it runs or not).
    /// </summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> create) where T : class
    {
        var existing = Get<T>();
        if (existing != null) return existing;
        var made = create(state);
        return TryAdd(made) ? made : Get<T>() ?? Set(made);
    }

    /// <summary>Unregisters <paramref name="service"/> if it is the one serving; a stranger leaves it alone.</summary>
    public bool Remove<T>(T service) where T : class =>
        _byType.TryRemove(new KeyValuePair<Type, object>(typeof(T), service));
}
