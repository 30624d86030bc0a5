using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>Ice or bubble lying over a cell.</summary>
public class Blocker : TileEntity
{
    public BlockerType type;
}
