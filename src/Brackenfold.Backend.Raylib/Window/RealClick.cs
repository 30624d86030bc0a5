using System.Runtime.InteropServices;

namespace Brackenfold.Backend.Raylib.Window;

/// <summary>
/// Clicks through the X server itself, as a player's mouse or touchpad would: the pointer moves,
/// and press and release are sent together, so they reach the window within one frame. This is
/// how a script checks that a zero-hold tap is not lost on its way through the window system.
/// </summary>
public sealed partial class RealClick : IDisposable
{
    private nint _display;

    private RealClick(nint display) => _display = display;

    /// <summary>Null when there is no X server or no XTest extension (Debian's libxtst6).</summary>
    public static RealClick? TryOpen(Action<string> log)
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                log("Script: no X display to click on.");
                return null;
            }
            return new RealClick(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("Script: real clicks need the XTest library (libXtst.so.6): " + e.Message);
            return null;
        }
    }

    /// <summary>A press and a release at once at a point of the screen.</summary>
    public void Click(int screenX, int screenY)
    {
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
