namespace Brackenfold.Game.Common.Levels;

/// <summary>One board cell by column and row; row 0 is the top row.</summary>
public readonly record struct TileDef(int x, int y)
{
    public bool IsValid(int width, int height) => x >= 0 && x < width && y >= 0 && y < height;

    /// <summary>Row-major index of the cell on a board of the given width.</summary>
    public int Index(int width) => x + y * width;

    public static TileDef FromIndex(int index, int width) => new(index % width, index / width);

    /// <summary>
    /// The four neighbours, always above, below, left, right: blasts, jelly and boosters visit
    /// cells in this order, and replays depend on it.
    /// </summary>
    public TileDef Above => new(x, y - 1);
    public TileDef Below => new(x, y + 1);
    public TileDef Left => new(x - 1, y);
    public TileDef Right => new(x + 1, y);

    public const int NeighbourCount = 4;

    /// <summary>Neighbour 0…3 in the order above, below, left, right (no list is allocated).</summary>
    public TileDef Neighbour(int i) => i switch
    {
        0 => Above,
        1 => Below,
        2 => Left,
        3 => Right,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };
}
