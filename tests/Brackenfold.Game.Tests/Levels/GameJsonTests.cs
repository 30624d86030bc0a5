/*
 * Checks GameJson in both directions on one small level. The first test reads text that mixes the
 * accepted spellings and looks at the resulting objects. The second reads the same text, writes
 * it, and expects one uniform spelling that survives another read and write.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Levels;

public class GameJsonTests
{
    /// <summary>
    /// Packs the spellings side by side: $type before and after the other members, enumerations as
    /// names and as numbers, and map keys of both sorts. Changing a value here affects both tests.
    /// </summary>
    private const string SmallLevel = """
        {
          "id": 3, "width": 2, "height": 1,
          "tiles": [
            { "$type": "Brackenfold.Game.Common.BlockTile", "type": "Block3", "blockerType": "Ice" },
            { "type": 2, "$type": "Brackenfold.Game.Common.BoosterTile" }
          ],
          "limitType": 1, "limit": 60, "penalty": 0,
          "goals": [ { "$type": "Brackenfold.Game.Common.CollectBlockGoal", "blockType": "Block3", "amount": 4 } ],
          "availableColors": [ "ColorBlock1", 2 ],
          "score1": 100, "score2": 200, "score3": 300,
          "awardBoostersWithRemainingMoves": true, "awardedBoosterType": "Dynamite",
          "collectableChance": 0,
          "availableBoosters": [ { "$k": "HorizontalBomb", "$v": true }, { "$k": 1, "$v": false } ]
        }
        """;

    [Fact]
    public void ReadsBothTileKindsTagsIntegersAndPairMaps()
    {
        Assert.True(GameJson.TryRead<Level>(SmallLevel, out var level, out var error), error);
        var block = Assert.IsType<BlockTile>(level.tiles[0]);
        Assert.Equal((BlockType.Block3, BlockerType.Ice), (block.type, block.blockerType));
        // This tile has its $type last, so the reader must find the tag before it can tell that
        // type 2 means a BoosterType, here Dynamite.
        Assert.Equal(BoosterType.Dynamite, Assert.IsType<BoosterTile>(level.tiles[1]).type);
        Assert.Equal(LimitType.Time, level.limitType);
        // Numbers count from zero, so the 2 in the text is ColorBlock3, not ColorBlock2.
        Assert.Equal([ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock3], level.availableColors);
        Assert.True(level.availableBoosters[BoosterType.HorizontalBomb]);
        Assert.False(level.availableBoosters[BoosterType.VerticalBomb]);
        Assert.Equal(4, Assert.IsType<CollectBlockGoal>(Assert.Single(level.goals)).amount);
    }

    [Fact]
    public void WritesNamesTagsAndObjectMapsThatReadBackTheSame()
    {
        Assert.True(GameJson.TryRead<Level>(SmallLevel, out var level, out _));
        var text = GameJson.Write(level);
        Assert.Contains("\"$type\": \"Brackenfold.Game.Common.BoosterTile\"", text);
        Assert.Contains("\"limitType\": \"Time\"", text);
        // The text gave this map as $k/$v pairs, but it is written as a plain object.
        Assert.Contains("\"HorizontalBomb\": true", text);
        Assert.True(GameJson.TryRead<Level>(text, out var again, out var error), error);
        // Comparing the two texts covers the nested tiles, goals and maps at once, without needing
        // the objects to define equality.
        Assert.Equal(text, GameJson.Write(again));
    }
}
