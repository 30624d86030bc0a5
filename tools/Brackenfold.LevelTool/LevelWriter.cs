/*
 * Turns a level into JSON text by appending to one StringBuilder, without a serializer. Write
 * fixes the member order and hands each tile and goal to a helper that returns a one-line object,
 * while small helpers format numbers, names and simple members. Nothing is kept between calls and
 * no file is touched; the caller gets the whole string, or an ArgumentException for a tile or goal
 * kind with no case here.
 */
using System.Globalization;
using System.Text;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.LevelTool;

/// <summary>
/// Writes a level the way the hand-made files are laid out: one tile a line, one goal a line,
/// members in the order of the level record, so a generated file reads and diffs like the others.
/// </summary>
public static class LevelWriter
{
    /// <summary>
    /// Namespace put before the class name in each "$type", so it has to match where the tile and
    /// goal classes live.
    /// </summary>
    private const string Tag = "Brackenfold.Game.Common.";

    public static string Write(Level level)
    {
        var s = new StringBuilder();
        s.Append("{\n");
        Line(s, "id", Num(level.id));
        Line(s, "width", Num(level.width));
        Line(s, "height", Num(level.height));
        s.Append("  \"tiles\": [\n");
        // Tiles keep their list order, which carries their position: the generator stores cell x,
        // y at x + y * width. The comma depends on the index because JSON allows none after the
        // last element.
        for (var i = 0; i < level.tiles.Count; i++)
        {
            s.Append("    ").Append(Tile(level.tiles[i]));
            s.Append(i + 1 < level.tiles.Count ? ",\n" : "\n");
        }
        s.Append("  ],\n");
        Line(s, "limitType", Str(level.limitType.ToString()));
        Line(s, "limit", Num(level.limit));
        Line(s, "penalty", Num(level.penalty));
        s.Append("  \"goals\": [\n");
        for (var i = 0; i < level.goals.Count; i++)
        {
            s.Append("    ").Append(GoalText(level.goals[i]));
            s.Append(i + 1 < level.goals.Count ? ",\n" : "\n");
        }
        s.Append("  ],\n");
        Line(s, "availableColors", "[" + string.Join(", ", level.availableColors.Select(c => Str(c.ToString()))) + "]");
        Line(s, "score1", Num(level.score1));
        Line(s, "score2", Num(level.score2));
        Line(s, "score3", Num(level.score3));
        Line(s, "awardBoostersWithRemainingMoves", level.awardBoostersWithRemainingMoves ? "true" : "false");
        Line(s, "awardedBoosterType", Str(level.awardedBoosterType.ToString()));
        Line(s, "collectableChance", Num(level.collectableChance));
        // Goes through the fixed booster list rather than the level's own dictionary, so the order
        // is stable and each listed booster gets an explicit true or false.
        var boosters = LevelValidator.InGameBoosters.Select(t => $"{Str(t.ToString())}: {(level.IsBoosterAvailable(t) ? "true" : "false")}");
        // Appended by hand because Line always ends with a comma, and this is the last member.
        s.Append("  \"availableBoosters\": {").Append(string.Join(", ", boosters)).Append("}\n");
        s.Append("}\n");
        return s.ToString();
    }

    private static string Tile(LevelTile tile)
    {
        var (kind, type) = tile switch
        {
            BoosterTile b => ("BoosterTile", b.type.ToString()),
            BlockTile b => ("BlockTile", b.type.ToString()),
            _ => throw new ArgumentException("A tile is neither a block nor a booster.", nameof(tile)),
        };
        var text = $"{{ \"$type\": \"{Tag}{kind}\", \"type\": {Str(type)}";
        // Written only when there is a blocker: an iced random block ends with "type":
        // "RandomBlock", "blockerType": "Ice", a bare one stops after its type.
        if (tile.blockerType != BlockerType.None) text += $", \"blockerType\": {Str(tile.blockerType.ToString())}";
        return text + " }";
    }

    private static string GoalText(Goal goal) => goal switch
    {
        ReachScoreGoal g => $"{{ \"$type\": \"{Tag}ReachScoreGoal\", \"score\": {Num(g.score)} }}",
        CollectBlockGoal g => $"{{ \"$type\": \"{Tag}CollectBlockGoal\", \"blockType\": {Str(g.blockType.ToString())}, \"amount\": {Num(g.amount)} }}",
        CollectBlockerGoal g => $"{{ \"$type\": \"{Tag}CollectBlockerGoal\", \"blockerType\": {Str(g.blockerType.ToString())}, \"amount\": {Num(g.amount)} }}",
        _ => throw new ArgumentException("Unknown goal kind.", nameof(goal)),
    };

    private static void Line(StringBuilder s, string name, string value) => s.Append("  \"").Append(name).Append("\": ").Append(value).Append(",\n");

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds quotes but escapes nothing, which is enough for the enum names passed here; free text
    /// with quotes or backslashes would break the JSON.
    /// </summary>
    private static string Str(string text) => "\"" + text + "\"";
}
