using Brackenfold.Engine;

namespace Brackenfold.Backend.Raylib.Window;

/// <summary>
/// Turns the window's state, read every frame, into the app's life as a phone reports it: losing
/// and regaining focus, going to the background (minimised) and coming back. Only changes are
/// reported; the first frame just learns where it starts.
/// </summary>
public sealed class WindowLife
{
    private bool? _focused;
    private bool _minimised;

    public bool Minimised => _minimised;

    public void Update(World world, bool focused, bool minimised)
    {
        if (_focused is { } was && was != focused) world.NotifyFocus(focused);
        _focused = focused;
        if (minimised != _minimised) world.NotifyPause(minimised);
        _minimised = minimised;
    }
}
