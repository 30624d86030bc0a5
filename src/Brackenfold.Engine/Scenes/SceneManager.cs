namespace Brackenfold.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is a builder that fills a fresh scene with objects; loading replaces
/// the active scene over a few frames and keeps everything marked to survive loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _persistent = new("DontDestroyOnLoad") { isLoaded = true };
    private SceneLoad? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene("Untitled") { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => _persistent;
    public bool IsLoading => _pending != null;

    /// <summary>Raised after a new scene's objects were built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string sceneName, Action<Scene> builder) => _builders[sceneName] = builder;
    public bool Has(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>
    /// Starts loading; the old scene stays until the load completes on a later frame.
    /// An unknown name is logged and yields a load that is already done, so callers never hang.
    /// </summary>
    public SceneLoad LoadSceneAsync(string sceneName)
    {
        var load = new SceneLoad(sceneName);
        if (!_builders.ContainsKey(sceneName))
        {
            _world.Log.Error($"Scene '{sceneName}' is not registered.");
            load.Complete(null);
            return load;
        }
        _pending?.Complete(null);
        _pending = load;
        return load;
    }

    /// <summary>Loads within this call (start-up and tests).</summary>
    public Scene? LoadScene(string sceneName)
    {
        if (!_builders.TryGetValue(sceneName, out var builder))
        {
            _world.Log.Error($"Scene '{sceneName}' is not registered.");
            return null;
        }
        return Replace(sceneName, builder);
    }

    internal void Step()
    {
        var load = _pending;
        if (load == null) return;
        // One frame of "loading" so fades and overlays get to draw before the swap.
        if (!load.Started) { load.Started = true; load.Progress = 0.5f; return; }
        _pending = null;
        var scene = Replace(load.SceneName, _builders[load.SceneName]);
        load.Complete(scene);
    }

    private Scene Replace(string sceneName, Action<Scene> builder)
    {
        var old = ActiveScene;
        foreach (var root in old.rootObjects.ToArray()) _world.Lifecycle.DestroyNow(root);
        old.isLoaded = false;
        var scene = new Scene(sceneName);
        ActiveScene = scene;
        _world.Lifecycle.BeginBatch();
        try { builder(scene); }
        catch (Exception e) { _world.Log.Error($"Building scene '{sceneName}' failed: {e}"); }
        finally
        {
            scene.isLoaded = true;
            _world.Lifecycle.EndBatch();
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent != null) root = root.parent;
        var obj = root.gameObject;
        if (obj.Scene == _persistent) return;
        obj.Scene.RemoveRoot(obj);
        obj.MoveToScene(_persistent);
        _persistent.AddRoot(obj);
    }

    /// <summary>Every scene whose objects are live: the active one and the persistent one.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get { yield return _persistent; yield return ActiveScene; }
    }
}

/// <summary>An asynchronous scene load that routines and async code can wait on.</summary>
public sealed class SceneLoad
{
    private readonly TaskCompletionSource<Scene?> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    public Task<Scene?> Task => _tcs.Task;
    internal bool Started;

    internal void Complete(Scene? scene)
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1;
        _tcs.TrySetResult(scene);
    }
}
