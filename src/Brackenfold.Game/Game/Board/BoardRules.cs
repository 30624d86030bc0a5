using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Board;

/// <summary>What kind of piece behaves how: the predicates every board rule uses.</summary>
public static class BoardRules
{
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

    /// <summary>Hint look by group size; fixed thresholds, whatever the configuration makes.</summary>
    public static int HintIndex(int groupSize) => groupSize switch
    {
        >= 9 => 3,
        >= 7 => 2,
        >= 5 => 1,
        _ => 0,
    };

    /// <summary>The sound of a piece breaking or losing a life; null for silent kinds.</summary>
    public static string? DestroySound(BlockType type, bool noLifeLeft) => type switch
    {
        >= BlockType.Block1 and <= BlockType.Block6 => "CubePress",
        BlockType.Ball or (>= BlockType.BallBlock1 and <= BlockType.BalloonBlock6) or BlockType.ChangeColor => "Ball",
        BlockType.Stone => "Stone",
        BlockType.Box3 => noLifeLeft ? "Stone" : "Box3_CandyOpen",
        BlockType.Box2Gravity => "Box2Gravity_Glass",
        BlockType.FlyingBox => "FlyingBox",
        BlockType.Jelly => "JellyBlow",
        BlockType.DestroyOnlyBooster => "CubePress2",
        _ => null,
    };
}
