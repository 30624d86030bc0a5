using Brackenfold.Engine;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Scenes;

// The board's cell bookkeeping and piece predicates under the names the boosters, the level tool
// and the tests know; the rules themselves are the board model's.
public partial class GameScene
{
    public void SetCell(int index, TileEntity? entity) => Board.SetCell(index, entity);

    public void ClearCell(int index) => Board.ClearCell(index);

    /// <summary>Cell of a piece on the board, or -1.</summary>
    public int IndexOf(TileEntity entity) => Board.IndexOf(entity);

    /// <summary>Sends a piece back to its pool.</summary>
    public static void ReturnToPool(Component piece) => BoardModel.ReturnToPool(piece);

    public bool IsValidTileEntity(TileDef cell) => Board.IsValidTileEntity(cell);

    public static bool IsColorBlock(TileEntity? entity) => BoardRules.IsColorBlock(entity);

    public static bool IsBoosterBlock(TileEntity? entity) => BoardRules.IsBoosterBlock(entity);

    public static bool IsEmptyBlock(TileEntity? entity) => BoardRules.IsEmptyBlock(entity);

    public static bool IsStoneBlock(TileEntity? entity) => BoardRules.IsStoneBlock(entity);

    public static bool IsBlockWithLifes(BlockType type) => BoardRules.IsBlockWithLifes(type);

    public static bool IsColorBlockGoal(BlockType type) => BoardRules.IsColorBlockGoal(type);

    public static bool IsFixedBlock(TileEntity? entity) => BoardRules.IsFixedBlock(entity);

    public static bool IsFixedType(BlockType type) => BoardRules.IsFixedType(type);

    public static int ColorOfBall(BlockType type) => BoardRules.ColorOfBall(type);

    public int ScoreOf(TileEntity entity) => Board.ScoreOf(entity);

    public void AddCollected(BlockType type, int amount = 1) => Board.AddCollected(type, amount);

    public void AddCollected(BlockerType type, int amount = 1) => Board.AddCollected(type, amount);
}
