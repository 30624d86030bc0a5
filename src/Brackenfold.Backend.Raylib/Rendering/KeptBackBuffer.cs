using System.Runtime.InteropServices;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>
/// The window's back buffer kept as the picture of the view: it is never swapped, so what was
/// painted into it stays, each frame paints only what changed into it, and only those parts are
/// copied to the screen (GLX_MESA_copy_sub_buffer, whose copy leaves the back buffer as it was).
/// A software rasteriser pays a core's time for every pixel a frame repaints and a swap presents;
/// this way a frame costs its changes, without a second pass that puts a whole picture up.
/// </summary>
/// <remarks>
/// Offered only where the rasteriser runs on the CPU: a graphics card presents a whole frame for
/// next to nothing, and its swap keeps to the display's refresh (a copy does not). Anything that
/// swaps the window (a frame drawn another way) leaves the back buffer undefined, and the owner
/// must paint the whole view again before copying from it. The driver learns of a new window size
/// only at a swap, so a resized window is drawn with a swap first; and a copy the display refuses
/// (a size still changing under it) is caught, and from then on the window is presented whole.
/// </remarks>
public sealed unsafe class KeptBackBuffer
{
    private const int GlRenderer = 0x1F01;

    private readonly delegate* unmanaged[Cdecl]<nint> _currentDisplay;
    private readonly delegate* unmanaged[Cdecl]<nint> _currentDrawable;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged[Cdecl]<nint, nint> _setErrorHandler;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> _sync;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint error);
    private readonly ErrorHandler _onError; // kept in a field: Xlib holds only its raw address
    private readonly nint _onErrorAddress;
    private int _errors;
    private readonly Action<string>? _log;

    private KeptBackBuffer(nint currentDisplay, nint currentDrawable, nint copySubBuffer, nint setErrorHandler, nint sync, Action<string>? log)
    {
        _currentDisplay = (delegate* unmanaged[Cdecl]<nint>)currentDisplay;
        _currentDrawable = (delegate* unmanaged[Cdecl]<nint>)currentDrawable;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copySubBuffer;
        _setErrorHandler = (delegate* unmanaged[Cdecl]<nint, nint>)setErrorHandler;
        _sync = (delegate* unmanaged[Cdecl]<nint, int, int>)sync;
        _onError = OnError;
        _onErrorAddress = Marshal.GetFunctionPointerForDelegate(_onError);
        _log = log;
    }

    private int OnError(nint display, nint error)
    {
        _errors++;
        return 0;
    }

    /// <summary>Whether a copy was refused; the window must then be presented whole from here on.</summary>
    public bool Failed { get; private set; }

    /// <summary>What the current OpenGL context reports as its renderer ("" when none is known).</summary>
    public string Renderer { get; private init; } = "";

    /// <summary>
    /// For the window whose OpenGL context is current on this thread: null unless that context
    /// is GLX, its display copies parts of a back buffer, and the renderer is a software one.
    /// </summary>
    public static KeptBackBuffer? TryOpen(Action<string>? log = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler) || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)) return null;
            nint Export(string name) => NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
            var currentContext = Export("glXGetCurrentContext");
            var currentDisplay = Export("glXGetCurrentDisplay");
            var currentDrawable = Export("glXGetCurrentDrawable");
            var queryExtensions = Export("glXQueryExtensionsString");
            var queryContext = Export("glXQueryContext");
            var procAddress = Export("glXGetProcAddressARB");
            var getString = Export("glGetString");
            if (currentContext == 0 || currentDisplay == 0 || currentDrawable == 0 || queryExtensions == 0 || queryContext == 0 || procAddress == 0 || getString == 0)
                return null;

            // A window library on EGL (Wayland) leaves no GLX context current: nothing to keep then.
            var context = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            var display = ((delegate* unmanaged[Cdecl]<nint>)currentDisplay)();
            if (context == 0 || display == 0) return null;
            var renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<int, nint>)getString)(GlRenderer)) ?? "";
            if (!IsSoftware(renderer)) return null;

            const int glxScreen = 0x800C;
            var screen = 0;
            if (((delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)queryContext)(display, context, glxScreen, &screen) != 0) return null;
            var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint, int, nint>)queryExtensions)(display, screen)) ?? "";
            if (!HasExtension(extensions, "GLX_MESA_copy_sub_buffer")) return null;
            var name = Marshal.StringToHGlobalAnsi("glXCopySubBufferMESA");
            nint copy;
            try
            {
                copy = ((delegate* unmanaged[Cdecl]<nint, nint>)procAddress)(name);
            }
            finally
            {
                Marshal.FreeHGlobal(name);
            }
            return copy == 0 ? null : new KeptBackBuffer(currentDisplay, currentDrawable, copy, setErrorHandler, sync, log) { Renderer = renderer };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Invoke($"Every frame presents the whole view ({e.Message}).");
            return null;
        }
    }

    /// <summary>Whether a renderer string names one of Mesa's rasterisers that draw on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a space-separated extension list holds exactly this name (not merely a longer one that starts with it).</summary>
    public static bool HasExtension(string extensions, string name)
    {
        foreach (var range in extensions.AsSpan().Split(' '))
            if (extensions.AsSpan()[range].SequenceEqual(name)) return true;
        return false;
    }

    /// <summary>
    /// Copies rectangles of the back buffer (view pixels, placed at the offset in the window, rows
    /// from the top) to the screen; what was drawn before is flushed first, and the back buffer
    /// keeps its pixels. False when the display refused a copy (see <see cref="Failed"/>).
    /// </summary>
    public bool Copy(ReadOnlySpan<PixelRect> rects, int offsetX, int offsetY, int windowHeight)
    {
        if (Failed) return false;
        var display = _currentDisplay();
        var drawable = _currentDrawable();
        if (display == 0 || drawable == 0) return false;
        // An error from the display would end the process in Xlib's own handler; ours only counts
        // it, and the sync makes every reply arrive while it listens.
        var errors = _errors;
        var previous = _setErrorHandler(_onErrorAddress);
        try
        {
            foreach (var r in rects)
            {
                if (r.IsEmpty) continue;
                // GLX counts rows from the bottom.
                _copySubBuffer(display, drawable, offsetX + r.X0, windowHeight - (offsetY + r.Y1), r.Width, r.Height);
            }
            _sync(display, 0);
        }
        finally
        {
            _setErrorHandler(previous);
        }
        if (_errors == errors) return true;
        Failed = true;
        _log?.Invoke("The display refused to show part of the window; every frame now presents the whole view.");
        return false;
    }
}
