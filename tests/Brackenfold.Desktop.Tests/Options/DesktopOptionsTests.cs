/*
 * Checks how DesktopOptions.Parse turns raw arguments into options, and that it reports a bad
 * command line through Error instead of throwing.
 */
namespace Brackenfold.Desktop.Tests.Options;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The language comes back in lower case ("RU" gives "ru"), while the folder and file names
        // are expected exactly as typed.
        var o = DesktopOptions.Parse(["--lang", "RU", "--data-dir", "saves", "--level", "12", "--screenshot", "a.png", "--frames", "7"]);
        Assert.Null(o.Error);
        Assert.Equal(("ru", "saves", 12, "a.png", 7), (o.Language, o.DataDirectory, o.Level, o.ScreenshotPath, o.Frames));
        Assert.Equal("DesktopPlaceholder", DesktopOptions.Parse(["--scene", "DesktopPlaceholder"]).Scene);
        Assert.True(DesktopOptions.Parse(["--bench"]).Bench);
        Assert.Equal("play.txt", DesktopOptions.Parse(["--script", "play.txt"]).ScriptPath);
        Assert.True(DesktopOptions.Parse(["--help"]).Help);
        Assert.True(DesktopOptions.Parse(["--version"]).Version);
        Assert.Equal(LogLevel.Debug, DesktopOptions.Parse(["--log-level", "DEBUG"]).LogLevel);
        // With no --frames beside it, --screenshot must fall back to the default count.
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, DesktopOptions.Parse(["--screenshot", "b.png"]).Frames);
    }

    /// <summary>
    /// Each row is one whole command line. 99999999999 is beyond int's 2147483647, "--screenshot"
    /// is followed by an option where its path belongs, and --bench and --screenshot, each accepted
    /// alone, are refused together.
    /// </summary>
    [Theory]
    [InlineData("--lang", "de")]
    [InlineData("--lang")]
    [InlineData("--level", "0")]
    [InlineData("--level", "-3")]
    [InlineData("--level", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen")]
    [InlineData("--bench", "--screenshot", "x.png")]
    [InlineData("--level", "3", "--scene", "GameScene")]
    [InlineData("--scene")]
    [InlineData("--log-level", "loud")]
    public void A_bad_command_line_is_an_error_not_a_crash(params string[] args)
    {
        Assert.NotNull(DesktopOptions.Parse(args).Error);
    }
}
