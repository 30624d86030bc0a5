/*
 * Checks how GameConfigurationLoader turns tuning text into a GameConfiguration that the game can
 * use. Members the text leaves out, gets wrong or sets out of range are replaced or clamped, while
 * good ones are kept, and the trouble is reported in one log line. The tests build text, load it
 * from memory, then read the record through its maps and score lookups. The last class boots the
 * game on a cut-off configuration to show that the same fallbacks reach the player's saved lives
 * and coins.
 */
using Brackenfold.Engine.Resources;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Levels;

public class GameConfigurationTests
{
    /// <summary>
    /// Deliberately left without its closing brace: each user appends further members, starting
    /// with a comma, and must close the object itself.
    /// </summary>
    private const string Minimal = "{\"maxLives\": 5, \"timeToNextLife\": 600";

    [Fact]
    public void MapsNamingSomeKindsKeepTheDefaultsForTheRest()
    {
        // The two maps use the two accepted spellings, a plain object and a list of $k/$v pairs.
        // Both must be laid over the defaults and not replace them.
        var config = Load(Minimal + ", \"boosterNeededMatches\": {\"Dynamite\": 8}, \"ingameBoosterCost\": [{\"$k\": \"ColorBomb\", \"$v\": 250}]}");

        Assert.NotNull(config);
        // The file supplies only the 8. The 5 and the 99 come from the defaults, as does the 100
        // for HorizontalBomb below.
        Assert.Equal(8, config.NeededMatches(BoosterType.Dynamite));
        Assert.Equal(5, config.NeededMatches(BoosterType.VerticalBomb));
        Assert.Equal(99, config.NeededMatches(BoosterType.PreColorBomb));
        Assert.Equal(250, config.ingameBoosterCost[BoosterType.ColorBomb]);
        Assert.Equal(100, config.ingameBoosterCost[BoosterType.HorizontalBomb]);
        // The text does not mention ingameBoosterAmount at all, so the whole map must be filled
        // in, with an entry for each booster type.
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(1, config.ingameBoosterAmount[t]));
        // Every map the board reads per tap compares its keys as numbers: the default comparer
        // boxes each lookup in the ahead-of-time build.
        Assert.Same(EnumKeys<BoosterType>.Instance, config.boosterNeededMatches.Comparer);
        Assert.Same(EnumKeys<BoosterType>.Instance, config.ingameBoosterCost.Comparer);
        Assert.Same(EnumKeys<BlockType>.Instance, new GameState().collectedBlocks.Comparer);
        Assert.Same(EnumKeys<BlockerType>.Instance, new GameState().collectedBlockers.Comparer);
    }

    /// <summary>
    /// One byte wide with a value above 127, so a comparer that reads four bytes or treats the byte
    /// as signed would be put to the test.
    /// </summary>
    private enum Small : byte { A, B = 200 }

    [Fact]
    public void EnumKeysCompareAndHashByNumberWhateverTheEnumerationsSize()
    {
        Assert.True(EnumKeys<Small>.Instance.Equals(Small.B, (Small)200));
        Assert.False(EnumKeys<Small>.Instance.Equals(Small.A, Small.B));
        Assert.Equal(EnumKeys<BlockType>.Instance.GetHashCode(BlockType.Stone), EnumKeys<BlockType>.Instance.GetHashCode(BlockType.Stone));
        var map = EnumKeys<BlockType>.Map<int>();
        // Storing each kind under its own number and reading it back shows that no two kinds share
        // a slot, which equal hashes alone would not tell.
        foreach (var t in Enum.GetValues<BlockType>()) map[t] = (int)t;
        Assert.All(Enum.GetValues<BlockType>(), t => Assert.Equal((int)t, map[t]));
    }

    [Fact]
    public void ScoresComeFromTheFirstMatchingOverride()
    {
        // Stone is listed twice, with 30 and then 40, and the lookup must stop at the first. The
        // second entry also puts $type after another member, and the booster entry gives its type
        // as the number 2, which is Dynamite.
        var config = Load(Minimal + """
            , "defaultTileScore": 10, "tileScoreOverrides": [
              { "$type": "Brackenfold.Game.Common.BlockScore", "type": "Stone", "score": 30 },
              { "score": 40, "$type": "Brackenfold.Game.Common.BlockScore", "type": "Stone" },
              { "$type": "Brackenfold.Game.Common.BlockerScore", "type": "Ice", "score": 25 },
              { "$type": "Brackenfold.Game.Common.BoosterScore", "type": 2, "score": 60 } ] }
            """);

        Assert.NotNull(config);
        // Block1, Bubble and ColorBomb have no override, so they get the defaultTileScore of 10.
        Assert.Equal((30, 10, 25, 10, 60, 10),
            (config.GetScore(BlockType.Stone), config.GetScore(BlockType.Block1), config.GetBlockerScore(BlockerType.Ice),
             config.GetBlockerScore(BlockerType.Bubble), config.GetScore(BoosterType.Dynamite), config.GetScore(BoosterType.ColorBomb)));
    }

    [Theory]
    [InlineData("{\"maxLives\": 6, \"timeToNextLife\": 600}", "maxLives is 6")]
    [InlineData("{\"maxLives\": 5, \"timeToNextLife\": 0}", "timeToNextLife is 0")]
    [InlineData("{\"maxLives\": 5, \"timeToNextLife\": 60, \"boosterNeededMatches\": {\"HorizontalBomb\": 1}}", "boosterNeededMatches of HorizontalBomb is 1")]
    [InlineData("{\"maxLives\": 5, \"timeToNextLife\": 60, \"iapItems\": [{\"storeId\": \"x\", \"coinIcon\": \"Huge\"}]}", "Cannot find enum name Huge on type Brackenfold.Game.Common.Levels.CoinIcon")]
    public void BrokenTuningIsRepairedWithTheReason(string text, string reason)
    {
        var log = new RecordingLog();
        var config = new GameConfigurationLoader(LevelFixtures.Source("game_configuration", text), log).Load();
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Game configuration \"game_configuration\": ", error);
        Assert.Contains(reason, error);
        // The record handed back must itself pass the validator, so a repair may not leave a value
        // that the validator would refuse.
        Assert.Empty(GameConfigurationValidator.Validate(config));
        // Holds even for the case whose file lists a single item with an unreadable icon: the full
        // set of 13 takes the place of the broken list.
        Assert.Equal(13, config.iapItems.Count);
    }

    // A refused or half-written file never means a game of zeroes: each value it lacks or gets
    // wrong is the shipped one, each one it gets right is kept.
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("not json at all", "invalid")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{}", "")]
    [InlineData("{\"maxLives\": \"five\", \"initialCoins\": 700, \"tileScoreOverrides\": 3, \"bogus\": 1}", "maxLives cannot be read")]
    [InlineData("{\"maxLives\": null, \"defaultTileScore\": 12, \"ingameBoosterCost\": {\"ColorBomb\": \"free\"}}", "maxLives cannot be read")]
    public void Missing_or_refused_values_fall_back_to_the_shipped_ones(string? text, string reason)
    {
        var log = new RecordingLog();
        // A null text stands for a file that does not exist: the source is left empty, so the
        // loader finds nothing under the name.
        var source = text == null ? new MemoryTextSource() : LevelFixtures.Source("game_configuration", text);
        var config = new GameConfigurationLoader(source, log).Load();
        Assert.Equal(5, config.maxLives);
        Assert.Equal(1800, config.timeToNextLife);
        // The expected value is worked out from the raw text: a case that contains 700 is taken to
        // set initialCoins. A new case with those digits elsewhere would change what is expected
        // here, and the same goes for 12 on the next line.
        Assert.Equal(text?.Contains("700") == true ? 700 : 500, config.initialCoins);
        Assert.Equal(text?.Contains("12") == true ? 12 : 10, config.defaultTileScore);
        Assert.Equal(30, config.GetScore(BlockType.Stone));
        Assert.Equal(200, config.ingameBoosterCost[BoosterType.ColorBomb]);
        Assert.Equal(150, config.ingameBoosterCost[BoosterType.Dynamite]);
        Assert.Equal(13, config.iapItems.Count);
        // An object that merely lacks members is filled in silently. Any other case logs exactly
        // one line, even where several members are bad, as with the text that has a wrong
        // maxLives, a wrong tileScoreOverrides and an unknown member.
        if (text == "{}") Assert.Empty(log.Errors);
        else Assert.Contains(reason, Assert.Single(log.Errors), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Numbers_out_of_range_are_clamped_and_the_score_never_wraps()
    {
        var config = Load("""
            {"initialCoins": -5, "livesRefillCost": 2000000000, "defaultTileScore": 2000000000,
             "numExtraMoves": 0, "ingameBoosterCost": {"Dynamite": -1},
             "tileScoreOverrides": [{"$type": "Brackenfold.Game.Common.BlockScore", "type": "Stone", "score": -40}]}
            """);
        // Each value lands on the nearest end of its range: -5 coins become 0, a refill cost of
        // two thousand million becomes 999,999, zero extra moves become 1, and a Stone score of
        // -40 becomes 0.
        Assert.Equal((0, 999_999, 10_000, 1, 0, 0),
            (config.initialCoins, config.livesRefillCost, config.defaultTileScore, config.numExtraMoves,
             config.ingameBoosterCost[BoosterType.Dynamite], config.GetScore(BlockType.Stone)));

        // Only 5 below the largest int, so adding the clamped 10,000 would wrap to a negative
        // score unless AddScore stops at the top.
        var state = new GameState { score = int.MaxValue - 5 };
        state.AddScore(config.defaultTileScore);
        Assert.Equal(int.MaxValue, state.score);
    }

    [Fact]
    public async Task BackgroundLoadReadsTheSameRecord()
    {
        var source = LevelFixtures.Source("game_configuration", Minimal + ", \"initialCoins\": 321}");
        var config = await new GameConfigurationLoader(source).LoadAsync();
        Assert.Equal(321, config?.initialCoins);
    }

    /// <summary>
    /// Passes no log, so tests that need to see the errors build the loader themselves.
    /// </summary>
    private static GameConfiguration Load(string text) =>
        new GameConfigurationLoader(LevelFixtures.Source("game_configuration", text)).Load();
}

public class RefusedConfigurationPlayTests
{
    [Fact]
    public void A_new_player_on_a_refused_configuration_starts_with_the_shipped_lives_and_coins()
    {
        // The override is put in place before the start, because the configuration has to be
        // broken by the time the game reads it. The text ends in the middle of a value, so nothing
        // in it can be kept.
        var h = GameHarness.Boot(1, beforeStart: g => g.Overrides.Texts["game_configuration"] = "{\"maxLives\": ");
        Assert.Equal(5, h.Preferences.GetInt("number_lives"));
        Assert.Equal(500, h.Preferences.GetInt("number_coins"));
        Assert.Equal(10, h.Scene.gameConfig.defaultTileScore);
    }
}
