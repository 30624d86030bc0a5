/*
 * Checks through the validate command that a level's jelly goal is bounded by the jelly on its
 * starting board. Each case edits the valid fixture level, writes it to a temporary folder and
 * compares the exit code, and for a refusal the message too.
 */
using System.Text.Json.Nodes;
using Brackenfold.Game.Tests.Levels;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

public sealed class JellyGoalTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("levels-jelly-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Spreading jelly lowers the collected count, so a level can never collect more jelly than it starts with.
    [Theory]
    [InlineData(2, 2, ExitCodes.Ok)]
    [InlineData(2, 1, ExitCodes.Ok)]
    [InlineData(2, 3, ExitCodes.Problems)]
    public void AJellyGoalMayAskForNoMoreThanTheJellyOnTheBoard(int onBoard, int asked, int code)
    {
        var level = LevelFixtures.ValidLevel(id: 8);
        var tiles = level["tiles"]!.AsArray();
        tiles[2] = LevelFixtures.Block("Jelly");
        // Builds a second block because a JSON node can have only one parent. With two on the
        // board, asking for 2 is the highest amount that passes and 3 is refused.
        if (onBoard > 1) tiles[5] = LevelFixtures.Block("Jelly");
        level["goals"] = new JsonArray(new JsonObject
        {
            ["$type"] = "Brackenfold.Game.Common.CollectBlockGoal", ["blockType"] = "Jelly", ["amount"] = asked,
        });
        var file = Path.Combine(_folder, "8.json");
        File.WriteAllText(file, level.ToJsonString());

        var error = new StringWriter();
        Assert.Equal(code, Program.Run(["validate", file], new StringWriter(), error));
        if (code != ExitCodes.Ok) Assert.Contains($"asks for {asked} Jelly but only {onBoard} are on the board", error.ToString());
    }
}
