/*
 * Runs the level tool's entry point in-process and checks its exit code and its two output
 * streams. The validate tests write small JSON files into a temporary folder, pass the folder or
 * single paths to Program.Run with string writers in place of the console, and compare the
 * messages. Levels come from LevelFixtures.ValidLevel, and a test damages one when it needs a
 * problem.
 */
using System.Text.Json.Nodes;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.Levels;

public sealed class LevelToolTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("levels-tool-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ValidateNamesEachBadFileWithItsReasonAndFails()
    {
        var good = LevelFixtures.ValidLevel(id: 2);
        File.WriteAllText(Path.Combine(_folder, "2.json"), good.ToJsonString());
        // One file with two faults: a 3×3 board needs 9 tiles and has 8 after the removal, and one
        // booster entry is gone. Both must be reported, so checking cannot stop at the first.
        var short1 = LevelFixtures.ValidLevel(id: 3);
        short1["tiles"]!.AsArray().RemoveAt(0);
        ((JsonObject)short1["availableBoosters"]!).Remove("VerticalBomb");
        File.WriteAllText(Path.Combine(_folder, "3.json"), short1.ToJsonString());
        // Cut off in the middle, so it already fails as JSON.
        File.WriteAllText(Path.Combine(_folder, "10.json"), "{ \"id\": 10, ");
        var missing = Path.Combine(_folder, "gone.json");

        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(["validate", _folder, missing], output, error);

        // The problems are diagnostics on stderr; the closing count is the result on stdout.
        var lines = error.ToString().Trim().Split(Environment.NewLine);
        Assert.Equal(ExitCodes.Problems, code);
        // Order is part of the check: the missing path comes first although it was passed last,
        // and 3.json comes before 10.json, which plain text order would reverse.
        Assert.Equal(
        [
            $"{missing}: no such file or folder",
            $"{Path.Combine(_folder, "3.json")}: tiles has 8 entries but a 3×3 board needs 9",
            $"{Path.Combine(_folder, "3.json")}: availableBoosters has no entry for VerticalBomb",
        ], lines[..3]);
        // Only the path is fixed here; the wording of the reason is left open.
        Assert.StartsWith($"{Path.Combine(_folder, "10.json")}: ", lines[3]);
        // gone.json counts as a problem but not as a checked file: 1 for it, 2 in 3.json and 1 in
        // 10.json make 4.
        Assert.Equal("Checked 3 level files: 4 problems.", output.ToString().Trim());
    }

    [Fact]
    public void NamedFilesAreAlwaysCheckedAndTwoWithOneIdAreAProblem()
    {
        var first = Path.Combine(_folder, "first.json");
        var second = Path.Combine(_folder, "second.json");
        File.WriteAllText(first, LevelFixtures.ValidLevel(id: 5).ToJsonString());
        File.WriteAllText(second, LevelFixtures.ValidLevel(id: 5).ToJsonString());

        var error = new StringWriter();
        Assert.Equal(ExitCodes.Problems, Program.Run(["validate", first, second], new StringWriter(), error));
        // The second file carries the message and names the first, so one line gives both paths.
        Assert.Contains($"{second}: id 5 is also used by {first}", error.ToString());
    }

    [Fact]
    public void FoldersSkipJsonThatIsNeitherALevelNorTheConfiguration()
    {
        // Valid JSON without the shape of a level: it is neither counted nor reported, so the
        // total is 1 and the exit code Ok.
        File.WriteAllText(Path.Combine(_folder, "atlas.json"), "{ \"sprites\": [] }");
        File.WriteAllText(Path.Combine(_folder, "1.json"), LevelFixtures.ValidLevel(id: 1).ToJsonString());

        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, Program.Run(["validate", _folder], output, new StringWriter()));
        Assert.Equal("Checked 1 level file: 0 problems.", output.ToString().Trim());
    }

    [Theory]
    [InlineData(new string[0], ExitCodes.Usage)]
    [InlineData(new[] { "frobnicate" }, ExitCodes.Usage)]
    [InlineData(new[] { "validate" }, ExitCodes.Usage)]
    [InlineData(new[] { "help" }, ExitCodes.Ok)]
    public void CommandLineMistakesGetUsage(string[] args, int code)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(code, Program.Run(args, output, error));
        // The streams are joined because the test asks only for some text, on whichever of the
        // two.
        Assert.NotEmpty(output.ToString() + error.ToString());
    }
}
