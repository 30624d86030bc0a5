/*
 * Builds level JSON for tests from a few rows of tokens and boots the harness on it. Level takes
 * the board fixture's JSON and sets the fields that decide how a level ends; Boot passes the
 * result on under the same LevelId. The goal helpers return arrays ready to hand to either one.
 */
using System.Text.Json.Nodes;
using Brackenfold.Game.Tests.Board;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>Small boards (the board fixture's tokens) with the goal, limit and award the test needs.</summary>
internal static class GoalBoards
{
    public const int LevelId = 902;

    /// <summary>A goal nobody reaches, for tests about running out.</summary>
    public static JsonArray Unreachable() => [new JsonObject { ["$type"] = "Brackenfold.Game.Common.ReachScoreGoal", ["score"] = 1_000_000 }];

    public static JsonArray Collect(string blockType, int amount) => [BoardFixture.CollectGoal(blockType, amount)];

    /// <summary>
    /// The edit callback runs last, so it can override any field set here, including the ones that
    /// came in as parameters.
    /// </summary>
    public static string Level(string[] rows, JsonArray goals, int limit, string limitType = "Moves", int penalty = 0,
        bool award = false, string colors = "6", Action<JsonObject>? edit = null)
    {
        var level = JsonNode.Parse(BoardFixture.Level(rows, colors, 0, goals, limit))!.AsObject();
        level["id"] = LevelId;
        level["limitType"] = limitType;
        level["penalty"] = penalty;
        level["awardBoostersWithRemainingMoves"] = award;
        edit?.Invoke(level);
        return level.ToJsonString();
    }

    public static GameHarness Boot(string[] rows, JsonArray goals, int limit, string limitType = "Moves", int penalty = 0,
        bool award = false, Action<JsonObject>? edit = null, Action<GameHarness>? beforeStart = null) =>
        GameHarness.BootLevel(Level(rows, goals, limit, limitType, penalty, award, edit: edit), LevelId, beforeStart: beforeStart);
}
