namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Whether a board can ever offer a move. Only cubes make groups and only boosters go off alone;
/// ice keeps a piece from being tapped but not from joining a group. When no group is on the
/// board the game deals every cube again, so any two touching cube cells with one of them free of
/// ice can still become a move, whatever their colours now.
/// </summary>
public static class MoveReach
{
    public enum Cell : byte
    {
        /// <summary>Nothing that can ever be tapped or grouped.</summary>
        None,
        Cube,
        IcedCube,
        Booster,
        IcedBooster,
    }

    public static bool CanEverMove(int width, int height, Func<int, Cell> cellAt)
    {
        for (var i = 0; i < width * height; i++)
        {
            var cell = cellAt(i);
            if (cell == Cell.Booster) return true;
            if (cell is not (Cell.Cube or Cell.IcedCube)) continue;
            var x = i % width;
            // Each touching pair is met once, from its left or upper cell.
            if (x + 1 < width && Pairs(cell, cellAt(i + 1))) return true;
            if (i + width < width * height && Pairs(cell, cellAt(i + width))) return true;
        }
        return false;
    }

    private static bool Pairs(Cell a, Cell b) =>
        b is Cell.Cube or Cell.IcedCube && (a == Cell.Cube || b == Cell.Cube);

    /// <summary>How a level file's starting cell counts: a random cube and a placeholder that refill fills are cubes too.</summary>
    public static Cell Of(LevelTile? tile)
    {
        var iced = tile?.blockerType == BlockerType.Ice;
        return tile switch
        {
            BoosterTile => iced ? Cell.IcedBooster : Cell.Booster,
            BlockTile { type: <= BlockType.RandomBlock or BlockType.Null } => iced ? Cell.IcedCube : Cell.Cube,
            _ => Cell.None,
        };
    }
}
