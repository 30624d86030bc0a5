using Brackenfold.Backend.Raylib.Window;

namespace Brackenfold.Desktop.Tests.Render;

/// <summary>A test that needs a display: skipped with the reason when there is none, so the suite passes headless.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.HasDisplay())
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY are unset): render tests need one; .ci/run runs them under xvfb-run.";
    }
}

/// <summary>A table of cases that needs a display, skipped as <see cref="DisplayFactAttribute"/> is.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay())
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY are unset): render tests need one; .ci/run runs them under xvfb-run.";
    }
}
