/*
 * Checks the shipped levels and configuration with the game's own loaders and with the level tool.
 * The levels are read in number order on first use into a shared lazy list, which the level tests
 * only read; the configuration tests load their own copy. Beyond loading, the tests hold the
 * number of levels, a stable round trip through GameJson, and the level where each tutorial kind
 * first appears.
 */
using Brackenfold.Engine.Resources;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>The levels and configuration that ship with the game load and make sound boards.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Adding or removing a shipped level means changing this number; it is compared with the
    /// loaded list and with the count the level tool prints.
    /// </summary>
    public const int ShippedLevels = 1000;

    private static readonly DirectoryTextSource Content = new(LevelFixtures.ContentFolder);

    // A thousand files: read once for every case here rather than once per case.
    private static readonly Lazy<List<Level>> Shipped = new(ReadAllLevels);

    /// <summary>
    /// If the read fails, the Lazy keeps the exception, so each test that asks for the list fails
    /// with the same message.
    /// </summary>
    private static List<Level> AllLevels() => Shipped.Value;

    private static List<Level> ReadAllLevels()
    {
        var levels = new List<Level>();
        // Stops at the first number that does not exist. Without level 500 the list would end at
        // 499, and the count check would fail.
        for (var n = 1; new LevelLoader(n, Content).LevelExists(); n++)
        {
            // A fresh log for each level keeps the failure message to that level's errors.
            var log = new RecordingLog();
            var level = new LevelLoader(n, Content, log).LevelFromResourceNA();
            Assert.True(level != null, string.Join(" | ", log.Errors));
            levels.Add(level);
        }
        return levels;
    }

    [Fact]
    public void EveryShippedLevelLoadsAndPassesTheChecks()
    {
        var levels = AllLevels();
        Assert.Equal(ShippedLevels, levels.Count);
        // The id inside each file must equal the number it was loaded by, since the list is in
        // loading order.
        Assert.Equal(Enumerable.Range(1, ShippedLevels), levels.Select(l => l.id));
    }

    [Fact]
    public void WrittenLevelsAndConfigurationReadBackUnchanged()
    {
        var config = new GameConfigurationLoader(Content).Load()!;
        // Starts from what GameJson writes, not from the file text, so the layout of the shipped
        // files does not matter; reading and writing again must give the same string.
        foreach (var text in AllLevels().Select(l => GameJson.Write(l)).Append(GameJson.Write(config)))
        {
            // Levels and configuration share one sequence, and the maxLives key tells them apart.
            var isConfig = text.Contains("\"maxLives\"");
            // When reading fails, the error text takes the place of the rewritten JSON, so the
            // failed comparison shows the reason.
            var again = isConfig
                ? GameJson.TryRead<GameConfiguration>(text, out var c, out var e1) ? GameJson.Write(c) : e1
                : GameJson.TryRead<Level>(text, out var l, out var e2) ? GameJson.Write(l) : e2;
            Assert.Equal(text, again);
        }
    }

    [Fact]
    public void ConfigurationLoadsWithEveryKey()
    {
        var log = new RecordingLog();
        var config = new GameConfigurationLoader(Content, log).Load();

        Assert.True(config != null, string.Join(" | ", log.Errors));
        var text = Content.LoadText(GameConfigurationLoader.ResourcesPath)!;
        // Looks in the raw text because a loaded object does not show whether a value came from
        // the file or from a property default. A new property on GameConfiguration therefore needs
        // its key in the file.
        foreach (var key in typeof(GameConfiguration).GetProperties().Select(p => p.Name))
            Assert.Contains($"\"{key}\"", text);
        foreach (var type in Enum.GetValues<BoosterType>())
        {
            Assert.Contains("\"" + type + "\"", text);
            Assert.True(config.ingameBoosterCost[type] > 0);
        }
        Assert.Equal(5, config.NeededMatches(BoosterType.HorizontalBomb));
        Assert.Equal(7, config.NeededMatches(BoosterType.ColorBomb));
    }

    [Fact]
    public void EveryPieceBlockerAndBoardBoosterAppearsSomewhere()
    {
        var levels = AllLevels();
        var tiles = levels.SelectMany(l => l.tiles).ToList();
        foreach (var type in Enum.GetValues<BlockType>())
            Assert.True(tiles.Any(t => t is BlockTile b && b.type == type), $"no level shows {type}");
        foreach (var type in LevelValidator.InGameBoosters)
            Assert.True(tiles.Any(t => t is BoosterTile b && b.type == type), $"no level shows {type}");
        // Blockers are a fixed pair, so a new one must be added here by hand, while new block
        // types are picked up from the enum above.
        foreach (var type in new[] { BlockerType.Ice, BlockerType.Bubble })
            Assert.True(tiles.Any(t => t.blockerType == type), $"no level shows {type}");
        Assert.Contains(levels, l => l.limitType == LimitType.Time);
        Assert.Contains(levels, l => l.goals.OfType<ReachScoreGoal>().Any());
    }

    /// <summary>
    /// The level where each kind first shows up is where its tutorial runs, so moving a kind to
    /// another level must be a deliberate change made together with the tutorials.
    /// </summary>
    [Theory]
    [InlineData("HorizontalBomb", 2)]
    [InlineData("VerticalBomb", 2)]
    [InlineData("Dynamite", 3)]
    [InlineData("Ball", 4)]
    [InlineData("ColorBomb", 5)]
    [InlineData("Stone", 6)]
    [InlineData("Empty", 7)]
    [InlineData("Null", 7)]
    [InlineData("ChangeColor", 8)]
    [InlineData("Ice", 9)]
    [InlineData("Collectable", 10)]
    [InlineData("BallBlock1", 11)]
    [InlineData("Bubble", 12)]
    [InlineData("Box3", 13)]
    [InlineData("BalloonBlock1", 14)]
    [InlineData("FlyingBox", 15)]
    [InlineData("Box2Gravity", 16)]
    [InlineData("Jelly", 17)]
    [InlineData("DestroyOnlyBooster", 18)]
    [InlineData("BigBox9", 19)]
    public void KindFirstAppearsAtItsTutorialLevel(string kind, int level)
    {
        // Compares enum names as text, since the kinds in the rows come from different enums. A
        // blocker counts on either sort of tile. A null tile matches nothing, so the Null row
        // needs a tile whose type or blocker has that name.
        bool Shows(LevelTile t) => t switch
        {
            BlockTile b => b.type.ToString() == kind || t.blockerType.ToString() == kind,
            BoosterTile b => b.type.ToString() == kind || t.blockerType.ToString() == kind,
            _ => false,
        };
        // Relies on the list being in level order; a kind that no level shows makes First throw.
        var first = AllLevels().First(l => l.tiles.Any(Shows));
        Assert.Equal(level, first.id);
    }

    [Fact]
    public void LevelToolPassesTheShippedContent()
    {
        var output = new StringWriter();
        // The tool gets the content folder alone and must find the levels and the configuration in
        // it by itself.
        var code = Program.Run(["validate", LevelFixtures.ContentFolder], output, new StringWriter());

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal($"Checked {ShippedLevels} level files and 1 configuration file: 0 problems.", output.ToString().Trim());
    }
}
