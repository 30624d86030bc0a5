using Brackenfold.Engine.Async;
using Brackenfold.Engine.Audio;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Input;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Physics;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Scenes;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine;

/// <summary>Everything a running game owns, handed to it instead of static globals.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }
    public IRandom? Random { get; init; }
    public ILog? Log { get; init; }
    public IPreferences? Preferences { get; init; }
    public ITextSource? Texts { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IPlatform? Platform { get; init; }
}

/// <summary>
/// The engine: time, input, scenes, templates, routines, tweens, UI events, the hit test and the
/// services around them. One frame is <see cref="Tick"/>; backends feed input before it and draw after.
/// </summary>
public sealed class World
{
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new SystemClock();
        Random = options.Random ?? new SeededRandom(Environment.TickCount);
        Log = options.Log ?? new ConsoleLog();
        Preferences = options.Preferences ?? new MemoryPreferences();
        Audio = options.Audio ?? new SilentAudioDevice();
        Platform = options.Platform ?? new NullPlatform();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Templates = new Templates(this);
        Routines = new RoutineScheduler(this);
        Tweens = new Tweener(this);
        UI = new EventSystem(this);
        Tasks = new FrameTasks(this);
        Resources = new ResourceStore(this, options.Texts ?? new MemoryTextSource());
        Context = new MainThreadContext(e => Log.Error("Unhandled error in async game code: " + e));
        MakeCurrent();
    }

    // The world of the code running now: the one whose frame is running, or the one this flow
    // made last. It follows awaits and work handed to the thread pool, so the level tool's
    // parallel worlds and parallel tests each see their own without any per-thread bookkeeping.
    private static readonly AsyncLocal<World?> _current = new();

    /// <summary>
    /// The world of the running code, through which the game's named <c>X.Instance</c> services
    /// resolve. Code that holds a world (every component) asks <see cref="Services"/> directly.
    /// </summary>
    public static World? Current => _current.Value;

    /// <summary>Makes this the world of the running flow (a frame does it itself).</summary>
    public void MakeCurrent()
    {
        // Only on change: setting the slot allocates, and a steady frame must not.
        if (!ReferenceEquals(_current.Value, this)) _current.Value = this;
    }

    /// <summary>The game's long-lived services of this world, one per type.</summary>
    public ServiceRegistry Services { get; } = new();

    public Time Time { get; } = new();
    public IClock Clock { get; }
    public IRandom Random { get; }
    public ILog Log { get; }
    public IPreferences Preferences { get; set; }
    public IAudioDevice Audio { get; set; }
    public IPlatform Platform { get; }
    public PointerInput Input { get; } = new();
    public Screen Screen { get; } = new();
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public RoutineScheduler Routines { get; }
    public Tweener Tweens { get; }
    public EventSystem UI { get; }
    public Physics2D Physics { get; } = new();
    public FrameTasks Tasks { get; }
    public ResourceStore Resources { get; }
    public MainThreadContext Context { get; }
    public Camera? MainCamera { get; set; }

    /// <summary>Raised when the app goes to the background (true) or returns (false).</summary>
    public event Action<bool>? ApplicationPause;
    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? ApplicationFocus;
    /// <summary>Raised once when the app is closing; last chance to save.</summary>
    public event Action? ApplicationQuit;
    /// <summary>Errors caught from game code, for tests that must fail loudly on them.</summary>
    public event Action<Exception>? UnhandledException;

    public void NotifyPause(bool paused) => ApplicationPause?.Invoke(paused);
    public void NotifyFocus(bool focused) => ApplicationFocus?.Invoke(focused);
    public void NotifyQuit() => ApplicationQuit?.Invoke();

    /// <summary>Marks for destruction at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go != null) Lifecycle.MarkDestroy(go);
    }

    public void Destroy(Component? c)
    {
        if (c != null) Lifecycle.MarkDestroy(c);
    }

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    /// <summary>First active object with the name, in the loaded scenes.</summary>
    public GameObject? Find(string name) => FindIn(Scenes.PersistentScene, name) ?? FindIn(Scenes.ActiveScene, name);

    // Index loops throughout: a foreach over the read-only lists would box an enumerator per object.
    private static GameObject? FindIn(Scenes.Scene scene, string name)
    {
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++)
            if (FindIn(roots[i], name) is { } found) return found;
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectOfType<T>(Scenes.PersistentScene, includeInactive) ?? FindObjectOfType<T>(Scenes.ActiveScene, includeInactive);

    private static T? FindObjectOfType<T>(Scenes.Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].GetComponentInChildren<T>(includeInactive) is { } c) return c;
        return null;
    }

    public GameObject? Instantiate(string templatePath, Transform? parent = null) => Templates.Instantiate(templatePath, parent);

    /// <summary>One frame: time, async continuations, scene loads, starts, UI, updates, routines, tweens, late updates, destroys.</summary>
    public void Tick(float realDeltaSeconds)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        MakeCurrent();
        try
        {
            Time.Advance(realDeltaSeconds);
            Tasks.Tick();
            Context.Pump();
            Scenes.Step();
            Lifecycle.RunStarts();
            UI.Process();
            Lifecycle.RunUpdates();
            Routines.Tick();
            Tweens.Tick();
            Lifecycle.RunLateUpdates();
            Routines.TickEndOfFrame();
            Lifecycle.RunDestroys();
            Audio.Update();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void ReportException(Component c, string where, Exception e)
    {
        Log.Error($"{c.GetType().Name}.{where} on '{c.gameObject.name}' failed: {e}");
        UnhandledException?.Invoke(e);
    }
}
