/*
 * Translates between boards written as text rows and the game's own forms, in both directions.
 * Going in, Boot passes its rows to Level, which turns each token into a tile through Tile, Kind
 * and BlockName, and hands the JSON to GameHarness. Coming back, Rows walks the scene's entities
 * and Token names each one. Both directions go row by row from the top left and share the Named
 * table, so a new plain block needs an entry there and a new booster a case in both Kind and
 * Token.
 */
using System.Text.Json.Nodes;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Board;

/// <summary>
/// Small boards written as rows of tokens, turned into level JSON. Tokens: 1…6 cubes, R random
/// cube, E Empty, N Null, S Stone, B Ball, C Collectable, b1…b6 coloured balls, L1…L6 balloons,
/// X Box3, G Box2Gravity, F FlyingBox, J Jelly, D DestroyOnlyBooster, CC ChangeColor, BB BigBox9,
/// H / V line bombs, DY Dynamite, CB ColorBomb, "." an empty cell (only in expected rows);
/// "/I" or "/U" after a token puts ice or a bubble over the cell.
/// </summary>
internal static class BoardFixture
{
    private const string Tag = "Brackenfold.Game.Common.";
    public const int LevelId = 900;

    /// <summary>
    /// Each character of colors becomes one available colour, so the default "6" allows a single
    /// colour and makes refills predictable. A goals array passed in is attached to the new JSON,
    /// and a JsonNode can have just one parent, so build a fresh one for each call.
    /// </summary>
    public static string Level(string[] rows, string colors = "6", int collectableChance = 0, JsonArray? goals = null, int limit = 50)
    {
        var height = rows.Length;
        var tiles = new JsonArray();
        // -1 means no row has been read; from then on a row of another length throws.
        var width = -1;
        foreach (var row in rows)
        {
            var tokens = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (width >= 0 && tokens.Length != width) throw new ArgumentException("rows differ in length");
            width = tokens.Length;
            foreach (var token in tokens) tiles.Add(Tile(token));
        }
        var colorArray = new JsonArray();
        foreach (var c in colors) colorArray.Add("ColorBlock" + c);
        return new JsonObject
        {
            ["id"] = LevelId,
            ["width"] = width,
            ["height"] = height,
            ["tiles"] = tiles,
            ["limitType"] = "Moves",
            ["limit"] = limit,
            ["penalty"] = 0,
            ["goals"] = goals ?? new JsonArray(new JsonObject { ["$type"] = Tag + "ReachScoreGoal", ["score"] = 1_000_000 }),
            ["availableColors"] = colorArray,
            ["score1"] = 100,
            ["score2"] = 200,
            ["score3"] = 300,
            ["awardBoostersWithRemainingMoves"] = false,
            ["awardedBoosterType"] = "HorizontalBomb",
            ["collectableChance"] = collectableChance,
            ["availableBoosters"] = new JsonObject { ["HorizontalBomb"] = true, ["VerticalBomb"] = true, ["Dynamite"] = true, ["ColorBomb"] = true },
        }.ToJsonString();
    }

    public static JsonObject CollectGoal(string blockType, int amount) =>
        new() { ["$type"] = Tag + "CollectBlockGoal", ["blockType"] = blockType, ["amount"] = amount };

    public static GameHarness Boot(string[] rows, string colors = "6", int collectableChance = 0, JsonArray? goals = null, int seed = 1, Action<GameHarness>? beforeStart = null) =>
        GameHarness.BootLevel(Level(rows, colors, collectableChance, goals), LevelId, seed, beforeStart);

    private static JsonObject Tile(string token)
    {
        string? blocker = null;
        var slash = token.IndexOf('/');
        if (slash >= 0)
        {
            blocker = token[(slash + 1)..] switch { "I" => "Ice", "U" => "Bubble", var b => throw new ArgumentException(b) };
            token = token[..slash];
        }
        var (kind, name) = Kind(token);
        var tile = new JsonObject { ["$type"] = Tag + kind, ["type"] = name };
        if (blocker != null) tile["blockerType"] = blocker;
        return tile;
    }

    /// <summary>
    /// Boosters need a different tile type; the rest goes on to BlockName, which throws on a token
    /// it can't place.
    /// </summary>
    private static (string kind, string name) Kind(string token) => token switch
    {
        "H" => ("BoosterTile", "HorizontalBomb"),
        "V" => ("BoosterTile", "VerticalBomb"),
        "DY" => ("BoosterTile", "Dynamite"),
        "CB" => ("BoosterTile", "ColorBomb"),
        _ => ("BlockTile", BlockName(token)),
    };

    /// <summary>
    /// Read both ways: BlockName looks up by token, Token by value. A BlockType listed twice would
    /// come back under whichever token First meets. The enum member's own name goes into the JSON.
    /// </summary>
    private static readonly Dictionary<string, BlockType> Named = new()
    {
        ["R"] = BlockType.RandomBlock, ["E"] = BlockType.Empty, ["N"] = BlockType.Null, ["S"] = BlockType.Stone,
        ["B"] = BlockType.Ball, ["C"] = BlockType.Collectable, ["X"] = BlockType.Box3, ["G"] = BlockType.Box2Gravity,
        ["F"] = BlockType.FlyingBox, ["J"] = BlockType.Jelly, ["D"] = BlockType.DestroyOnlyBooster,
        ["CC"] = BlockType.ChangeColor, ["BB"] = BlockType.BigBox9,
    };

    private static string BlockName(string token)
    {
        if (Named.TryGetValue(token, out var t)) return t.ToString();
        if (token.Length == 1 && token[0] is >= '1' and <= '6') return "Block" + token;
        if (token.Length == 2 && token[0] == 'b') return "BallBlock" + token[1];
        if (token.Length == 2 && token[0] == 'L') return "BalloonBlock" + token[1];
        throw new ArgumentException("unknown token " + token);
    }

    /// <summary>The board as tokens, row by row, for comparing with the fixture's own notation.</summary>
    public static string[] Rows(GameHarness h)
    {
        var s = h.Scene;
        var rows = new string[s.level.height];
        for (var y = 0; y < s.level.height; y++)
        {
            var cells = new string[s.level.width];
            // Uses the index the tiles were written in, x + y * width: on a board 4 wide, column 2
            // of row 1 is entity 6.
            for (var x = 0; x < s.level.width; x++) cells[x] = Token(s.tileEntities[x + y * s.level.width]);
            rows[y] = string.Join(" ", cells);
        }
        return rows;
    }

    /// <summary>
    /// The colour ranges must come before the plain Block case, since Named holds no colours and
    /// First would throw. BallBlock3 is 2 past BallBlock1, plus 1, so it gives "b3". Ice and
    /// bubbles are not written, as only the entity itself is looked at.
    /// </summary>
    public static string Token(TileEntity? e) => e switch
    {
        null => ".",
        Booster { type: BoosterType.HorizontalBomb } => "H",
        Booster { type: BoosterType.VerticalBomb } => "V",
        Booster { type: BoosterType.Dynamite } => "DY",
        Booster { type: BoosterType.ColorBomb } => "CB",
        Block { type: >= BlockType.Block1 and <= BlockType.Block6 } b => ((int)b.type + 1).ToString(),
        Block { type: >= BlockType.BallBlock1 and <= BlockType.BallBlock6 } b => "b" + (b.type - BlockType.BallBlock1 + 1),
        Block { type: >= BlockType.BalloonBlock1 and <= BlockType.BalloonBlock6 } b => "L" + (b.type - BlockType.BalloonBlock1 + 1),
        Block b => Named.First(kv => kv.Value == b.type).Key,
        _ => "?",
    };
}
