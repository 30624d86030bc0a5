using Brackenfold.Engine;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Scenes;

// Cell bookkeeping and the piece predicates every board rule uses.
public partial class GameScene
{
    /// <summary>Puts a piece into a cell (or empties it with null), keeping the piece's own note of its cell.</summary>
    public void SetCell(int index, TileEntity? entity)
    {
        var old = tileEntities[index];
        if (old != null && old.cellIndex == index) old.cellIndex = -1;
        if (entity != null && entity.cellIndex >= 0 && entity.cellIndex != index
            && entity.cellIndex < tileEntities.Count && tileEntities[entity.cellIndex] == entity)
        {
            // A piece lives in one cell: moving it empties where it was.
            tileEntities[entity.cellIndex] = null;
        }
        tileEntities[index] = entity;
        if (entity != null) entity.cellIndex = index;
    }

    public void ClearCell(int index) => SetCell(index, null);

    /// <summary>Cell of a piece on the board, or -1.</summary>
    public int IndexOf(TileEntity entity)
    {
        var i = entity.cellIndex;
        if (i >= 0 && i < tileEntities.Count && tileEntities[i] == entity) return i;
        return tileEntities.IndexOf(entity);
    }

    /// <summary>Sends a piece back to its pool.</summary>
    public static void ReturnToPool(Component piece)
    {
        var pooled = piece.gameObject.GetComponent<PooledObject>();
        if (pooled != null) pooled.Return();
        else piece.gameObject.SetActive(false);
    }

    public bool IsValidTileEntity(TileDef cell) => cell.IsValid(level.width, level.height);

    public static bool IsColorBlock(TileEntity? entity) => entity is Block { type: >= BlockType.Block1 and <= BlockType.Block6 };

    public static bool IsBoosterBlock(TileEntity? entity) => entity is Booster;

    public static bool IsEmptyBlock(TileEntity? entity) => entity is Block { type: BlockType.Empty };

    public static bool IsStoneBlock(TileEntity? entity) =>
        entity is Block { type: BlockType.Stone or BlockType.Box3 or BlockType.FlyingBox or BlockType.Jelly };

    public static bool IsBlockWithLifes(BlockType type) =>
        type is BlockType.Box3 or BlockType.Box2Gravity or BlockType.FlyingBox or BlockType.ChangeColor or BlockType.BigBox9;

    public static bool IsColorBlockGoal(BlockType type) =>
        type is >= BlockType.Block1 and <= BlockType.Block6 or BlockType.FlyingBox or BlockType.Jelly;

    /// <summary>Pieces that never fall and hold up what is above them.</summary>
    public static bool IsFixedBlock(TileEntity? entity) => entity is Block b && IsFixedType(b.type);

    public static bool IsFixedType(BlockType type) =>
        type is BlockType.Stone or BlockType.Box3 or BlockType.FlyingBox or BlockType.Jelly or BlockType.BigBox9
            or >= BlockType.BalloonBlock1 and <= BlockType.BalloonBlock6;

    /// <summary>Cube colour 0…5 of a coloured ball or balloon; -1 for other kinds.</summary>
    public static int ColorOfBall(BlockType type) => type switch
    {
        >= BlockType.BallBlock1 and <= BlockType.BalloonBlock6 => ((int)type - (int)BlockType.BallBlock1) % 6,
        _ => -1,
    };

    /// <summary>Score of a destroyed piece by the configuration.</summary>
    public int ScoreOf(TileEntity entity) => entity switch
    {
        Block b => gameConfig.GetScore(b.type),
        Booster b => gameConfig.GetScore(b.type),
        _ => gameConfig.defaultTileScore,
    };

    public void AddCollected(BlockType type, int amount = 1) =>
        gameState.collectedBlocks[type] = gameState.Collected(type) + amount;

    public void AddCollected(BlockerType type, int amount = 1) =>
        gameState.collectedBlockers[type] = gameState.Collected(type) + amount;
}
