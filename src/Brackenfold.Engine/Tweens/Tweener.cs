using System.Numerics;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Engine.Tweens;

/// <summary>Something whose transparency a fade can drive (sprites, images, texts, canvas groups).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>
/// All running tweens. Tweens on an object die with it, so a piece returned to its pool or
/// destroyed mid-flight never snaps back into view.
/// </summary>
public sealed class Tweener
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly Stack<Tween> _free = new();
    private int _nextId = 1;

    internal Tweener(World world) => _world = world;

    public int Count => _tweens.Count;

    public Tween Move(GameObject go, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        From(go, duration, ease, () => go.transform.position, (a, t) => go.transform.position = Vector3.Lerp(a, to, t));

    public Tween MoveLocal(GameObject go, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        From(go, duration, ease, () => go.transform.localPosition, (a, t) => go.transform.localPosition = Vector3.Lerp(a, to, t));

    public Tween Scale(GameObject go, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        From(go, duration, ease, () => go.transform.localScale, (a, t) => go.transform.localScale = Vector3.Lerp(a, to, t));

    public Tween Scale(GameObject go, float to, float duration, Ease ease = Ease.Linear) =>
        Scale(go, new Vector3(to, to, 1), duration, ease);

    /// <summary>Rotates to an absolute local angle in degrees.</summary>
    public Tween Rotate(GameObject go, float toDegrees, float duration, Ease ease = Ease.Linear) =>
        From(go, duration, ease, () => go.transform.localRotation, (a, t) => go.transform.localRotation = a + (toDegrees - a) * t);

    /// <summary>Fades every alpha-bearing component on the object (not its children).</summary>
    public Tween Fade(GameObject go, float toAlpha, float duration, Ease ease = Ease.Linear)
    {
        var targets = new List<IHasAlpha>();
        go.GetComponents(targets);
        var from = new float[targets.Count];
        var tween = Create(go, duration, ease);
        tween.Begin = () => { for (var i = 0; i < targets.Count; i++) from[i] = targets[i].Alpha; };
        tween.Apply = t =>
        {
            for (var i = 0; i < targets.Count; i++) targets[i].Alpha = from[i] + (toAlpha - from[i]) * t;
        };
        return tween;
    }

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, reported every frame.</summary>
    public Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onValue, Ease ease = Ease.Linear)
    {
        var tween = Create(owner, duration, ease);
        tween.Apply = t => onValue(from + (to - from) * t);
        return tween;
    }

    /// <summary>A wait that other tweens or sequences can use; completes after the delay.</summary>
    public Tween Delay(GameObject? owner, float seconds, Action? then = null)
    {
        var tween = Create(owner, seconds, Ease.Linear);
        if (then != null) tween.OnComplete(then);
        return tween;
    }

    public Sequence Sequence(GameObject? owner) => new(this, owner);

    /// <summary>
    /// Moves an object from one world point to another on a pooled record: nothing is allocated
    /// once the pool is warm. <paramref name="ended"/> hears the end with <paramref name="state"/>:
    /// true when it arrived, false when its object died or left the scene on the way; a stop
    /// through <see cref="Stop"/> is silent. The move starts on the next frame.
    /// </summary>
    public TweenHandle MovePooled(GameObject go, Vector3 from, Vector3 to, float duration, Ease ease,
        Action<object?, bool>? ended = null, object? state = null) =>
        Pooled(go, TweenKind.Position, from, to, duration, ease, ended, state);

    /// <summary>Scales an object between two local scales on a pooled record (see <see cref="MovePooled"/>).</summary>
    public TweenHandle ScalePooled(GameObject go, Vector3 from, Vector3 to, float duration, Ease ease,
        Action<object?, bool>? ended = null, object? state = null) =>
        Pooled(go, TweenKind.LocalScale, from, to, duration, ease, ended, state);

    /// <summary>Turns an object between two local angles in degrees on a pooled record (see <see cref="MovePooled"/>).</summary>
    public TweenHandle RotatePooled(GameObject go, float fromDegrees, float toDegrees, float duration, Ease ease,
        Action<object?, bool>? ended = null, object? state = null) =>
        Pooled(go, TweenKind.LocalRotation, new Vector3(fromDegrees, 0, 0), new Vector3(toDegrees, 0, 0), duration, ease, ended, state);

    /// <summary>
    /// A bounce on a pooled record: the object's scale goes from where it is to
    /// <paramref name="peak"/>, then on the next frame from there back to 1, exactly as a sequence
    /// of two scale tweens does, but with nothing allocated once the pool is warm. Like a sequence
    /// (and unlike the other pooled tweens) its first leg moves within the frame it is made in.
    /// </summary>
    public TweenHandle BouncePooled(GameObject go, float peak, float upSeconds, Ease upEase, float downSeconds, Ease downEase,
        bool ignoreTimeScale = false)
    {
        var tween = PooledRecord(go, TweenKind.LocalScale, go.transform.localScale, new Vector3(peak, peak, 1), upSeconds, upEase, null, null);
        tween.BornFrame = -1;
        tween.FromCurrent = true;
        tween.IgnoreTimeScale = ignoreTimeScale;
        tween.HasNext = true;
        tween.NextTo = Vector3.One;
        tween.NextDuration = Math.Max(0, downSeconds);
        tween.NextEase = downEase;
        return new TweenHandle(tween);
    }

    /// <summary>Stops a pooled tween where it is, without telling its listener.</summary>
    public void Stop(TweenHandle handle) => handle.StopSilently();

    /// <summary>Records waiting in the pool for the next pooled tween.</summary>
    public int PooledFree => _free.Count;

    private TweenHandle Pooled(GameObject go, TweenKind kind, Vector3 from, Vector3 to, float duration, Ease ease,
        Action<object?, bool>? ended, object? state) =>
        new(PooledRecord(go, kind, from, to, duration, ease, ended, state));

    private Tween PooledRecord(GameObject go, TweenKind kind, Vector3 from, Vector3 to, float duration, Ease ease,
        Action<object?, bool>? ended, object? state)
    {
        Tween tween;
        if (_free.Count > 0)
        {
            tween = _free.Pop();
            tween.Reuse(_nextId++, go, Math.Max(0, duration));
        }
        else tween = new Tween(_nextId++, go, Math.Max(0, duration));
        tween.Pooled = true;
        tween.Kind = kind;
        tween.From = from;
        tween.To = to;
        tween.Ease = ease;
        tween.Ended = ended;
        tween.EndedState = state;
        tween.BornFrame = _world.Time.frameCount;
        _tweens.Add(tween);
        return tween;
    }

    private Tween From<T>(GameObject go, float duration, Ease ease, Func<T> read, Action<T, float> write)
    {
        var tween = Create(go, duration, ease);
        T start = default!;
        tween.Begin = () => start = read();
        tween.Apply = t => write(start, t);
        return tween;
    }

    internal Tween Create(GameObject? owner, float duration, Ease ease)
    {
        var tween = new Tween(_nextId++, owner, Math.Max(0, duration)) { Ease = ease };
        _tweens.Add(tween);
        return tween;
    }

    public bool IsTweening(GameObject go)
    {
        foreach (var t in _tweens)
            if (!t.IsDone && t.Target == go) return true;
        return false;
    }

    public void Cancel(int id)
    {
        foreach (var t in _tweens)
            if (t.Id == id) t.Cancel();
    }

    public void Cancel(Tween? tween) => tween?.Cancel();

    /// <summary>Stops every tween on the object; with <paramref name="complete"/> they jump to their end first.</summary>
    public void Cancel(GameObject go, bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Target != go || t.IsDone) continue;
            if (complete) t.CompleteNow();
            else t.Cancel();
        }
    }

    public void CancelAll()
    {
        foreach (var t in _tweens) t.Cancel();
    }

    internal void CancelDestroyed()
    {
        foreach (var t in _tweens)
            if (t.Target != null && t.Target.IsDestroyed) t.Cancel(notify: true);
    }

    internal void Tick()
    {
        var scaled = _world.Time.deltaTime;
        var real = _world.Time.unscaledDeltaTime;
        var frame = _world.Time.frameCount;
        var count = _tweens.Count;
        // One pass steps the tweens and closes the gaps of those that ended; a record goes back to
        // the pool as it leaves the list, so a tween made by a callback may already take it.
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsDone)
            {
                var target = t.Target;
                if (target != null && !target.activeInHierarchy) t.Cancel(notify: true);
                else if (t.BornFrame != frame)
                {
                    try { t.Step(t.IgnoreTimeScale ? real : scaled); }
                    catch (Exception e)
                    {
                        _world.Log.Error($"Tween {t.Id} on '{t.Target?.name}' failed: {e}");
                        t.Cancel();
                    }
                }
            }
            if (t.IsDone)
            {
                if (t.Pooled) _free.Push(t);
                continue;
            }
            // Until the first gap every tween is already in its place.
            if (kept != i) _tweens[kept] = t;
            kept++;
        }
        // Those made while the others stepped start their run next frame, after them.
        if (kept != count)
            for (var i = count; i < _tweens.Count; i++) _tweens[kept++] = _tweens[i];
        else kept = _tweens.Count;
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}

