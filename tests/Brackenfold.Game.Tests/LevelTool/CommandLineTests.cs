/*
 * Runs the level tool in process and checks what a shell would see: exit codes, output and error
 * text, JSON reports and the progress line. Run gives Program.Run two string writers in place of
 * the console, so each test can tell the two streams apart. Files written by a test go to a
 * temporary folder of its own.
 */
using System.Text.Json;
using Brackenfold.Game.Tests.Levels;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

/// <summary>The tool as a designer's shell meets it: help per command, the version, exit codes, JSON and progress.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the constructor and Dispose give
    /// every test a fresh folder, and the random name keeps parallel runs apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "plumtide-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("validate", "--json")]
    [InlineData("solve", "--plays")]
    [InlineData("replay", "--tap")]
    [InlineData("generate", "--from")]
    [InlineData("render", "FILES")]
    [InlineData("curve", "--out")]
    public void Every_command_has_its_own_help(string command, string mentions)
    {
        var (code, output, _) = Run(command, "--help");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("Usage:", output);
        Assert.Contains(mentions, output);
    }

    [Fact]
    public void The_version_and_the_exit_codes_are_told()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal((ExitCodes.Ok, Brackenfold.Core.AppVersion.Text), (code, output.Trim()));
        Assert.Contains("Exit codes", Run("--help").Output);
        var unknown = Run("frobnicate");
        Assert.Equal(ExitCodes.Usage, unknown.Code);
        // The complaint goes to the error writer alone, so a script that reads the output never
        // takes it for a result.
        Assert.Empty(unknown.Output);
        Assert.Contains("frobnicate", unknown.Error);
    }

    [Fact]
    public void Validate_json_lists_each_file_with_its_problems()
    {
        File.WriteAllText(Path.Combine(_folder, "1.json"), LevelFixtures.ValidLevel(id: 1).ToJsonString());
        // The JSON is cut off after a comma, so this file cannot be parsed, while 1.json is valid.
        File.WriteAllText(Path.Combine(_folder, "2.json"), "{ \"id\": 2, ");
        var (code, output, error) = Run("validate", _folder, "--json");
        Assert.Equal(ExitCodes.Problems, code);
        Assert.Empty(error);
        using var report = JsonDocument.Parse(output);
        Assert.Equal(2, report.RootElement.GetProperty("levelFiles").GetInt32());
        // Both files are counted in levelFiles, but only the one with problems gets an entry.
        var file = Assert.Single(report.RootElement.GetProperty("files").EnumerateArray());
        Assert.EndsWith("2.json", file.GetProperty("file").GetString());
        Assert.NotEmpty(file.GetProperty("problems").EnumerateArray());
    }

    [Fact]
    public void Solve_json_gives_one_record_per_level()
    {
        var level = Path.Combine(AppContext.BaseDirectory, "content", "levels", "1.json");
        var (code, output, _) = Run("solve", level, "--plays", "3", "--json");
        Assert.Equal(ExitCodes.Ok, code);
        using var report = JsonDocument.Parse(output);
        var one = Assert.Single(report.RootElement.EnumerateArray());
        Assert.Equal(3, one.GetProperty("plays").GetInt32());
        // Only the range is checked, as three plays say little about the true win rate.
        Assert.InRange(one.GetProperty("winRate").GetDouble(), 0, 1);
    }

    /// <summary>
    /// The number shown is one more than those done, and the estimate is the average time so far
    /// multiplied by the levels left. Four done in 20 seconds make 5 each, and six left give 0:30.
    /// One done in 40 seconds with 199 left gives 7960 seconds, or 2:12:40. With none done there is
    /// no average, so no estimate appears.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, "[1/10] level 1.json")]
    [InlineData(4, 10, 20, "[5/10] level 1.json ETA 0:30")]
    [InlineData(1, 200, 40, "[2/200] level 1.json ETA 2:12:40")]
    public void The_progress_line_counts_and_estimates(int done, int total, int seconds, string expected)
    {
        Assert.Equal(expected, Progress.Line(done, total, "level 1.json", TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void Progress_is_drawn_only_on_a_terminal()
    {
        var piped = new StringWriter();
        // The caller says whether the writer is a terminal; when it is not, neither Step nor Done
        // writes anything, which keeps piped logs free of redrawn lines.
        var quiet = new Progress(piped, 3, isTerminal: false);
        quiet.Step(0, "a");
        quiet.Done();
        Assert.Empty(piped.ToString());
        var terminal = new StringWriter();
        var shown = new Progress(terminal, 3, isTerminal: true);
        shown.Step(0, "a");
        shown.Step(1, "b");
        shown.Done();
        // The carriage return takes the cursor back to the start so that each step overwrites the
        // last, and the estimate appears once one item is done.
        Assert.Contains("\r[2/3] b ETA", terminal.ToString());
    }
}
