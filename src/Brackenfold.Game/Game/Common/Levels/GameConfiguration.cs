namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Game-wide tuning read from "game_configuration". The booster maps start from the built-in
/// defaults, and a file that names only some kinds changes only those: a half-written file must
/// never leave a booster that a group of 0 creates or that costs nothing.
/// </summary>
public sealed class GameConfiguration
{
    public int maxLives { get; set; }
    public int timeToNextLife { get; set; }
    public int livesRefillCost { get; set; }
    public int initialCoins { get; set; }
    public int numExtraMoves { get; set; }
    public int extraMovesCost { get; set; }
    public int numExtraTime { get; set; }
    public int extraTimeCost { get; set; }
    public int defaultTileScore { get; set; }
    public List<TileScoreOverride> tileScoreOverrides { get; set; } = new();

    public Dictionary<BoosterType, int> boosterNeededMatches
    {
        get => _boosterNeededMatches;
        set => _boosterNeededMatches = WithDefaults(DefaultBoosterNeededMatches(), value);
    }

    public Dictionary<BoosterType, int> ingameBoosterAmount
    {
        get => _ingameBoosterAmount;
        set => _ingameBoosterAmount = WithDefaults(EveryBooster(1), value);
    }

    public Dictionary<BoosterType, int> ingameBoosterCost
    {
        get => _ingameBoosterCost;
        set => _ingameBoosterCost = WithDefaults(EveryBooster(100), value);
    }

    public float defaultZoomLevel { get; set; }
    public float defaultCanvasScalingMatch { get; set; }
    public List<ResolutionOverride> resolutionOverrides { get; set; } = new();
    public int rewardedAdCoins { get; set; }
    public List<IapItem> iapItems { get; set; } = new();

    private Dictionary<BoosterType, int> _boosterNeededMatches = DefaultBoosterNeededMatches();
    private Dictionary<BoosterType, int> _ingameBoosterAmount = EveryBooster(1);
    private Dictionary<BoosterType, int> _ingameBoosterCost = EveryBooster(100);

    /// <summary>Score of a destroyed piece: its override if one names the kind, else the default.</summary>
    public int GetScore(BlockType type)
    {
        foreach (var o in tileScoreOverrides)
            if (o is BlockScore s && s.type == type) return s.score;
        return defaultTileScore;
    }

    public int GetScore(BoosterType type)
    {
        foreach (var o in tileScoreOverrides)
            if (o is BoosterScore s && s.type == type) return s.score;
        return defaultTileScore;
    }

    public int GetBlockerScore(BlockerType type)
    {
        foreach (var o in tileScoreOverrides)
            if (o is BlockerScore s && s.type == type) return s.score;
        return defaultTileScore;
    }

    /// <summary>Group size that creates this booster; the built-in default when the map lacks it.</summary>
    public int NeededMatches(BoosterType type) =>
        boosterNeededMatches.TryGetValue(type, out var n) ? n
        : DefaultBoosterNeededMatches().TryGetValue(type, out n) ? n
        : NeverCreated;

    /// <summary>A group size no board reaches: kinds that are never made by blasting.</summary>
    public const int NeverCreated = 99;

    public static Dictionary<BoosterType, int> DefaultBoosterNeededMatches() => new(EnumKeys<BoosterType>.Instance)
    {
        [BoosterType.HorizontalBomb] = 5,
        [BoosterType.VerticalBomb] = 5,
        [BoosterType.Dynamite] = 6,
        [BoosterType.ColorBomb] = 7,
        [BoosterType.PreLineBomb] = NeverCreated,
        [BoosterType.PreDynamite] = NeverCreated,
        [BoosterType.PreColorBomb] = NeverCreated,
    };

    public override string ToString() => GameJson.Write(this, indented: false);

    private static Dictionary<BoosterType, int> EveryBooster(int value)
    {
        var map = EnumKeys<BoosterType>.Map<int>();
        foreach (var type in Enum.GetValues<BoosterType>()) map[type] = value;
        return map;
    }

    private static Dictionary<BoosterType, int> WithDefaults(Dictionary<BoosterType, int> defaults, Dictionary<BoosterType, int>? given)
    {
        if (given == null) return defaults;
        foreach (var (type, value) in given) defaults[type] = value;
        return defaults;
    }
}
