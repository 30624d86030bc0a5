namespace Brackenfold.Game.Common;

/// <summary>Ice or bubble lying over a cell.</summary>
public class Blocker : TileEntity
{
    public BlockerType type;
}
