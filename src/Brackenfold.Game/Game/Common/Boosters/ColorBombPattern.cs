using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>
/// What a colour bomb reaches: every cube of its colour, and around each of them the hard pieces
/// a blast of that colour would have damaged anyway. Balloons are left alone on purpose; they
/// only pop next to a real group.
/// </summary>
public static class ColorBombPattern
{
    /// <summary>
    /// Cells in hit order. <paramref name="blockAt"/> gives the kind of the block in a cell, or
    /// null for an empty cell or a piece that is not a block (a booster). The bomb's own cell
    /// comes last; the caller decides whether what stands there is added.
    /// </summary>
    public static void Cells(int bombIndex, BlockType colour, int width, int height, Func<int, BlockType?> blockAt, List<int> into) =>
        Cells(bombIndex, colour, width, height, blockAt, static (at, i) => at(i), into);

    /// <summary>The same, reading the board through a state of the caller's, so no closure is made per firing.</summary>
    public static void Cells<TState>(int bombIndex, BlockType colour, int width, int height, TState board, Func<TState, int, BlockType?> blockAt, List<int> into)
    {
        for (var index = 0; index < width * height; index++)
        {
            if (blockAt(board, index) != colour) continue;
            Add(index, into);
            var cell = TileDef.FromIndex(index, width);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var next = cell.Neighbour(n);
                if (!next.IsValid(width, height)) continue;
                var nextIndex = next.Index(width);
                if (blockAt(board, nextIndex) is { } kind && IsHitNextToColour(kind, colour)) Add(nextIndex, into);
            }
        }
        if (bombIndex >= 0 && bombIndex < width * height) Add(bombIndex, into);
    }

    /// <summary>Whether a piece next to a cube of the bomb's colour is taken along.</summary>
    public static bool IsHitNextToColour(BlockType neighbour, BlockType colour) => neighbour switch
    {
        BlockType.Box2Gravity or BlockType.Box3 or BlockType.FlyingBox or BlockType.Stone or BlockType.Ball => true,
        >= BlockType.BallBlock1 and <= BlockType.BallBlock6 => neighbour - BlockType.BallBlock1 == colour - BlockType.Block1,
        _ => false,
    };

    private static void Add(int index, List<int> into)
    {
        if (!into.Contains(index)) into.Add(index);
    }
}
