using System.Collections;

namespace Brackenfold.Engine.Routines;

/// <summary>
/// Steps every routine once a frame after the updates. A routine stops with its component: when
/// the component is destroyed or its object leaves the active hierarchy.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly Stack<Routine> _free = new();
    // The lists of the routines each component owns, passed from component to component: a
    // component's first routine must not cost it a list of its own.
    private readonly Stack<List<Routine>> _ownedLists = new();
    private bool _endOfFramePhase;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    /// <summary>Records waiting in the pool for the next pooled start.</summary>
    public int PooledFree => _free.Count;

    /// <summary>
    /// Fills the pools for this many routines running at once, while a level loads: a burst of
    /// routines mid-play (a popup opening as a board settles) then takes records instead of making them.
    /// </summary>
    public void Reserve(int routines)
    {
        _routines.EnsureCapacity(_routines.Count + routines);
        while (_free.Count < routines) _free.Push(new Routine());
        while (_ownedLists.Count < routines) _ownedLists.Push(new List<Routine>(4));
    }

    internal void ReturnOwnedList(List<Routine> list)
    {
        list.Clear();
        _ownedLists.Push(list);
    }

    internal Routine Start(Component owner, IEnumerator body) => Begin(new Routine(owner, body), owner);

    /// <summary>
    /// A routine whose record comes from a pool and goes back to it when done: with a body that is
    /// itself reused, starting one costs nothing once the pool is warm.
    /// </summary>
    internal RoutineHandle StartPooled(Component owner, IEnumerator body)
    {
        Routine r;
        if (_free.Count > 0)
        {
            r = _free.Pop();
            r.Reuse(owner, body);
        }
        else r = new Routine(owner, body) { Pooled = true };
        var handle = new RoutineHandle(r);
        Begin(r, owner);
        if (r.IsDone && !_routines.Contains(r)) _free.Push(r);
        return handle;
    }

    private Routine Begin(Routine r, Component owner)
    {
        if (owner.Destroyed || !owner.gameObject.activeInHierarchy)
        {
            _world.Log.Warning($"Routine not started: '{owner.gameObject.name}' is inactive.");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        (owner.OwnedRoutines ??= _ownedLists.Count > 0 ? _ownedLists.Pop() : new List<Routine>(4)).Add(r);
        // Like a method call: the body runs up to its first wait straight away.
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        var owned = owner.OwnedRoutines;
        if (owned == null) return;
        // Each stop takes itself off the list.
        for (var i = owned.Count - 1; i >= 0; i--)
            if (i < owned.Count) owned[i].Stop();
    }

    private static bool OwnerAlive(Routine r) => !r.Owner.Destroyed && !r.Owner.gameObject.IsDestroyed && r.Owner.gameObject.activeInHierarchy;

    internal void Tick()
    {
        _endOfFramePhase = false;
        Step();
    }

    internal void TickEndOfFrame()
    {
        _endOfFramePhase = true;
        Step();
        _endOfFramePhase = false;
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone)
            {
                // Until the first finished one every routine is already in its place.
                if (kept != i) _routines[kept] = r;
                kept++;
                continue;
            }
            if (r.Pooled) _free.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Step()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (!OwnerAlive(r)) { r.Stop(); continue; }
            if (Ready(r)) Advance(r);
        }
    }

    private bool Ready(Routine r)
    {
        var t = _world.Time;
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame: return _endOfFramePhase;
            case WaitKind.None: return !_endOfFramePhase;
        }
        if (_endOfFramePhase) return false;
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return t.frameCount > r.ResumeFrame;
            case WaitKind.ScaledTime: return t.time >= r.ResumeAt - 1e-6;
            case WaitKind.RealTime: return t.unscaledTime >= r.ResumeAt - 1e-6;
            case WaitKind.Frame: return t.frameCount >= r.ResumeFrame;
            case WaitKind.Until: return ((WaitUntil)r.WaitingOn!).Condition();
            case WaitKind.While: return !((WaitWhile)r.WaitingOn!).Condition();
            case WaitKind.Operation: return ((IAwaitableOperation)r.WaitingOn!).IsDone;
            case WaitKind.Task: return ((Task)r.WaitingOn!).IsCompleted;
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0) { r.Finish(); return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.ReportException(r.Owner, "routine", e);
                r.Finish();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.Stack.Pop();
                continue; // the parent resumes in the same frame
            }
            if (Wait(r, top.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait; false means "no wait, keep running now".</summary>
    private bool Wait(Routine r, object? value)
    {
        var t = _world.Time;
        r.WaitingOn = null;
        switch (value)
        {
            case null:
                r.Kind = WaitKind.NextFrame; r.ResumeFrame = t.frameCount; return true;
            case WaitForSeconds w:
                r.Kind = WaitKind.ScaledTime; r.ResumeAt = t.time + w.Seconds; return true;
            case float f:
                r.Kind = WaitKind.ScaledTime; r.ResumeAt = t.time + f; return true;
            case double d:
                r.Kind = WaitKind.ScaledTime; r.ResumeAt = t.time + d; return true;
            case WaitForSecondsRealtime w:
                r.Kind = WaitKind.RealTime; r.ResumeAt = t.unscaledTime + w.Seconds; return true;
            case WaitFrames w:
                r.Kind = WaitKind.Frame; r.ResumeFrame = t.frameCount + Math.Max(1, w.Frames); return true;
            case int frames:
                r.Kind = WaitKind.Frame; r.ResumeFrame = t.frameCount + Math.Max(1, frames); return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame; return true;
            case WaitUntil w:
                if (w.Condition()) return false;
                r.Kind = WaitKind.Until; r.WaitingOn = w; return true;
            case WaitWhile w:
                if (!w.Condition()) return false;
                r.Kind = WaitKind.While; r.WaitingOn = w; return true;
            case IEnumerator nested:
                r.Stack.Push(nested); r.Kind = WaitKind.None; return false;
            case IAwaitableOperation op:
                if (op.IsDone) return false;
                r.Kind = WaitKind.Operation; r.WaitingOn = op; return true;
            case Task task:
                if (task.IsCompleted) return false;
                r.Kind = WaitKind.Task; r.WaitingOn = task; return true;
            default:
                r.Kind = WaitKind.NextFrame; r.ResumeFrame = t.frameCount; return true;
        }
    }
}
