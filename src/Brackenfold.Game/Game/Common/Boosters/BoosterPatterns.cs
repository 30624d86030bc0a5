using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>
/// The cells each booster and combo reaches, as board geometry only: what stands in those cells
/// is decided by the caller. Cells come out as row-major indices in the order they are hit, and a
/// pattern never lists a cell outside the board or the same cell twice.
/// </summary>
public static class BoosterPatterns
{
    /// <summary>A line bomb: its whole row or its whole column, itself included.</summary>
    public static void Line(int x, int y, int width, int height, BombDirection direction, List<int> into)
    {
        if (!Inside(x, y, width, height)) return;
        if (direction == BombDirection.Horizontal) Row(y, width, height, into);
        else Column(x, width, height, into);
    }

    /// <summary>A square of side 2·<paramref name="radius"/>+1 around the cell, cut off by the board's edges.</summary>
    public static void Square(int x, int y, int radius, int width, int height, List<int> into)
    {
        if (!Inside(x, y, width, height)) return;
        for (var cx = x - radius; cx <= x + radius; cx++)
            for (var cy = y - radius; cy <= y + radius; cy++)
                AddCell(cx, cy, width, height, into);
    }

    /// <summary>Dynamite alone: the 3 × 3 cells around it.</summary>
    public static void Dynamite(int x, int y, int width, int height, List<int> into) => Square(x, y, 1, width, height, into);

    /// <summary>Two dynamites: the 5 × 5 cells around the tapped one.</summary>
    public static void DynamiteDouble(int x, int y, int width, int height, List<int> into) => Square(x, y, 2, width, height, into);

    /// <summary>Two line bombs: one row and one column through the tapped one.</summary>
    public static void BombDouble(int x, int y, int width, int height, List<int> into)
    {
        if (!Inside(x, y, width, height)) return;
        Row(y, width, height, into);
        Column(x, width, height, into);
    }

    /// <summary>
    /// Dynamite with a line bomb: three rows and three columns, one pair through each cell of the
    /// diagonal from (x−1, y−1) to (x+1, y+1). A diagonal cell off the board drops its row and its
    /// column together, so the cross is thinner at the edges than in the middle.
    /// </summary>
    public static void DynamiteBomb(int x, int y, int width, int height, List<int> into)
    {
        if (!Inside(x, y, width, height)) return;
        for (var i = -1; i <= 1; i++)
        {
            if (!Inside(x + i, y + i, width, height)) continue;
            Row(y + i, width, height, into);
            Column(x + i, width, height, into);
        }
    }

    /// <summary>The diagonal cells of <see cref="DynamiteBomb"/> that are on the board: where its line effects show.</summary>
    public static void DynamiteBombCentres(int x, int y, int width, int height, List<int> into)
    {
        for (var i = -1; i <= 1; i++) AddCell(x + i, y + i, width, height, into);
    }

    /// <summary>Two colour bombs: the whole board.</summary>
    public static void WholeBoard(int width, int height, List<int> into)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                AddCell(x, y, width, height, into);
    }

    /// <summary>The cells of a combo centred on (x, y), or nothing for <see cref="ComboBoosterType.None"/>.</summary>
    public static void Combo(ComboBoosterType combo, int x, int y, int width, int height, List<int> into)
    {
        switch (combo)
        {
            case ComboBoosterType.ColorBombDouble: WholeBoard(width, height, into); break;
            case ComboBoosterType.DynamiteDouble: DynamiteDouble(x, y, width, height, into); break;
            case ComboBoosterType.DynamiteBomb: DynamiteBomb(x, y, width, height, into); break;
            case ComboBoosterType.BombDouble: BombDouble(x, y, width, height, into); break;
        }
    }

    public static bool Inside(int x, int y, int width, int height) => x >= 0 && x < width && y >= 0 && y < height;

    private static void Row(int y, int width, int height, List<int> into)
    {
        for (var x = 0; x < width; x++) AddCell(x, y, width, height, into);
    }

    private static void Column(int x, int width, int height, List<int> into)
    {
        for (var y = 0; y < height; y++) AddCell(x, y, width, height, into);
    }

    private static void AddCell(int x, int y, int width, int height, List<int> into)
    {
        if (!Inside(x, y, width, height)) return;
        var index = x + y * width;
        if (!into.Contains(index)) into.Add(index);
    }
}
