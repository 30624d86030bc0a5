using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>A piece with the cell it was in when it was remembered.</summary>
public record struct PieceAndIndex(TileEntity piece, int index);

/// <summary>How many pieces of a goal kind the refill still has to bring in.</summary>
public record struct GoalObjects(BlockType blockType, int amount);

