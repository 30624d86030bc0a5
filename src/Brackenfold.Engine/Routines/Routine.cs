using System.Collections;

namespace Brackenfold.Engine.Routines;

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine : IAwaitableOperation
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal object? WaitingOn;

    // A pooled record goes back to the scheduler once it is done; its generation tells a handle
    // kept from an earlier use that the routine it meant is over.
    internal bool Pooled;
    internal int Generation;

    // A spare record for the pool, finished until it is taken.
    internal Routine()
    {
        Owner = null!;
        IsDone = true;
        Pooled = true;
    }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; private set; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (!IsDone && Owner.OwnedRoutines is { } owned)
        {
            owned.Remove(this);
            if (owned.Count == 0)
            {
                Owner.OwnedRoutines = null;
                Owner.World.Routines.ReturnOwnedList(owned);
            }
        }
        IsDone = true;
        Stack.Clear();
        WaitingOn = null;
    }

    internal void Finish() => Stop();

    /// <summary>Takes a finished pooled record back into use for a new body.</summary>
    internal void Reuse(Component owner, IEnumerator body)
    {
        Generation++;
        Owner = owner;
        IsDone = false;
        Kind = WaitKind.None;
        WaitingOn = null;
        Stack.Clear();
        Stack.Push(body);
    }
}

/// <summary>
/// A routine started from the pool. It is a value: once its routine ends, the record may run
/// another body, and the handle then reads as finished and its <see cref="Stop"/> does nothing.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    public bool IsRunning => _routine != null && _routine.Generation == _generation && !_routine.IsDone;

    public void Stop()
    {
        if (IsRunning) _routine!.Stop();
    }
}

internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, Frame, EndOfFrame, Until, While, Operation, Task }
