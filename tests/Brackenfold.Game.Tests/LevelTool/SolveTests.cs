using System.Text.RegularExpressions;
using Brackenfold.Game.Tests.Support;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

public sealed class SolveTests
{
    private static string Shipped(int level) => Path.Combine(AppContext.BaseDirectory, "content", "levels", level + ".json");

    [Fact]
    public void TheBotWinsAnEasyLevelAndTheSameSeedsGiveTheSameReport()
    {
        string Report(int jobs)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.True(Program.Run(["solve", Shipped(1), "--plays", "6", "--jobs", jobs.ToString()], output, error) == ExitCodes.Ok, error.ToString());
            // Everything but the time taken.
            return Regex.Replace(output.ToString(), @"; [\d.]+ s", "");
        }
        var alone = Report(1);
        var sideBySide = Report(3);
        Assert.Equal(alone, sideBySide);
        Assert.Matches(@"won [1-6] of 6 plays .*, \d+\.\d moves left on average when won", alone);
    }

    [Fact]
    public void TheBotWinsASampleOfTheGeneratedLevels()
    {
        // The whole set is checked with `solve content/levels --plays 50` before it ships; here a
        // few levels along the curve, the hard tenth ones among them, keep that from rotting.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(["solve", Shipped(21), Shipped(90), Shipped(155), Shipped(200), "--plays", "50"], output, error);
        Assert.True(code == ExitCodes.Ok, output + error.ToString());
        Assert.Contains("never won: none", output.ToString());
    }

    [Theory]
    [InlineData(ExitCodes.Usage, "--plays", "0")]
    [InlineData(ExitCodes.Usage, "--plays")]
    [InlineData(ExitCodes.Usage)]
    [InlineData(ExitCodes.Problems, "--plays", "2", "--config", "missing-config.json")]
    public void BadArgumentsAreRefused(int code, params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(code, Program.Run(["solve", Shipped(1), .. args], new StringWriter(), error));
        Assert.NotEmpty(error.ToString());
    }
}
