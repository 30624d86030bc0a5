namespace Brackenfold.Game.Common;

/// <summary>Sanity of the tuning record: values that would break play rather than merely change it.</summary>
public static class GameConfigurationValidator
{
    public const int MaxLivesCap = 5;

    public static IReadOnlyList<string> Validate(GameConfiguration config)
    {
        var problems = new List<string>();
        // The stored lives count is clamped to 0…5, so a cap above 5 could never be reached
        // and the regeneration countdown would restart after every life.
        if (config.maxLives is < 1 or > MaxLivesCap) problems.Add($"maxLives is {config.maxLives}; it must be 1 to {MaxLivesCap}");
        if (config.timeToNextLife < 1) problems.Add($"timeToNextLife is {config.timeToNextLife}; lives must take time to come back");
        if (config.tileScoreOverrides == null) problems.Add("tileScoreOverrides is missing");
        else if (config.tileScoreOverrides.Any(o => o == null)) problems.Add("tileScoreOverrides has a null entry");
        if (config.iapItems == null) problems.Add("iapItems is missing");
        else if (config.iapItems.Any(i => i == null)) problems.Add("iapItems has a null entry");
        if (config.resolutionOverrides == null) problems.Add("resolutionOverrides is missing");

        foreach (var (type, matches) in config.boosterNeededMatches)
            if (matches < 2) problems.Add($"boosterNeededMatches of {type} is {matches}; a single cube is never a group");
        foreach (var (type, cost) in config.ingameBoosterCost)
            if (cost < 0) problems.Add($"ingameBoosterCost of {type} is {cost}; prices cannot be negative");
        foreach (var (type, amount) in config.ingameBoosterAmount)
            if (amount < 1) problems.Add($"ingameBoosterAmount of {type} is {amount}; a purchase must grant something");
        return problems;
    }
}
