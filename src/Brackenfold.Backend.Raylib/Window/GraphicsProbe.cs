using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfold.Backend.Raylib.Window;

/// <summary>
/// Asks the X server and its OpenGL driver, the way the window library will, whether a window can
/// be opened: whether the display answers and whether an OpenGL 3.3 core context can be made
/// (Mesa's drivers are asked which core version they offer; others by making such a context).
/// The window library crashes the process on either failure, so the question is asked first; the
/// answer is one line a player can act on, or null when all is well (or when this desktop is not
/// X11 and the window library is left to try).
/// </summary>
public static partial class GraphicsProbe
{
    /// <summary>
    /// Asks on a worker, so that loading the OpenGL driver (most of the question's time) overlaps
    /// the rest of start-up; the window waits for the answer before it opens. Nothing else may
    /// talk to the display until then.
    /// </summary>
    /// <param name="answered">Told when the answer is in (the start-up's timeline).</param>
    public static Task<string?> Start(Action? answered = null) => Task.Factory.StartNew(() =>
    {
        var problem = Problem();
        answered?.Invoke();
        return problem;
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;

        nint x;
        try { x = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Plumtide needs the X11 client library (libX11.so.6, Debian's libx11-6) to open its window, and it is not installed.";
        }
        if (x == 0)
            return $"Plumtide cannot reach the display '{display}' (DISPLAY): no X server answers there. Start it from a desktop session, or under xvfb-run.";
        // The connection stays open for the run: Mesa keeps per-display state that, once the
        // display is closed, a window opened later may trip over (measured: 2 crashes in 36 starts).
        try { return OpenGlProblem(x); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Plumtide needs OpenGL (libGL.so.1, Debian's libgl1 and libglx-mesa0) to draw, and it is not installed.";
        }
    }

    private static unsafe string? OpenGlProblem(nint x)
    {
        if (!glXQueryVersion(x, out var major, out var minor) || major < 1 || (major == 1 && minor < 3))
            return NoOpenGl33;
        int* wanted = stackalloc int[]
        {
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, 0,
        };
        var screen = XDefaultScreen(x);
        var configs = glXChooseFBConfig(x, screen, wanted, out var count);
        if (configs == 0 || count == 0) return NoOpenGl33;
        try
        {
            // Mesa tells which core version its driver offers without a context; making one (and
            // throwing it away) only to ask costs the window's opening a good part of its time.
            if (CoreVersion(x, screen) is { } core) return core.Major > 3 || (core.Major == 3 && core.Minor >= 3) ? null : NoOpenGl33;
            var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null) return NoOpenGl33;
            int* attributes = stackalloc int[]
            {
                GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
                GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
            };
            // A refused context is reported as an X error, whose default handler ends the process.
            var previous = XSetErrorHandler(&IgnoreXError);
            var context = create(x, *(nint*)configs, 0, 1, attributes);
            XSync(x, 0);
            XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
            if (context == 0) return NoOpenGl33;
            glXDestroyContext(x, context);
            return null;
        }
        finally { XFree(configs); }
    }

    // The highest OpenGL core profile the screen's driver offers, where the driver can say so
    // (GLX_MESA_query_renderer); null elsewhere.
    private static unsafe (uint Major, uint Minor)? CoreVersion(nint x, int screen)
    {
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(x, screen));
        if (extensions == null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var query = (delegate* unmanaged<nint, int, int, int, uint*, int>)glXGetProcAddressARB("glXQueryRendererIntegerMESA");
        if (query == null) return null;
        uint* version = stackalloc uint[2];
        return query(x, screen, 0, GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA, version) != 0 ? (version[0], version[1]) : null;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreXError(nint display, nint error) => 0;

    public const string NoOpenGl33 =
        "Plumtide could not open its window: the graphics driver offers no OpenGL 3.3 context. " +
        "Install Mesa's OpenGL (Debian's libgl1-mesa-dri and libglx-mesa0) or update the graphics driver.";

    private const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 1, GLX_RENDER_TYPE = 0x8011,
        GLX_RGBA_BIT = 1, GLX_DOUBLEBUFFER = 5, GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092,
        GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1, GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA = 0x818A;

    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Gl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryVersion(nint display, out int major, out int minor);
    [LibraryImport(Gl)] private static unsafe partial nint glXChooseFBConfig(nint display, int screen, int* attributes, out int count);
    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)] private static partial nint glXGetProcAddressARB(string name);
    [LibraryImport(Gl)] private static partial nint glXQueryExtensionsString(nint display, int screen);
    [LibraryImport(Gl)] private static partial void glXDestroyContext(nint display, nint context);
}
