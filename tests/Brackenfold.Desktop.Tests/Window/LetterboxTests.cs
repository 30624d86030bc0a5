using Brackenfold.Backend.Raylib.Window;

namespace Brackenfold.Desktop.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // the window as it opens
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // full screen on a wide monitor: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller than 9:16: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]       // one pixel too wide rounds into a bar, not a stretched view
    [InlineData(0, 0, 0, 0, 1, 1)]               // a minimised window still yields a usable view
    public void View_keeps_nine_by_sixteen_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new ViewRect(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Display_is_found_through_either_variable()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.False(DisplayCheck.HasDisplay(_ => null));
        Assert.False(DisplayCheck.HasDisplay(_ => ""));
        Assert.True(DisplayCheck.HasDisplay(v => v == "DISPLAY" ? ":99" : null));
        Assert.True(DisplayCheck.HasDisplay(v => v == "WAYLAND_DISPLAY" ? "wayland-0" : null));
    }
}
