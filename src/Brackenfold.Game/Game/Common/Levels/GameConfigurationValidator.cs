namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Sanity of the tuning record: each number has the range in which it still makes a playable
/// game. The level tool reports a value outside it; the game brings it back inside and says so.
/// </summary>
public static class GameConfigurationValidator
{
    public const int MaxLivesCap = 5;
    /// <summary>Coins and prices share the wallet's ceiling.</summary>
    public const int MaxCoins = 999_999;
    /// <summary>Even a full board of the dearest pieces stays far from the largest score a level can hold.</summary>
    public const int MaxTileScore = 10_000;

    private sealed record Rule(string Name, Func<GameConfiguration, int> Get, Action<GameConfiguration, int> Set, int Min, int Max, string Why);

    private static readonly Rule[] Rules =
    [
        // The stored lives count is clamped to 0…5, so a cap above 5 could never be reached and
        // the regeneration countdown would restart after every life.
        new("maxLives", c => c.maxLives, (c, v) => c.maxLives = v, 1, MaxLivesCap, $"it must be 1 to {MaxLivesCap}"),
        new("timeToNextLife", c => c.timeToNextLife, (c, v) => c.timeToNextLife = v, 1, 7 * 24 * 3600, "lives must take time to come back, at most a week"),
        new("livesRefillCost", c => c.livesRefillCost, (c, v) => c.livesRefillCost = v, 0, MaxCoins, $"prices are 0 to {MaxCoins}"),
        new("initialCoins", c => c.initialCoins, (c, v) => c.initialCoins = v, 0, MaxCoins, $"a wallet holds 0 to {MaxCoins}"),
        new("numExtraMoves", c => c.numExtraMoves, (c, v) => c.numExtraMoves = v, 1, 99, "a continue gives 1 to 99 moves"),
        new("extraMovesCost", c => c.extraMovesCost, (c, v) => c.extraMovesCost = v, 0, MaxCoins, $"prices are 0 to {MaxCoins}"),
        new("numExtraTime", c => c.numExtraTime, (c, v) => c.numExtraTime = v, 1, 600, "a continue gives 1 to 600 seconds"),
        new("extraTimeCost", c => c.extraTimeCost, (c, v) => c.extraTimeCost = v, 0, MaxCoins, $"prices are 0 to {MaxCoins}"),
        new("defaultTileScore", c => c.defaultTileScore, (c, v) => c.defaultTileScore = v, 0, MaxTileScore, $"a piece scores 0 to {MaxTileScore}"),
        new("rewardedAdCoins", c => c.rewardedAdCoins, (c, v) => c.rewardedAdCoins = v, 0, MaxCoins, $"a reward is 0 to {MaxCoins} coins"),
    ];

    /// <summary>Every value outside its range, one sentence each.</summary>
    public static IReadOnlyList<string> Validate(GameConfiguration config) => Check(config, fix: false);

    /// <summary>
    /// Brings every value into its range (a missing list becomes <paramref name="builtIn"/>'s, a
    /// number is clamped) and returns what it changed, one sentence each.
    /// </summary>
    public static IReadOnlyList<string> Sanitize(GameConfiguration config, GameConfiguration builtIn) => Check(config, fix: true, builtIn);

    private static List<string> Check(GameConfiguration config, bool fix, GameConfiguration? builtIn = null)
    {
        var problems = new List<string>();
        foreach (var rule in Rules)
        {
            var value = rule.Get(config);
            if (value >= rule.Min && value <= rule.Max) continue;
            var clamped = Math.Clamp(value, rule.Min, rule.Max);
            problems.Add($"{rule.Name} is {value}; {rule.Why}" + (fix ? $" ({clamped} is used)" : ""));
            if (fix) rule.Set(config, clamped);
        }

        if (config.tileScoreOverrides == null)
        {
            problems.Add("tileScoreOverrides is missing" + (fix ? " (the built-in list is used)" : ""));
            if (fix) config.tileScoreOverrides = builtIn!.tileScoreOverrides;
        }
        else
        {
            if (config.tileScoreOverrides.Any(o => o == null))
            {
                problems.Add("tileScoreOverrides has a null entry" + (fix ? " (it is left out)" : ""));
                if (fix) config.tileScoreOverrides.RemoveAll(o => o == null);
            }
            foreach (var o in config.tileScoreOverrides)
            {
                if (o == null || o.score is >= 0 and <= MaxTileScore) continue;
                var clamped = Math.Clamp(o.score, 0, MaxTileScore);
                problems.Add($"a tileScoreOverrides score is {o.score}; a piece scores 0 to {MaxTileScore}" + (fix ? $" ({clamped} is used)" : ""));
                if (fix) o.score = clamped;
            }
        }
        if (config.iapItems == null)
        {
            problems.Add("iapItems is missing" + (fix ? " (the built-in list is used)" : ""));
            if (fix) config.iapItems = builtIn!.iapItems;
        }
        else
        {
            if (config.iapItems.Any(i => i == null))
            {
                problems.Add("iapItems has a null entry" + (fix ? " (it is left out)" : ""));
                if (fix) config.iapItems.RemoveAll(i => i == null);
            }
            foreach (var item in config.iapItems)
            {
                if (item == null || item.numCoins is >= 0 and <= MaxCoins) continue;
                var clamped = Math.Clamp(item.numCoins, 0, MaxCoins);
                problems.Add($"numCoins of {item.storeId} is {item.numCoins}; a pack grants 0 to {MaxCoins}" + (fix ? $" ({clamped} is used)" : ""));
                if (fix) item.numCoins = clamped;
            }
        }
        if (config.resolutionOverrides == null)
        {
            problems.Add("resolutionOverrides is missing" + (fix ? " (the built-in list is used)" : ""));
            if (fix) config.resolutionOverrides = builtIn!.resolutionOverrides;
        }

        CheckMap(config.boosterNeededMatches, "boosterNeededMatches", 2, GameConfiguration.NeverCreated, "a single cube is never a group", fix, problems);
        CheckMap(config.ingameBoosterCost, "ingameBoosterCost", 0, MaxCoins, "prices cannot be negative", fix, problems);
        CheckMap(config.ingameBoosterAmount, "ingameBoosterAmount", 1, 99, "a purchase must grant something", fix, problems);
        return problems;
    }

    private static void CheckMap(Dictionary<BoosterType, int> map, string name, int min, int max, string why, bool fix, List<string> problems)
    {
        foreach (var (type, value) in map.ToArray())
        {
            if (value >= min && value <= max) continue;
            var clamped = Math.Clamp(value, min, max);
            problems.Add($"{name} of {type} is {value}; {why}, {min} to {max}" + (fix ? $" ({clamped} is used)" : ""));
            if (fix) map[type] = clamped;
        }
    }
}
