/*
 * Checks that PlayScript.Parse turns text lines into steps sorted by frame, or returns null with
 * an error that names the faulty line.
 */
namespace Brackenfold.Desktop.Tests.Options;

public sealed class PlayScriptTests
{
    [Fact]
    public void A_script_is_read_in_frame_order_and_ends_after_its_last_action()
    {
        // Frame 300 is written first so that the sorting shows; the remark and the blank line must
        // yield no step.
        var script = PlayScript.Parse(["# the first level", "", "300 shot board.png", "40 ui ContinueButton", "90 tap 270.5,700", "200 cell 40", "260 key Escape"], out var error);
        Assert.Null(error);
        Assert.Equal([40, 90, 200, 260, 300], script!.Steps.Select(s => s.Frame));
        Assert.Equal(PlayScript.ActionKind.Ui, script.Steps[0].Kind);
        // Two frames past the last action, at 300.
        Assert.Equal(302, script.LastFrame);
        Assert.Equal(["board.png"], script.Shots(300));
        Assert.Equal([Brackenfold.Engine.Input.Key.Escape], script.Keys(260));
    }

    [Theory]
    [InlineData("tap 1,2")]
    [InlineData("0 tap 1,2")]
    [InlineData("10 tap 1")]
    [InlineData("10 cell x")]
    [InlineData("10 key shift")]
    [InlineData("10 jump 4")]
    [InlineData("10 shot")]
    public void A_bad_line_is_named_and_gives_no_script(string line)
    {
        // The good first line puts the bad one second, counting from 1, and must not save the
        // script.
        Assert.Null(PlayScript.Parse(["10 ui Play", line], out var error));
        Assert.Contains("line 2", error);
    }
}
