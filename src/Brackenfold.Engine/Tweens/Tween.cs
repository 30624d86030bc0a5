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

    internal Tween(int id, GameObject? target, float duration)
    {
        Id = id;
        Target = target;
        Duration = duration;
    }

    public int Id { get; }
    public GameObject? Target { get; }
    public float Duration { get; }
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
        if (!BeganFlag) { BeganFlag = true; Begin?.Invoke(); }
        Elapsed += dt;
        var pass = Duration <= 0 ? 1f : Elapsed / Duration;
        var finishedPass = pass >= 1f;
        var raw = Math.Min(pass, 1f);
        if (PingPong && Loops != 1 && (PassIndex % 2 == 1)) raw = 1 - raw;
        var eased = Easing.Evaluate(Ease, raw);
        Apply?.Invoke(eased);
        Updated?.Invoke(eased);
        if (!finishedPass) return;
        if (Loops < 0 || ++PassIndex < Loops)
        {
            Elapsed = Duration <= 0 ? 0 : Elapsed - Duration;
            return;
        }
        IsDone = true;
        Completed?.Invoke();
    }

    internal int PassIndex;

    internal void Cancel()
    {
        if (IsDone) return;
        IsDone = true;
        Cancelled = true;
    }

    /// <summary>Jumps to the end, applying the final value and firing completion.</summary>
    internal void CompleteNow()
    {
        if (IsDone) return;
        if (!BeganFlag) { BeganFlag = true; Begin?.Invoke(); }
        var eased = Easing.Evaluate(Ease, 1f);
        Apply?.Invoke(eased);
        Updated?.Invoke(eased);
        IsDone = true;
        Completed?.Invoke();
    }
}
