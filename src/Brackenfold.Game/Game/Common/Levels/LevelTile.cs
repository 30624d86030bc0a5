using System.Text.Json.Serialization;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// One cell of a level file. Only its kinds are valid entries: a plain tile names no piece, and
/// the validator rejects it, but it still decodes so the problem can be reported by cell.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(BlockTile), "Brackenfold.Game.Common.BlockTile")]
[JsonDerivedType(typeof(BoosterTile), "Brackenfold.Game.Common.BoosterTile")]
public class LevelTile
{
    public BlockerType blockerType { get; set; } = BlockerType.None;
}

/// <summary>A cell that starts with a piece.</summary>
public sealed class BlockTile : LevelTile
{
    public BlockType type { get; set; }

    public BlockTile() { }

    public BlockTile(BlockType type, BlockerType blockerType = BlockerType.None)
    {
        this.type = type;
        this.blockerType = blockerType;
    }
}

/// <summary>A cell that starts with a booster already on the board (one of the four board boosters).</summary>
public sealed class BoosterTile : LevelTile
{
    public BoosterType type { get; set; }

    public BoosterTile() { }

    public BoosterTile(BoosterType type, BlockerType blockerType = BlockerType.None)
    {
        this.type = type;
        this.blockerType = blockerType;
    }
}
