using Brackenfold.Game.Common;

namespace Brackenfold.Game.Tests.Levels;

public class GameConfigurationTests
{
    private const string Minimal = "{\"maxLives\": 5, \"timeToNextLife\": 600";

    [Fact]
    public void MapsNamingSomeKindsKeepTheDefaultsForTheRest()
    {
        var config = Load(Minimal + ", \"boosterNeededMatches\": {\"Dynamite\": 8}, \"ingameBoosterCost\": [{\"$k\": \"ColorBomb\", \"$v\": 250}]}");

        Assert.NotNull(config);
        Assert.Equal(8, config.NeededMatches(BoosterType.Dynamite));
        Assert.Equal(5, config.NeededMatches(BoosterType.VerticalBomb));
        Assert.Equal(99, config.NeededMatches(BoosterType.PreColorBomb));
        Assert.Equal(250, config.ingameBoosterCost[BoosterType.ColorBomb]);
        Assert.Equal(100, config.ingameBoosterCost[BoosterType.HorizontalBomb]);
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(1, config.ingameBoosterAmount[t]));
    }

    [Fact]
    public void ScoresComeFromTheFirstMatchingOverride()
    {
        var config = Load(Minimal + """
            , "defaultTileScore": 10, "tileScoreOverrides": [
              { "$type": "Brackenfold.Game.Common.BlockScore", "type": "Stone", "score": 30 },
              { "score": 40, "$type": "Brackenfold.Game.Common.BlockScore", "type": "Stone" },
              { "$type": "Brackenfold.Game.Common.BlockerScore", "type": "Ice", "score": 25 },
              { "$type": "Brackenfold.Game.Common.BoosterScore", "type": 2, "score": 60 } ] }
            """);

        Assert.NotNull(config);
        Assert.Equal((30, 10, 25, 10, 60, 10),
            (config.GetScore(BlockType.Stone), config.GetScore(BlockType.Block1), config.GetBlockerScore(BlockerType.Ice),
             config.GetBlockerScore(BlockerType.Bubble), config.GetScore(BoosterType.Dynamite), config.GetScore(BoosterType.ColorBomb)));
    }

    [Theory]
    [InlineData("{\"maxLives\": 6, \"timeToNextLife\": 600}", "maxLives is 6")]
    [InlineData("{\"maxLives\": 5, \"timeToNextLife\": 0}", "timeToNextLife is 0")]
    [InlineData("{\"maxLives\": 5, \"timeToNextLife\": 60, \"boosterNeededMatches\": {\"HorizontalBomb\": 1}}", "boosterNeededMatches of HorizontalBomb is 1")]
    [InlineData("{\"maxLives\": 5, \"timeToNextLife\": 60, \"iapItems\": [{\"storeId\": \"x\", \"coinIcon\": \"Huge\"}]}", "Cannot find enum name Huge on type Brackenfold.Game.Common.CoinIcon")]
    public void BrokenTuningIsRefusedWithTheReason(string text, string reason)
    {
        var log = new RecordingLog();
        Assert.Null(new GameConfigurationLoader(LevelFixtures.Source("game_configuration", text), log).Load());
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Json file \"game_configuration\" didn't load! Error is \"", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task BackgroundLoadReadsTheSameRecord()
    {
        var source = LevelFixtures.Source("game_configuration", Minimal + ", \"initialCoins\": 321}");
        var config = await new GameConfigurationLoader(source).LoadAsync();
        Assert.Equal(321, config?.initialCoins);
    }

    private static GameConfiguration? Load(string text) =>
        new GameConfigurationLoader(LevelFixtures.Source("game_configuration", text)).Load();
}
