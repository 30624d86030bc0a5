using System.Text.Json.Nodes;
using Brackenfold.Engine.Resources;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>A small level that passes every check, as JSON, so each case can break one thing.</summary>
internal static class LevelFixtures
{
    private const string Tag = "Brackenfold.Game.Common.";

    /// <summary>
    /// 3×3: a 2×2 big box in the top-left corner, ice over the bottom-right cube, a dynamite in the
    /// middle of the bottom row. Goals: one box, one ice.
    /// </summary>
    public static JsonObject ValidLevel(int id = 7) => new()
    {
        ["id"] = id,
        ["width"] = 3,
        ["height"] = 3,
        ["tiles"] = new JsonArray(
            Block("BigBox9"), Block("BigBox9"), Block("RandomBlock"),
            Block("BigBox9"), Block("BigBox9"), Block("Block1"),
            Block("Null"), Booster("Dynamite"), Block("Block2", "Ice")),
        ["limitType"] = "Moves",
        ["limit"] = 10,
        ["penalty"] = 0,
        ["goals"] = new JsonArray(
            new JsonObject { ["$type"] = Tag + "CollectBlockGoal", ["blockType"] = "BigBox9", ["amount"] = 1 },
            new JsonObject { ["$type"] = Tag + "CollectBlockerGoal", ["blockerType"] = "Ice", ["amount"] = 1 }),
        ["availableColors"] = new JsonArray("ColorBlock1", "ColorBlock2"),
        ["score1"] = 100,
        ["score2"] = 200,
        ["score3"] = 300,
        ["awardBoostersWithRemainingMoves"] = true,
        ["awardedBoosterType"] = "HorizontalBomb",
        ["collectableChance"] = 0,
        ["availableBoosters"] = new JsonObject
        {
            ["HorizontalBomb"] = true, ["VerticalBomb"] = true, ["Dynamite"] = false, ["ColorBomb"] = true,
        },
    };

    public static JsonObject Block(string type, string? blocker = null)
    {
        var tile = new JsonObject { ["$type"] = Tag + "BlockTile", ["type"] = type };
        if (blocker != null) tile["blockerType"] = blocker;
        return tile;
    }

    public static JsonObject Booster(string type) => new() { ["$type"] = Tag + "BoosterTile", ["type"] = type };

    public static MemoryTextSource Source(string path, string text)
    {
        var source = new MemoryTextSource();
        source.Texts[path] = text;
        return source;
    }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>Keeps every line the readers log, split by severity.</summary>
internal sealed class RecordingLog : Brackenfold.Engine.Logging.ILog
{
    public List<string> Lines { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> DebugLines { get; } = new();
    public void Debug(string message) => DebugLines.Add(message);
    public void Info(string message) => Lines.Add(message);
    public void Warning(string message) => Errors.Add(message);
    public void Error(string message) => Errors.Add(message);
}
