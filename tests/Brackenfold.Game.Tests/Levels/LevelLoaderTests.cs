/*
 * Checks LevelLoader from the path it asks for to the Level it returns. Most cases start from the
 * valid fixture, change one thing in its JSON, and expect either a level or null with a logged
 * reason. The rest cover what the fixture's fields become, a level that does not exist, and the
 * background reads. Text is served from memory under paths such as Levels/7, so the number given
 * to the loader must match that path, and a differing id in the text is itself refused.
 */
using System.Text.Json.Nodes;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Levels;

public class LevelLoaderTests
{
    /// <summary>Each case changes the valid fixture; a null reason means the level must still load.</summary>
    public static TheoryData<string, Action<JsonObject>, string?> Cases => new()
    {
        { "valid as it stands", _ => { }, null },
        { "map as $k/$v pairs", l => l["availableBoosters"] = new JsonArray(
            Pair("HorizontalBomb", true), Pair(1, true), Pair("Dynamite", false), Pair("ColorBomb", true)), null },
        { "$type after the other members", l => l["tiles"]![7] = new JsonObject
            { ["type"] = "Dynamite", ["$type"] = "Brackenfold.Game.Common.BoosterTile" }, null },
        { "enumerations as integers", l => { l["limitType"] = 1; l["tiles"]![5]!["type"] = 0; l["availableColors"] = new JsonArray(0, 1); }, null },
        { "misspelt enumeration name", l => l["tiles"]![5]!["type"] = "Blok1",
            "Cannot find enum name Blok1 on type Brackenfold.Game.Common.Levels.BlockType" },
        { "enumeration name in the wrong case", l => l["limitType"] = "moves", "Cannot find enum name moves" },
        { "misspelt map key", l => ((JsonObject)l["availableBoosters"]!).Add("Dinamite", true), "Cannot find enum name Dinamite" },
        { "unknown member", l => l["widht"] = 3, "widht" },
        { "unknown $type", l => l["tiles"]![2]!["$type"] = "Brackenfold.Game.Common.MagicTile", "MagicTile" },
        { "tiles short of the board", l => l["tiles"]!.AsArray().RemoveAt(8), "tiles has 8 entries but a 3×3 board needs 9" },
        { "tile without a piece kind", l => l["tiles"]![2] = new JsonObject { ["blockerType"] = "Ice" }, "tile 2 (2, 0) names no piece kind" },
        { "booster that cannot lie on the board", l => l["tiles"]![7]!["type"] = "PreDynamite", "cannot lie on the board" },
        { "piece number the enumeration lacks", l => l["tiles"]![5]!["type"] = 31, "unknown piece kind 31" },
        { "missing in-game booster entry", l => ((JsonObject)l["availableBoosters"]!).Remove("ColorBomb"), "availableBoosters has no entry for ColorBomb" },
        { "big box missing its corner", l => l["tiles"]![4] = LevelFixtures.Block("Block1"), "BigBox9 at 0 (0, 0) does not fill a 2×2 square" },
        { "big box cut by the board edge", l =>
            {
                // Tiles are stored row by row, so on this 3-wide board 2 and 5 are the right-hand
                // column of the first two rows. A 2×2 box starting at x = 2 would need a column at
                // x = 3, which does not exist.
                l["tiles"]![2] = LevelFixtures.Block("BigBox9");
                l["tiles"]![5] = LevelFixtures.Block("BigBox9");
            }, "BigBox9 at 2 (2, 0) does not fill a 2×2 square" },
        { "no colours to refill from", l => l["availableColors"] = new JsonArray(), "availableColors is empty" },
        { "more ice asked than laid", l => l["goals"]![1]!["amount"] = 2, "asks for 2 Ice but the board has 1" },
        { "cube colour that never arrives", l => l["goals"]!.AsArray().Add(new JsonObject
            { ["$type"] = "Brackenfold.Game.Common.CollectBlockGoal", ["blockType"] = "Block5", ["amount"] = 3 }),
            "asks for 3 Block5 but only 0 are on the board" },
        { "balls asked for without a source", l => l["goals"]!.AsArray().Add(new JsonObject
            { ["$type"] = "Brackenfold.Game.Common.CollectBlockGoal", ["blockType"] = "Ball", ["amount"] = 2 }),
            "collectableChance is 0" },
        { "balls dropped in by refill", l =>
            {
                // With a chance above zero, refills can bring balls in, so a goal for two is
                // accepted although none lie on the board. The case before it asks for the same
                // with a chance of 0 and is refused.
                l["collectableChance"] = 20;
                l["goals"]!.AsArray().Add(new JsonObject
                    { ["$type"] = "Brackenfold.Game.Common.CollectBlockGoal", ["blockType"] = "Ball", ["amount"] = 2 });
            }, null },
        { "goal without $type", l => l["goals"]![0]!.AsObject().Remove("$type"), "" },
        { "no goals", l => l["goals"] = new JsonArray(), "goals is empty" },
        { "id of another level", l => l["id"] = 8, "id is 8 but the file is level 7" },
        { "star scores falling", l => l["score3"] = 150, "star scores 100, 200, 150" },
        { "tiles null", l => l["tiles"] = null, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadsOrRefusesWithTheReason(string name, Action<JsonObject> change, string? reason)
    {
        // Built anew for each case, because the change edits the JSON in place and would otherwise
        // leak into the next one.
        var json = LevelFixtures.ValidLevel();
        change(json);
        var log = new RecordingLog();
        // The loader is always asked for level 7, the fixture's default id, which is what makes
        // the case that sets the id to 8 a mismatch.
        var loader = new LevelLoader(7, LevelFixtures.Source("Levels/7", json.ToJsonString()), log);

        var level = loader.LevelFromResourceNA();

        if (reason == null)
        {
            // The logged errors go into the failure message, since a bare null would not say which
            // check refused the level.
            Assert.True(level != null, $"{name}: {string.Join(" | ", log.Errors)}");
            Assert.Empty(log.Errors);
            // The level's data is debug detail: an ordinary log line would be a page of JSON per level start.
            Assert.Equal("LevelLogs :LEVEL : " + level, Assert.Single(log.DebugLines));
            Assert.Empty(log.Lines);
            return;
        }
        Assert.Null(level);
        // One refusal makes one line, however many checks the change upsets. Removing a tile, for
        // instance, can break more than the count.
        var error = Assert.Single(log.Errors);
        // The opening and closing text are checked apart from the reason, so the wording in
        // between may grow as long as it still contains the expected part.
        Assert.StartsWith("Json file \"Levels/7\" didn't load! Error is \"", error);
        Assert.EndsWith("\"", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ReadsWhatTheFixtureSays()
    {
        var level = new LevelLoader(7, LevelFixtures.Source("Levels/7", LevelFixtures.ValidLevel().ToJsonString())).LevelFromResourceNA();

        Assert.NotNull(level);
        Assert.Equal((3, 3, 9), (level.width, level.height, level.tiles.Count));
        // The arguments are column, then row: (1, 1) is index 1 × 3 + 1 = 4, the last quarter of
        // the big box. On the next line (1, 2) is index 2 × 3 + 1 = 7, the dynamite. Swapping them
        // there would give index 5, a cube.
        Assert.Equal(BlockType.BigBox9, Assert.IsType<BlockTile>(level.TileAt(1, 1)).type);
        Assert.Equal(BoosterType.Dynamite, Assert.IsType<BoosterTile>(level.TileAt(1, 2)).type);
        Assert.Equal(BlockerType.Ice, level.TileAt(new TileDef(2, 2)).blockerType);
        // The fixture lists Dynamite with the value false, so this shows that the stored value
        // counts and not just the presence of the key.
        Assert.False(level.IsBoosterAvailable(BoosterType.Dynamite));
        Assert.True(level.IsBoosterAvailable(BoosterType.ColorBomb));
    }

    /// <summary>
    /// The number goes in without leading zeros or padding, so the three lengths each give a path
    /// of their own. No text is needed, as the path is known before anything is read.
    /// </summary>
    [Theory]
    [InlineData(1, "Levels/1")]
    [InlineData(27, "Levels/27")]
    [InlineData(100, "Levels/100")]
    public void PathIsThePlainLevelNumber(int number, string path) =>
        Assert.Equal(path, new LevelLoader(number, new Brackenfold.Engine.Resources.MemoryTextSource()).ResourcesPath);

    [Fact]
    public void MissingLevelIsReportedNotThrown()
    {
        var log = new RecordingLog();
        var loader = new LevelLoader(4, new Brackenfold.Engine.Resources.MemoryTextSource(), log);

        // Both existence checks must answer without logging, because the single error expected
        // below has to come from the load.
        Assert.False(loader.LevelExists());
        Assert.False(loader.LevelExistsInResources());
        Assert.Null(loader.LevelFromResourceNA());
        Assert.Equal("Json file \"Levels/4\" didn't load! Error is \"No text resource at Levels/4\"", Assert.Single(log.Errors));
    }

    [Fact]
    public async Task BackgroundReadGivesTheSameLevelAndTwoReadsAreIndependent()
    {
        var source = LevelFixtures.Source("Levels/7", LevelFixtures.ValidLevel().ToJsonString());
        var loader = new LevelLoader(7, source);
        Assert.True(loader.LevelExists());

        // The two awaited methods are different ways to the same background read, and both are
        // used on one loader to show that it can be reused.
        var first = await loader.LevelFromResources();
        var second = await loader.Level();

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Index 5 is Block1 in the fixture. Replacing it in the first level must leave the second
        // alone, so the two may not share a tile list.
        first.tiles[5] = new BlockTile(BlockType.Stone);
        Assert.Equal(BlockType.Block1, Assert.IsType<BlockTile>(second.tiles[5]).type);
        // The levels are compared through their text form. This read happens after the first level
        // was edited, so it also shows that the edit did not reach what the loader hands out next.
        Assert.Equal(second.ToString(), loader.LevelFromResourceNA()!.ToString());
    }

    /// <summary>
    /// Builds one entry of the pair form of a map. The key is a JsonNode so that callers can pass a
    /// name or a number, both of which convert implicitly.
    /// </summary>
    private static JsonObject Pair(JsonNode key, bool value) => new() { ["$k"] = key, ["$v"] = value };
}
