/*
 * Exercises the log against real files in a scratch folder, with a StringWriter in place of the
 * terminal. The cases cover separate level filters, rotation across several openings, a path that
 * cannot be created, and the folders DesktopPaths derives from environment variables. Where a
 * file's content matters, the log is disposed before the file is read.
 */
using Brackenfold.Desktop.Tests.Render;

namespace Brackenfold.Desktop.Tests.Logging;

public sealed class GameLogTests
{
    [Fact]
    public void The_minimum_level_filters_the_file_and_the_terminal_apart()
    {
        using var scratch = new ScratchFolder();
        // The test does not create the "state" folder; reading the file back depends on the log
        // having made it.
        var path = Path.Combine(scratch.Path, "state", "plumtide.log");
        var console = new StringWriter();
        using (var log = new GameLog(path, LogLevel.Info, console, consoleMinimum: LogLevel.Warning))
        {
            log.Debug("the whole level");
            log.Info("started");
            log.Warning("no sound");
            log.Error("broken save");
        }
        var file = File.ReadAllText(path);
        Assert.DoesNotContain("the whole level", file);
        Assert.Contains("started", file);
        Assert.Contains("error: broken save", file);
        // An exact match, so it also proves that "started" stayed off the terminal. Removing \r
        // makes it hold for either newline style.
        Assert.Equal("warning: no sound\nerror: broken save\n", console.ToString().Replace("\r", ""));
    }

    [Fact]
    public void A_crash_is_written_whatever_the_level_and_a_big_log_is_rotated_keeping_three()
    {
        using var scratch = new ScratchFolder();
        var path = Path.Combine(scratch.Path, "plumtide.log");
        for (var run = 0; run < 5; run++)
        {
            // 'x' takes one byte in UTF-8, so this alone brings the file to RotateBytes before the
            // log opens.
            File.AppendAllText(path, new string('x', (int)GameLog.RotateBytes));
            using var log = new GameLog(path, LogLevel.Error, null);
            log.Crash(new InvalidOperationException("run " + run));
        }
        Assert.Contains("run 4", File.ReadAllText(path));
        // Rotation comes before the new entry: after five runs the current file holds run 4, .1
        // run 3, .2 run 2 and .3 run 1, while run 0 has dropped off the end.
        Assert.Contains("run 3", File.ReadAllText(Path.Combine(scratch.Path, "plumtide.1.log")));
        Assert.True(File.Exists(Path.Combine(scratch.Path, "plumtide.3.log")));
        Assert.False(File.Exists(Path.Combine(scratch.Path, "plumtide.4.log")));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_leaves_the_terminal_working()
    {
        using var scratch = new ScratchFolder();
        var blocker = Path.Combine(scratch.Path, "not-a-folder");
        // A plain file where a folder is needed makes creating the log's directory fail.
        File.WriteAllText(blocker, "");
        var console = new StringWriter();
        using var log = new GameLog(Path.Combine(blocker, "plumtide.log"), LogLevel.Info, console);
        log.Error("still heard");
        Assert.Null(log.FilePath);
        Assert.Contains("still heard", console.ToString());
    }

    /// <summary>
    /// Only an absolute base directory is used; null, empty and relative values fall back to
    /// folders under HOME.
    /// </summary>
    [Theory]
    [InlineData("/x/state", "/x/cache", "/x/state/plumtide", "/x/cache/plumtide/atlas")]
    [InlineData(null, "", "/home/p/.local/state/plumtide", "/home/p/.cache/plumtide/atlas")]
    [InlineData("relative", "also/relative", "/home/p/.local/state/plumtide", "/home/p/.cache/plumtide/atlas")]
    public void The_log_and_the_cache_follow_the_base_directories(string? state, string? cache, string logFolder, string atlas)
    {
        // The lookup is passed in, so the machine's own variables cannot affect the result.
        var environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["XDG_CACHE_HOME"] = cache, ["HOME"] = "/home/p" };
        var paths = DesktopPaths.Resolve("saves", v => environment.GetValueOrDefault(v));
        Assert.Equal(("saves", logFolder, atlas), (paths.Data, paths.State, paths.AtlasCache));
        Assert.Equal(Path.Combine(logFolder, "plumtide.log"), paths.LogFile);
    }
}