/// <summary>Steps run one after another: tweens, pauses and callbacks. Completes when the last step does.</summary>
public sealed class Sequence : IAwaitableOperation
{
    private readonly Tweener _tweener;
    private readonly GameObject? _owner;
    private readonly List<Func<Tween?>> _steps = new();
    private Tween? _driver;
    private bool _started;

    internal Sequence(Tweener tweener, GameObject? owner)
    {
        _tweener = tweener;
        _owner = owner;
    }

    private bool _done;

    /// <summary>Done when the last step finished, or when a step was cut short (its object died).</summary>
    public bool IsDone => _done || (_driver?.Cancelled ?? false);
    public event Action? Completed;

    /// <summary>Adds a tween made when its turn comes (so it starts from the values of that moment).</summary>
    public Sequence Append(Func<Tween> make) { _steps.Add(() => make()); return this; }
    public Sequence AppendInterval(float seconds) { _steps.Add(() => _tweener.Delay(_owner, seconds)); return this; }
    public Sequence AppendCallback(Action action) { _steps.Add(() => { action(); return null; }); return this; }
    public Sequence OnComplete(Action action) { Completed += action; return this; }

    public Sequence Play()
    {
        if (_started) return this;
        _started = true;
        RunFrom(0);
        return this;
    }

    public void Cancel()
    {
        _done = true;
        _driver?.Cancel();
    }

    private void RunFrom(int index)
    {
        while (index < _steps.Count && !IsDone)
        {
            if (_owner != null && _owner.IsDestroyed) { Cancel(); return; }
            var tween = _steps[index]();
            index++;
            if (tween == null) continue;
            _driver = tween;
            var next = index;
            tween.OnComplete(() => RunFrom(next));
            return;
        }
        if (IsDone) return;
        _done = true;
        Completed?.Invoke();
    }
}
