using System.Text.Json.Nodes;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Levels;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>
/// Small boards drawn as text, one token per cell and rows separated by '/'. Lower-case letters
/// are cubes (r g b y), capitals boosters (H V D C), then S stone, B ball, c collectable, 3 box,
/// 2 glass box, F flying box, R red ball, G green ball, L red balloon, J jelly, E empty. A '*'
/// in front puts ice over the cell. Refills bring only purple and orange cubes, so a cleared cell
/// never looks like a survivor.
/// </summary>
internal static class BoosterBoards
{
    public const int LevelId = 901;

    private static readonly Dictionary<string, JsonObject> Tokens = new()
    {
        ["r"] = LevelFixtures.Block("Block1"), ["g"] = LevelFixtures.Block("Block2"),
        ["b"] = LevelFixtures.Block("Block3"), ["y"] = LevelFixtures.Block("Block4"),
        ["H"] = LevelFixtures.Booster("HorizontalBomb"), ["V"] = LevelFixtures.Booster("VerticalBomb"),
        ["D"] = LevelFixtures.Booster("Dynamite"), ["C"] = LevelFixtures.Booster("ColorBomb"),
        ["S"] = LevelFixtures.Block("Stone"), ["B"] = LevelFixtures.Block("Ball"), ["c"] = LevelFixtures.Block("Collectable"),
        ["3"] = LevelFixtures.Block("Box3"), ["2"] = LevelFixtures.Block("Box2Gravity"), ["F"] = LevelFixtures.Block("FlyingBox"),
        ["R"] = LevelFixtures.Block("BallBlock1"), ["G"] = LevelFixtures.Block("BallBlock2"), ["L"] = LevelFixtures.Block("BalloonBlock1"),
        ["J"] = LevelFixtures.Block("Jelly"), ["E"] = LevelFixtures.Block("Empty"),
    };

    public static string Level(string picture, int moves = 20)
    {
        var rows = Rows(picture);
        var tiles = new JsonArray();
        foreach (var row in rows)
            foreach (var token in row)
            {
                var iced = token.StartsWith('*');
                var tile = (JsonObject)Tokens[iced ? token[1..] : token].DeepClone();
                if (iced) tile["blockerType"] = "Ice";
                tiles.Add(tile);
            }
        var level = LevelFixtures.ValidLevel(LevelId);
        level["width"] = rows[0].Length;
        level["height"] = rows.Length;
        level["tiles"] = tiles;
        level["limit"] = moves;
        level["goals"] = new JsonArray(new JsonObject
        {
            ["$type"] = "Brackenfold.Game.Common.ReachScoreGoal", ["score"] = 1_000_000,
        });
        level["availableColors"] = new JsonArray("ColorBlock5", "ColorBlock6");
        level["score1"] = 1_000_000;
        level["score2"] = 2_000_000;
        level["score3"] = 3_000_000;
        return level.ToJsonString();
    }

    public static GameHarness Boot(string picture, int moves = 20, int seed = 1, Action<GameHarness>? beforeStart = null) =>
        GameHarness.BootLevel(Level(picture, moves), LevelId, seed, beforeStart);

    public static string[][] Rows(string picture) =>
        picture.Split('/').Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();

    /// <summary>The board now, drawn like the fixtures: '.' for an empty cell, a token for each piece.</summary>
    public static string Draw(GameHarness h)
    {
        var s = h.Scene;
        var rows = new List<string>();
        for (var y = 0; y < s.level.height; y++)
        {
            var cells = new List<string>();
            for (var x = 0; x < s.level.width; x++)
            {
                var i = x + y * s.level.width;
                var token = TokenOf(s.tileEntities[i]);
                cells.Add(s.blockers[i] != null ? "*" + token : token);
            }
            rows.Add(string.Join(" ", cells));
        }
        return string.Join(" / ", rows);
    }

    private static string TokenOf(TileEntity? e) => e switch
    {
        null => ".",
        Booster b => b.type switch
        {
            BoosterType.HorizontalBomb => "H",
            BoosterType.VerticalBomb => "V",
            BoosterType.Dynamite => "D",
            _ => "C",
        },
        Block b => b.type switch
        {
            BlockType.Block1 => "r",
            BlockType.Block2 => "g",
            BlockType.Block3 => "b",
            BlockType.Block4 => "y",
            BlockType.Block5 => "p",
            BlockType.Block6 => "o",
            BlockType.Stone => "S",
            BlockType.Ball => "B",
            BlockType.Collectable => "c",
            BlockType.Box3 => "3",
            BlockType.Box2Gravity => "2",
            BlockType.FlyingBox => "F",
            BlockType.BallBlock1 => "R",
            BlockType.BallBlock2 => "G",
            BlockType.BalloonBlock1 => "L",
            BlockType.Jelly => "J",
            BlockType.Empty => "E",
            _ => b.type.ToString(),
        },
        _ => "?",
    };

    /// <summary>Normalises a picture's spacing so it compares with <see cref="Draw"/>.</summary>
    public static string Picture(string picture) =>
        string.Join(" / ", Rows(picture).Select(r => string.Join(" ", r)));
}
