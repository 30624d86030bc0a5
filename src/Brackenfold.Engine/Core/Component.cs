using System.Collections;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The lifecycle callbacks follow the game's rules:
/// every component of a new scene or template copy gets <see cref="Awake"/> before any gets
/// <see cref="Start"/>; <see cref="OnEnable"/>/<see cref="OnDisable"/> follow activation of the
/// object and its parents; <see cref="OnDestroy"/> runs at the end of the frame that destroyed it.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public Time Time => World.Time;
    public IClock Clock => World.Clock;
    public IRandom Random => World.Random;
    public global::Brackenfold.Engine.Input.PointerInput Input => World.Input;

    internal bool Awoken;
    internal bool Started;
    /// <summary>Already waiting in the start queue (a flag, so a big batch is not searched once per component).</summary>
    internal bool QueuedForStart;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    /// <summary>Its owner calls it each frame instead of the frame loop (an effect stepped by the burst it belongs to).</summary>
    internal bool SteppedByOwner;
    /// <summary>0 until asked, then <see cref="Lifecycle"/>'s flags: which of Update and LateUpdate the type has (or none).</summary>
    internal byte UpdateKind;
    /// <summary>Running routines of this component, so hiding or destroying it stops just those.</summary>
    internal List<Routine>? OwnedRoutines;

    /// <summary>True until the component or its object is destroyed.</summary>
    public bool Alive => !Destroyed && !gameObject.IsDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Templates may switch a component off before adding it to its object.
            gameObject?.World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !Destroyed && gameObject.activeInHierarchy;

    public string name => gameObject.name;
    public string tag => gameObject.tag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>Starts a routine on a pooled record (the hot path: a reused body starts for free).</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.StartPooled(this, routine);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    public void Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeLater(action, delaySeconds));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
