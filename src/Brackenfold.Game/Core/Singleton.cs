namespace Brackenfold.Core;

/// <summary>
/// A plain service object made on first use with its non-public parameterless constructor.
/// Concurrent first reads (the remote chain runs on a worker) get the same object.
/// </summary>
public abstract class Singleton<T> where T : class
{
    private static readonly Lazy<T> _instance =
        new(static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!, LazyThreadSafetyMode.ExecutionAndPublication);

    public static T Instance => _instance.Value;
}
