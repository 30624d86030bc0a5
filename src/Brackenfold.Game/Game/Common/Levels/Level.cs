namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// One level as its file describes it. Cells are listed row by row from the top-left corner, so
/// the tile of column x and row y is tiles[x + y * width].
/// </summary>
public sealed class Level
{
    public int id { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public List<LevelTile> tiles { get; set; } = new();
    public LimitType limitType { get; set; }
    public int limit { get; set; }
    public int penalty { get; set; }
    public List<Goal> goals { get; set; } = new();
    public List<ColorBlockType> availableColors { get; set; } = new();
    public int score1 { get; set; }
    public int score2 { get; set; }
    public int score3 { get; set; }
    public bool awardBoostersWithRemainingMoves { get; set; }
    public BoosterType awardedBoosterType { get; set; }
    public int collectableChance { get; set; }
    public Dictionary<BoosterType, bool> availableBoosters { get; set; } = EnumKeys<BoosterType>.Map<bool>();

    public int CellCount => width * height;

    public bool IsValidTile(TileDef cell) => cell.IsValid(width, height);

    public LevelTile TileAt(int x, int y) => tiles[x + y * width];

    public LevelTile TileAt(TileDef cell) => TileAt(cell.x, cell.y);

    /// <summary>Whether the level offers the in-game booster button of this kind.</summary>
    public bool IsBoosterAvailable(BoosterType type) => availableBoosters.TryGetValue(type, out var on) && on;

    /// <summary>The level as its file text, which is also what the level log shows.</summary>
    public override string ToString() => GameJson.Write(this, indented: false);
}
