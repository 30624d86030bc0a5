using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Board;

public sealed partial class BoardModel
{
    /// <summary>
    /// False when no tap and no new deal of the cubes can ever blast anything again (cubes walled
    /// in one by one, only ice-covered cubes, nothing but stones): the level cannot go on.
    /// </summary>
    public bool CanEverMove() => MoveReach.CanEverMove(level.width, level.height, CellForReach);

    private MoveReach.Cell CellForReach(int index)
    {
        var iced = blockers[index] is { type: BlockerType.Ice };
        return tileEntities[index] switch
        {
            Booster => iced ? MoveReach.Cell.IcedBooster : MoveReach.Cell.Booster,
            var e when BoardRules.IsColorBlock(e) => iced ? MoveReach.Cell.IcedCube : MoveReach.Cell.Cube,
            _ => MoveReach.Cell.None,
        };
    }
}
