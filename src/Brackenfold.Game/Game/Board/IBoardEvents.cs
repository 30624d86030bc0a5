using System.Numerics;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Board;

/// <summary>
/// What the board tells its listeners as it happens: the view draws it, the level flow counts it.
/// Every call comes at the moment the rule runs, before a leaving piece goes back to its pool, so
/// a listener still sees where it was. Nothing is allocated per call; a listener implements the
/// calls it cares about.
/// </summary>
public interface IBoardEvents
{
    /// <summary>A piece was destroyed; <paramref name="leaves"/> is false for a flying box, which stays.</summary>
    void PieceDestroyed(TileEntity piece, int cell, bool withSound, bool leaves) { }

    /// <summary>A piece lost a life (a box cracked, a change-colour piece changed colour).</summary>
    void PieceDamaged(Block piece, int cell) { }

    /// <summary>A 2×2 box took a hit at its centre; <paramref name="crack"/> says which crack shows.</summary>
    void BigBoxHit(Vector3 centre, Vector2 crack) { }

    /// <summary>The ice or bubble over a cell broke.</summary>
    void BlockerBroken(BlockerType type, int cell, Vector3 position) { }

    /// <summary>A tapped piece had no group.</summary>
    void NoMatch(TileEntity piece, int cell) { }

    /// <summary>A tapped group was blasted: its size, the points it made and where it was tapped.</summary>
    void GroupBlasted(int tappedCell, int size, int score, Vector3 at) { }

    /// <summary>A piece now belongs to a cell it still has to travel to (a fall, or a new piece dropping in).</summary>
    void PieceFalls(TileEntity piece, int cell) { }

    /// <summary>Jelly grew into a cell.</summary>
    void JellySpread(TileEntity jelly, int cell) { }

    /// <summary>A collectable reached the bottom and was taken.</summary>
    void CollectableTaken(TileEntity piece, Vector3 at, int score) { }

    /// <summary>Every collectable at the bottom has been taken; another settle follows.</summary>
    void CollectablesCounted() { }

    /// <summary>The turn is over for every piece: lives may be lost again, combo effects may expire.</summary>
    void TilesReset() { }

    /// <summary>These cubes' group has this hint size (0 is the plain look; a turn's reset sends every cube with 0).</summary>
    void GroupHint(ReadOnlySpan<Block> cubes, int hint) { }

    /// <summary>A turn's settle has made the board rest again: pieces fell, jelly spread, hints are set.</summary>
    void TurnSettled() { }

    /// <summary>A settle has finished: collectables are taken; the level may be over.</summary>
    void SettleEnded() { }

    /// <summary>No tap could blast anything: the board is about to be dealt again.</summary>
    void NoMovesLeft() { }

    /// <summary>The board was dealt again.</summary>
    void Regenerated() { }
}
