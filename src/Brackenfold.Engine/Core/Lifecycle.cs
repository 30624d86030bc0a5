using System.Reflection;
using System.Runtime.InteropServices;

namespace Brackenfold.Engine;

/// <summary>
/// Runs the component callbacks in the order the game relies on. Objects built in one batch
/// (a scene or a template copy) wake together only when the batch closes, so their creation
/// steps all run before anything of theirs starts.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<GameObject> _batchObjects = new();
    // Sized for a level's busiest moments, so that a new high of pieces and effects on at once
    // (the first booster's effects, a big blast) never grows them mid-play.
    private readonly List<Component> _pendingStart = new(64);
    // Those with an Update, and apart those with a LateUpdate: each loop visits only its own (most have one).
    private readonly List<Component?> _updatables = new(512);
    private readonly List<Component?> _lateUpdatables = new(128);
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _scratch = new();
    private int _batchDepth;
    // Holes left by components switched off; the lists close them up once there are enough to be worth
    // a pass (a settle switches bursts and pieces off on most frames, a few at a time).
    private int _updatableHoles;
    private int _lateUpdatableHoles;
    private readonly Dictionary<Type, byte> _updatesByType = new();

    internal Lifecycle(World world) => _world = world;

    /// <summary>Counts UI elements, canvases and layout exclusions added or removed anywhere: layout groups lay out again then.</summary>
    internal int LayoutShape;

    /// <summary>The version of the world's tree of transforms (see <see cref="Transform"/>).</summary>
    internal readonly TransformTree Transforms = new();

    public int UpdatableCount => _updatables.Count - _updatableHoles + _lateUpdatables.Count - _lateUpdatableHoles;

    /// <summary>Defers waking until the matching <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--_batchDepth > 0) return;
        var built = _batchObjects.ToArray();
        _batchObjects.Clear();
        foreach (var go in built) go.InBatch = false;
        // First every creation step, then every enable: a component may look up a sibling in Awake.
        foreach (var go in built)
            if (!go.IsDestroyed && go.activeInHierarchy)
                foreach (var c in SnapshotComponents(go)) Wake(c);
        foreach (var go in built)
            if (!go.IsDestroyed && go.activeInHierarchy)
                foreach (var c in SnapshotComponents(go)) Enable(c);
    }

    public bool InBatch => _batchDepth > 0;

    internal void Created(GameObject go)
    {
        if (_batchDepth == 0) return;
        go.InBatch = true;
        _batchObjects.Add(go);
    }

    internal void ComponentAdded(Component c)
    {
        // Worked out while the object is built (a level's pools, popups prepared asleep): the
        // reflection behind it allocates, and a pooled object first wakes mid-play.
        if (c.UpdateKind == 0) c.UpdateKind = UpdateKindOf(c.GetType());
        // Only objects built in the batch wait for it; a component added meanwhile to an object
        // that already lives (a kept service, the scene's canvas) would otherwise never wake.
        if (_batchDepth > 0 && c.gameObject.InBatch) return;
        if (!c.gameObject.activeInHierarchy) return;
        Wake(c);
        Enable(c);
    }

    internal void Activate(GameObject root)
    {
        if (_batchDepth > 0 && root.InBatch) return;
        var list = RentList();
        CollectActive(root, list);
        for (var i = 0; i < list.Count; i++) if (!list[i].Destroyed) Wake(list[i]);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Destroyed && c.gameObject.activeInHierarchy) Enable(c);
        }
        ReturnList(list);
    }

    internal void Deactivate(GameObject root)
    {
        var list = RentList();
        CollectAll(root, list);
        for (var i = 0; i < list.Count; i++) Disable(list[i]);
        for (var i = 0; i < list.Count; i++) _world.Routines.StopAll(list[i]);
        ReturnList(list);
    }

    // Pools hide and show pieces and effects all through a settle; the lists for that are reused.
    // A stack of them, because an OnEnable may show another object while the first list is in use.
    // A few made up front: a component waking may hide or show an object of its own (a goal
    // hides its tick), which needs a second list while the first is in use.
    private readonly Stack<List<Component>> _spareLists = new([new(16), new(16), new(16), new(16)]);

    private List<Component> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>(16);

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>Takes a component out of the frame loop's updates (its owner steps it) or puts it back.</summary>
    internal void SetSteppedByOwner(Component c, bool byOwner)
    {
        if (c.SteppedByOwner == byOwner) return;
        c.SteppedByOwner = byOwner;
        if (byOwner && c.UpdateSlot >= 0)
        {
            _updatables[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updatableHoles++;
        }
        else if (!byOwner && c.EnabledCalled && (c.UpdateKind & RunsUpdate) != 0 && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updatables.Count;
            _updatables.Add(c);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.isActiveAndEnabled)
        {
            if (!c.Awoken) Wake(c);
            Enable(c);
        }
        else Disable(c);
    }

    private void Wake(Component c)
    {
        if (c.Awoken || c.Destroyed) return;
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception e) { _world.ReportException(c, nameof(Component.Awake), e); }
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled || !c.enabled || c.Destroyed || !c.Awoken) return;
        c.EnabledCalled = true;
        if (c.UpdateKind == 0) c.UpdateKind = UpdateKindOf(c.GetType());
        if ((c.UpdateKind & RunsUpdate) != 0 && c.UpdateSlot < 0 && !c.SteppedByOwner)
        {
            c.UpdateSlot = _updatables.Count;
            _updatables.Add(c);
        }
        if ((c.UpdateKind & RunsLateUpdate) != 0 && c.LateUpdateSlot < 0)
        {
            c.LateUpdateSlot = _lateUpdatables.Count;
            _lateUpdatables.Add(c);
        }
        if (!c.Started && !c.QueuedForStart)
        {
            c.QueuedForStart = true;
            _pendingStart.Add(c);
        }
        try { c.OnEnable(); }
        catch (Exception e) { _world.ReportException(c, nameof(Component.OnEnable), e); }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.UpdateSlot >= 0)
        {
            _updatables[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updatableHoles++;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdatables[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            _lateUpdatableHoles++;
        }
        try { c.OnDisable(); }
        catch (Exception e) { _world.ReportException(c, nameof(Component.OnDisable), e); }
    }

    internal void RunStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.QueuedForStart = false;
            if (c.Started || c.Destroyed || !c.isActiveAndEnabled) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { _world.ReportException(c, nameof(Component.Start), e); }
        }
        // Components that were not active stay out; Enable queues them again later.
        _pendingStart.Clear();
    }

    internal void RunUpdates()
    {
        var count = _updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c == null || !c.Started) continue;
            try { c.Update(); }
            catch (Exception e) { _world.ReportException(c, nameof(Component.Update), e); }
        }
    }

    internal void RunLateUpdates()
    {
        var count = _lateUpdatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdatables[i];
            if (c == null || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { _world.ReportException(c, nameof(Component.LateUpdate), e); }
        }
        if (WorthClosing(_updatableHoles, _updatables.Count))
        {
            Compact(_updatables, late: false);
            _updatableHoles = 0;
        }
        if (WorthClosing(_lateUpdatableHoles, _lateUpdatables.Count))
        {
            Compact(_lateUpdatables, late: true);
            _lateUpdatableHoles = 0;
        }
    }

    // The loops step over holes for a few frames; the order of what runs is the same either way.
    private static bool WorthClosing(int holes, int count) => holes > 0 && (holes >= 16 || holes * 4 >= count);

    private static void Compact(List<Component?> list, bool late)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            // Those before the first hole stay where they are.
            if (w != r)
            {
                if (late) c.LateUpdateSlot = w;
                else c.UpdateSlot = w;
                list[w] = c;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void MarkDestroy(GameObject go)
    {
        if (go.PendingDestroy || go.IsDestroyed) return;
        go.PendingDestroy = true;
        _pendingDestroy.Add(go);
    }

    internal void MarkDestroy(Component c)
    {
        if (c.Destroyed) return;
        Disable(c);
        c.Destroyed = true;
        try { if (c.Awoken) c.OnDestroy(); }
        catch (Exception e) { _world.ReportException(c, nameof(Component.OnDestroy), e); }
        c.gameObject.RemoveComponent(c);
        _world.Routines.StopAll(c);
    }

    internal void RunDestroys()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    /// <summary>Destroys at once; used when a scene unloads.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = RentList();
        CollectAll(go, all);
        foreach (var c in all) Disable(c);
        foreach (var c in all)
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            try { if (c.Awoken) c.OnDestroy(); }
            catch (Exception e) { _world.ReportException(c, nameof(Component.OnDestroy), e); }
        }
        MarkTreeDestroyed(go);
        if (go.transform.parent != null) go.transform.SetParent(null, false);
        go.Scene.RemoveRoot(go);
        foreach (var c in all) _world.Routines.StopAll(c);
        ReturnList(all);
        _world.Tweens.CancelDestroyed();
    }

    private static void MarkTreeDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        // Index loops: a foreach over the read-only list would box an enumerator per object.
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) MarkTreeDestroyed(children[i].gameObject);
    }

    private static void CollectActive(GameObject go, List<Component> list)
    {
        if (!go.activeInHierarchy) return;
        AddComponentsOf(go, list);
        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++) CollectActive(children[i].gameObject, list);
    }

    private static void CollectAll(GameObject go, List<Component> list)
    {
        AddComponentsOf(go, list);
        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++) CollectAll(children[i].gameObject, list);
    }

    // Pools switch pieces and effects on and off all through a settle, a few components each: a plain
    // copy of the references, without AddRange's interface calls or a store check per element.
    private static void AddComponentsOf(GameObject go, List<Component> list)
    {
        var components = CollectionsMarshal.AsSpan(go.ComponentList);
        if (components.Length == 0) return;
        var at = list.Count;
        CollectionsMarshal.SetCount(list, at + components.Length);
        components.CopyTo(CollectionsMarshal.AsSpan(list)[at..]);
    }

    private IReadOnlyList<Component> SnapshotComponents(GameObject go)
    {
        _scratch.Clear();
        _scratch.AddRange(go.Components);
        return _scratch.ToArray();
    }

    // Which of the two a type overrides: the frame loop calls only those (most components have one).
    private const byte RunsUpdate = 1, RunsLateUpdate = 2, RunsNeither = 4;

    // Per world rather than shared: the frame loop is single-threaded and worlds stay independent.
    private byte UpdateKindOf(Type t)
    {
        if (_updatesByType.TryGetValue(t, out var kind)) return kind;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var u = t.GetMethod(nameof(Component.Update), flags, Type.EmptyTypes);
        var l = t.GetMethod(nameof(Component.LateUpdate), flags, Type.EmptyTypes);
        kind = 0;
        if (u != null && u.DeclaringType != typeof(Component)) kind |= RunsUpdate;
        if (l != null && l.DeclaringType != typeof(Component)) kind |= RunsLateUpdate;
        if (kind == 0) kind = RunsNeither;
        _updatesByType[t] = kind;
        return kind;
    }
}
