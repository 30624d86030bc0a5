namespace Brackenfold.Backend.Raylib.Window;

/// <summary>
/// raylib aborts the process when it cannot reach a display server, so the program asks first
/// and explains instead of crashing.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    public const string NoGraphicsMessage =
        "Plumtide could not open its window. Check that the display works and that OpenGL 3.3 is installed (Debian's libgl1-mesa-dri and libglx-mesa0).";

    public const string NoDisplayMessage =
        "Plumtide needs a graphical display, and none was found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Start it from a desktop session, or under xvfb-run for a virtual one.";
}
