/*
 * Runs the validate command over the whole shipped levels folder and fails with the printed report
 * unless the exit code is Ok and the report counts at least 20 files.
 */
using System.Text.RegularExpressions;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

public sealed class ShippedLevelsTests
{
    private static string LevelsFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void EveryShippedLevelPassesValidate()
    {
        var output = new StringWriter();
        var code = Program.Run(["validate", LevelsFolder], output, new StringWriter());
        Assert.True(code == ExitCodes.Ok, output.ToString());
        // An empty or misplaced folder would pass with nothing checked.
        var checkedFiles = int.Parse(Regex.Match(output.ToString(), @"Checked (\d+) level file").Groups[1].Value);
        // A report without the count line fails one step earlier, as the parse above throws.
        Assert.True(checkedFiles >= 20, output.ToString());
    }
}
