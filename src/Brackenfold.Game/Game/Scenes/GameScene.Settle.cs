using System.Collections;
using System.Numerics;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Scenes;

// The settle after a blast, run by the board model; the falls are the board view's.
public partial class GameScene
{
    public const float SettleFirstWait = Settle.FirstWait;
    public const float SettleSecondWait = Settle.SecondWait;
    public const int CollectableScore = BoardModel.CollectableScore;

    /// <summary>Settles running now.</summary>
    public int SettlesRunning => Board.SettlesRunning;

    /// <summary>Pieces still on their way to a cell.</summary>
    public int PiecesFalling => View.PiecesFalling;

    /// <summary>No settle and no fall in progress.</summary>
    public bool IsBoardIdle => Board.SettlesRunning == 0 && View.PiecesFalling == 0;

    /// <summary>Starts the settle; called after each blast and each collection.</summary>
    public void ApplyGravityAsync() => Board.StartSettle();

    /// <summary>One immediate fall-and-refill pass.</summary>
    public void ApplyGravity() => Board.ApplyGravity();

    public TileEntity? CreateNewBlock() => Board.CreateNewBlock();

    public void CheckForCollectables() => Board.CheckForCollectables();

    /// <summary>Sends a piece towards a cell; a piece already falling turns towards the new cell from where it is.</summary>
    public void StartFall(TileEntity entity, Vector2 to) => View.StartFall(entity, to);

    /// <summary>Lands every falling piece at once.</summary>
    public void CompleteFalls() => View.CompleteFalls();

    /// <summary>
    /// Runs every pending settle to its end within this call, then lands the falls: the board as it
    /// will be once the frames have passed (replays and measurements that skip the waiting).
    /// </summary>
    public void CompleteSettles()
    {
        Board.CompleteSettles();
        View.CompleteFalls();
    }

    // The scene answers a board without moves with the notice and a new deal; a board that no
    // deal can help is the level flow's to end.
    void IBoardEvents.NoMovesLeft()
    {
        if (!Board.CanEverMove()) return;
        OpenPopup<Popups.RegenLevelPopup>(RegenLevelPopupName);
        StartCoroutine(RegenerateLevel());
    }
}
