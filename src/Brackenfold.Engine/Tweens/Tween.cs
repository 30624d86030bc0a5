using System.Numerics;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Engine.Tweens;

/// <summary>
/// One running interpolation. It owns no target type: it calls <see cref="Apply"/> with the eased
/// progress, so one class serves moves, scales, fades, rotations and plain values.
/// </summary>
public sealed class Tween : IAwaitableOperation
{
    internal Action<float>? Apply;
    internal Action? Begin;
    internal float Elapsed;
    internal bool BeganFlag;
    internal int Loops = 1;
    internal bool PingPong;

    // The pooled kinds move a transform between two stored values, with no closure to allocate.
    internal TweenKind Kind;
    internal Vector3 From, To;
    internal Action<object?, bool>? Ended;
    internal object? EndedState;
    internal bool Pooled;
    // A pooled tween made during a frame waits for the next one: that frame's time passed before it existed.
    internal int BornFrame = -1;
    // A pooled leg that starts from wherever its object is when it begins (a sequence's step does).
    internal bool FromCurrent;
    // A second leg the record runs after the first, in place of a two-step sequence.
    internal bool HasNext;
    internal Vector3 NextTo;
    internal float NextDuration;
    internal Ease NextEase;

    internal Tween(int id, GameObject? target, float duration)
    {
        Id = id;
        Target = target;
        Duration = duration;
    }

    public int Id { get; internal set; }
    public GameObject? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.Linear;
    public bool IgnoreTimeScale { get; internal set; }
    public bool IsDone { get; private set; }
    public bool Cancelled { get; private set; }

    internal Action? Completed;
    internal Action<float>? Updated;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetIgnoreTimeScale(bool value = true) { IgnoreTimeScale = value; return this; }
    /// <summary>Repeats; -1 loops for ever (until cancelled). With ping-pong every other pass runs backwards.</summary>
    public Tween SetLoops(int loops, bool pingPong = false) { Loops = loops; PingPong = pingPong; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    /// <summary>Called every frame with the eased progress 0..1.</summary>
    public Tween OnUpdate(Action<float> action) { Updated += action; return this; }

    internal void Step(float dt)
    {
        if (IsDone) return;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return;
            dt = -Delay;
            Delay = 0;
        }
        if (!BeganFlag) BeginNow();
        Elapsed += dt;
        var pass = Duration <= 0 ? 1f : Elapsed / Duration;
        var finishedPass = pass >= 1f;
        var raw = Math.Min(pass, 1f);
        if (PingPong && Loops != 1 && (PassIndex % 2 == 1)) raw = 1 - raw;
        var eased = Easing.Evaluate(Ease, raw);
        ApplyKind(eased);
        Apply?.Invoke(eased);
        Updated?.Invoke(eased);
        if (!finishedPass) return;
        if (Loops < 0 || ++PassIndex < Loops)
        {
            Elapsed = Duration <= 0 ? 0 : Elapsed - Duration;
            return;
        }
        if (HasNext)
        {
            // Like the next step of a sequence: it begins on the next frame, from where this one left off.
            HasNext = false;
            To = NextTo;
            Duration = NextDuration;
            Ease = NextEase;
            Elapsed = 0;
            PassIndex = 0;
            BeganFlag = false;
            FromCurrent = true;
            return;
        }
        IsDone = true;
        Completed?.Invoke();
        Ended?.Invoke(EndedState, true);
    }

    private void BeginNow()
    {
        BeganFlag = true;
        if (FromCurrent && Target != null)
        {
            var tr = Target.transform;
            From = Kind switch
            {
                TweenKind.Position => tr.position,
                TweenKind.LocalPosition => tr.localPosition,
                TweenKind.LocalScale => tr.localScale,
                TweenKind.LocalRotation => new Vector3(tr.localRotation, 0, 0),
                _ => From,
            };
        }
        Begin?.Invoke();
    }

    private void ApplyKind(float t)
    {
        if (Kind == TweenKind.Custom || Target == null) return;
        var value = Vector3.Lerp(From, To, t);
        switch (Kind)
        {
            case TweenKind.Position: Target.transform.position = value; break;
            case TweenKind.LocalPosition: Target.transform.localPosition = value; break;
            case TweenKind.LocalScale: Target.transform.localScale = value; break;
            case TweenKind.LocalRotation: Target.transform.localRotation = value.X; break;
        }
    }

    /// <summary>Back to a clean record for the pool's next use; the id changes so old handles read it as over.</summary>
    internal void Reuse(int id, GameObject? target, float duration)
    {
        Id = id;
        Target = target;
        Duration = duration;
        Apply = null;
        Begin = null;
        Completed = null;
        Updated = null;
        Ended = null;
        EndedState = null;
        Elapsed = 0;
        BeganFlag = false;
        Loops = 1;
        PingPong = false;
        PassIndex = 0;
        Delay = 0;
        Ease = Ease.Linear;
        IgnoreTimeScale = false;
        IsDone = false;
        Cancelled = false;
        Kind = TweenKind.Custom;
        FromCurrent = false;
        HasNext = false;
    }

    internal int PassIndex;

    internal void Cancel(bool notify = false)
    {
        if (IsDone) return;
        IsDone = true;
        Cancelled = true;
        if (notify) Ended?.Invoke(EndedState, false);
    }

    /// <summary>Jumps to the end, applying the final value and firing completion.</summary>
    internal void CompleteNow()
    {
        if (IsDone) return;
        if (!BeganFlag) BeginNow();
        if (HasNext)
        {
            HasNext = false;
            To = NextTo;
        }
        var eased = Easing.Evaluate(Ease, 1f);
        ApplyKind(eased);
        Apply?.Invoke(eased);
        Updated?.Invoke(eased);
        IsDone = true;
        Completed?.Invoke();
        Ended?.Invoke(EndedState, true);
    }
}

internal enum TweenKind { Custom, Position, LocalPosition, LocalScale, LocalRotation }

/// <summary>
/// A tween taken from the pool. Once it ends its record may drive another tween; the handle then
/// reads as over and stopping it does nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _id;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _id = tween.Id;
    }

    public bool IsRunning => _tween != null && _tween.Id == _id && !_tween.IsDone;

    internal void StopSilently()
    {
        if (IsRunning) _tween!.Cancel();
    }
}
