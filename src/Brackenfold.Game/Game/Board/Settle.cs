using System.Collections;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Game.Board;

/// <summary>Where a settle is: waiting to let the board fall, waiting to take the collectables, or over.</summary>
public enum SettleState
{
    WaitingToFall,
    WaitingToCollect,
    Done,
}

/// <summary>
/// One settle after a blast or a collection, as a routine body with named states. The board keeps
/// these in a pool and the engine runs them on pooled routine records, so a turn allocates nothing.
/// </summary>
public sealed class Settle : IEnumerator
{
    public const float FirstWait = 0.1f;
    public const float SecondWait = 0.5f;

    private static readonly WaitForSeconds FirstWaitObject = new(FirstWait);
    private static readonly WaitForSeconds SecondWaitObject = new(SecondWait);

    private readonly BoardModel _board;
    private bool _started;

    internal RoutineHandle routine;

    internal Settle(BoardModel board) => _board = board;

    public SettleState State { get; private set; }

    public object? Current { get; private set; }

    internal void Restart()
    {
        State = SettleState.WaitingToFall;
        _started = false;
        Current = null;
    }

    public bool MoveNext()
    {
        if (!_started)
        {
            _started = true;
            Current = FirstWaitObject;
            return true;
        }
        Advance();
        if (State == SettleState.Done)
        {
            _board.SettleDone(this);
            return false;
        }
        Current = SecondWaitObject;
        return true;
    }

    /// <summary>Runs the step the settle is waiting for, now.</summary>
    internal void Advance()
    {
        switch (State)
        {
            case SettleState.WaitingToFall:
                State = SettleState.WaitingToCollect;
                _board.SettleFall();
                break;
            case SettleState.WaitingToCollect:
                State = SettleState.Done;
                _board.SettleCollect();
                break;
        }
    }

    public void Reset() => throw new NotSupportedException("A settle is restarted by its board.");
}
