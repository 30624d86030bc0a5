using System.Collections;

namespace Brackenfold.Engine.Routines;

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine : IAwaitableOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal object? WaitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (!IsDone) Owner.OwnedRoutines?.Remove(this);
        IsDone = true;
        Stack.Clear();
        WaitingOn = null;
    }

    internal void Finish() => Stop();
}

internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, Frame, EndOfFrame, Until, While, Operation, Task }
