/*
 * Drives the replay command as a user would, through Program.Run, and reads the JSON it prints:
 * state, score, limit, board, lives and blockers. The shipped levels cover repeatability,
 * tutorials and the display of pieces, while small levels built from LevelFixtures cover winning
 * and bad input. Run gathers the exit code and both output streams, so a test can show the error
 * text when the code is not the expected one.
 */
using System.Text.Json.Nodes;
using Brackenfold.Game.Tests.Levels;
using Brackenfold.Game.Tests.Support;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

// Replays boot the game, whose manager is a single instance: they run with the other game tests one at a time.
public sealed class ReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("levels-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Shipped(int level) => Path.Combine(AppContext.BaseDirectory, "content", "levels", level + ".json");

    /// <summary>
    /// Uses fresh writers for each call, so the texts of two runs can be compared whole.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void TheSamePressesGiveTheSameResultAndTheBoardMoves()
    {
        // Taps are X,Y counted from 0, so on this 7 by 7 board 6,6 is a corner.
        string[] args = ["replay", Shipped(1), "--seed", "11", "--tap", "0,6", "--tap", "3,6", "--tap", "6,6", "--tap", "3,3", "--tap", "1,2"];
        var first = Run(args);
        var second = Run(args);
        // The same level and seed without a tap gives the starting board, the base line for the
        // lower limit and the changed pieces below.
        var untouched = Run("replay", Shipped(1), "--seed", "11");

        Assert.True(first.code == ExitCodes.Ok, first.error);
        // Equal text, not just an equal score: board, limit and the rest of the printed result
        // must repeat for the same seed.
        Assert.Equal(first.output, second.output);
        var result = JsonNode.Parse(first.output)!;
        var start = JsonNode.Parse(untouched.output)!;
        Assert.Equal("playing", (string?)result["state"]);
        Assert.True((int)result["score"]! > 0);
        Assert.True((int)result["limit"]! < (int)start["limit"]!);
        Assert.NotEqual(start["board"]!.ToJsonString(), result["board"]!.ToJsonString());
        var board = result["board"]!.AsArray();
        Assert.Equal(7, board.Count);
        Assert.All(board, row => Assert.Equal(7, row!.AsArray().Count));
    }

    [Fact]
    public void EveryHandMadeLevelGetsPastItsGoalsAndTutorialToTheBoard()
    {
        // Each of these levels opens with its own tutorial, the booster shop of level 3 included;
        // the replay presses through them as a player would before its own press.
        for (var n = 1; n <= 20; n++)
        {
            // The tap matters: the replay has to reach a board that takes presses before it can
            // make it.
            var (code, output, error) = Run("replay", Shipped(n), "--seed", "3", "--tap", "3,3");
            Assert.True(code == ExitCodes.Ok, $"level {n}: {error}");
            Assert.Equal("playing", (string?)JsonNode.Parse(output)!["state"]);
        }
    }

    [Fact]
    public void PiecesWithLivesAndBlockersShowInTheirCells()
    {
        // Level 20 starts with ice over cubes and boxes of three lives, which no replay has touched yet.
        var (code, output, error) = Run("replay", Shipped(20), "--seed", "2");
        Assert.True(code == ExitCodes.Ok, error);
        var result = JsonNode.Parse(output)!;
        // Board, lives and blockers are grids of the same shape. Flattened row by row, one index
        // means the same cell in all three lists, which the lookups below rely on.
        var cells = result["board"]!.AsArray().SelectMany(r => r!.AsArray()).Select(c => (string?)c).ToList();
        var lives = result["lives"]!.AsArray().SelectMany(r => r!.AsArray()).Select(c => (int)c!).ToList();
        var blockers = result["blockers"]!.AsArray().SelectMany(r => r!.AsArray()).Select(c => (string?)c).ToList();
        var box = cells.IndexOf("Box3");
        Assert.True(box >= 0);
        Assert.Equal(3, lives[box]);
        // A piece without lives reports 0. Were there no Stone, IndexOf would give -1 and the
        // indexer would throw, failing the test.
        Assert.Equal(0, lives[cells.IndexOf("Stone")]);
        Assert.Contains("Ice", blockers);
        Assert.Contains("Empty", cells);
    }

    [Fact]
    public void AWinningPressWaitsThroughTheAwardToTheWinCardAndLaterPressesAreSkipped()
    {
        // One press clears the goal; the four moves left become boosters that all go off first.
        var level = LevelFixtures.ValidLevel(id: 30);
        // Three by two makes six cells, matching the six equal blocks below; the tile array must
        // change along with the size.
        level["width"] = 3;
        level["height"] = 2;
        level["tiles"] = new JsonArray(Enumerable.Range(0, 6).Select(_ => (JsonNode)LevelFixtures.Block("Block1")).ToArray());
        level["limit"] = 5;
        // Asks for all six blocks, which form one group, so the first tap meets the goal and uses
        // one of the five moves.
        level["goals"] = new JsonArray(new JsonObject { ["$type"] = "Brackenfold.Game.Common.CollectBlockGoal", ["blockType"] = "Block1", ["amount"] = 6 });
        var file = Path.Combine(_folder, "30.json");
        File.WriteAllText(file, level.ToJsonString());

        // The second tap lies on the board, so it is left out because the level is already won,
        // not because it is invalid.
        var (code, output, error) = Run("replay", file, "--seed", "4", "--tap", "0,0", "--tap", "1,1");

        Assert.True(code == ExitCodes.Ok, error);
        var result = JsonNode.Parse(output)!;
        Assert.Equal("won", (string?)result["state"]);
        // Four moves were left after the tap; 0 shows that the award used them up before the
        // result was printed.
        Assert.Equal(0, (int)result["limit"]!);
        // A lower bound only, since boosters going off after the win may raise the count past the
        // six asked for.
        Assert.True((int)result["collectedBlocks"]!["Block1"]! >= 6);
        Assert.InRange((int)result["stars"]!, 1, 3);
        Assert.Contains("the remaining 1 were not pressed", error);
    }

    [Fact]
    public void BadInputEndsWithAMessageAndAFailingCode()
    {
        var broken = Path.Combine(_folder, "broken.json");
        File.WriteAllText(broken, "{ \"id\": 4, ");
        var unplayable = LevelFixtures.ValidLevel(id: 4);
        // The JSON itself stays well formed, so this file tests the refusal of a level that cannot
        // be played, apart from the broken text above.
        unplayable["width"] = 0;
        var zeroWide = Path.Combine(_folder, "zero.json");
        File.WriteAllText(zeroWide, unplayable.ToJsonString());
        // The cases that share this file differ only in their arguments, so whatever is refused
        // there comes from the tap, the config or the missing seed. Its board is 3 by 3, which
        // makes column 3 the first one outside.
        var good = Path.Combine(_folder, "good.json");
        File.WriteAllText(good, LevelFixtures.ValidLevel(id: 4).ToJsonString());
        var badConfig = Path.Combine(_folder, "config.json");
        File.WriteAllText(badConfig, "[1, 2");

        (string[] args, int code, string says)[] cases =
        [
            (["replay", broken, "--seed", "1"], ExitCodes.Problems, "broken.json"),
            (["replay", zeroWide, "--seed", "1"], ExitCodes.Problems, "zero.json"),
            (["replay", Path.Combine(_folder, "missing.json"), "--seed", "1"], ExitCodes.Problems, "missing.json"),
            (["replay", good, "--seed", "1", "--tap", "3,0"], ExitCodes.Problems, "outside the 3×3 board"),
            (["replay", good, "--seed", "1", "--tap", "0,-1"], ExitCodes.Problems, "outside the 3×3 board"),
            (["replay", good, "--seed", "1", "--config", badConfig], ExitCodes.Problems, "config.json"),
            (["replay", good, "--seed", "1", "--tap", "1;1"], ExitCodes.Usage, "X,Y"),
            (["replay", good], ExitCodes.Usage, "--seed"),
            (["replay", "--seed", "1"], ExitCodes.Usage, "level file"),
        ];
        // Unreadable files, unplayable levels and taps off the board give Problems; a command line
        // that cannot be understood gives Usage.
        foreach (var (args, code, says) in cases)
        {
            var result = Run(args);
            Assert.True(result.code == code, $"{string.Join(' ', args)} gave {result.code}: {result.error}");
            Assert.Contains(says, result.error);
            // Messages go to the error writer alone, so a failed replay never leaves partial JSON
            // on the output.
            Assert.Equal("", result.output);
        }
    }
}
