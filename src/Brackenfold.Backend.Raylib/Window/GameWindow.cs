using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Engine;
using Brackenfold.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Window;

/// <summary>A pointer position (view pixels) and button state given by a script instead of the mouse.</summary>
public readonly record struct ScriptedPointer(Vector2 Position, bool Down);

/// <summary>
/// The desktop window: a resizable portrait window whose 9:16 view is letterboxed, with the
/// mouse as the game's pointer and the window's life (focus, minimise, close) passed on to the
/// world as the app's life on a phone.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Plumtide";

    private readonly List<Key> _keys = new(4);
    private readonly WindowLife _life = new();
    private ButtonEvents? _buttons;
    private bool _open;

    private GameWindow() { }

    /// <summary>
    /// Opens the window; the caller has made sure a display is named (<see cref="DisplayCheck"/>).
    /// A display that does not answer, or a driver without OpenGL 3.3, throws
    /// <see cref="WindowUnavailableException"/> before raylib touches the missing window.
    /// </summary>
    /// <param name="graphicsCheck">The graphics probe's answer when it was started earlier (<see cref="GraphicsProbe.Start"/>); asked here otherwise.</param>
    /// <param name="progress">Told the name of each step of opening as it ends (the start-up's timeline).</param>
    public static GameWindow Open(int width = DefaultWidth, int height = DefaultHeight, bool vsync = true, Action<string>? log = null,
        Task<string?>? graphicsCheck = null, Action<string>? progress = null)
    {
        var problem = graphicsCheck != null ? graphicsCheck.GetAwaiter().GetResult() : GraphicsProbe.Problem();
        if (problem != null) throw new WindowUnavailableException(problem);
        // From here on the window library's own opening: the bare-window floor's share of start-up.
        progress?.Invoke(GraphicsCheckedStep);
        // The window library's own complaints would only repeat, less clearly, what the exception says.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, Title);
        // A failed InitWindow leaves no window behind, and every later raylib call would dereference it.
        if (!RL.IsWindowReady()) throw new WindowUnavailableException(DisplayCheck.NoGraphicsMessage);
        if (Rlgl.GetVersion() is GlVersion.OpenGl11 or GlVersion.OpenGl21)
        {
            RL.CloseWindow();
            throw new WindowUnavailableException(DisplayCheck.NoGraphicsMessage);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetWindowMinSize(180, 320);
        // Esc belongs to the game (it closes the top popup), never to raylib's quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow { _open = RL.IsWindowReady(), _buttons = ButtonEvents.TryHook(log) };
        return window;
    }

    public bool IsOpen => _open;

    /// <summary>The step <see cref="Open"/> names once the graphics probe's answer is in and the window library starts.</summary>
    public const string GraphicsCheckedStep = "graphics checked";

    // The last size and place the window had while windowed: full screen covers them, and the
    // next run opens full screen over them again.
    private WindowPlacement? _windowed;

    /// <summary>Puts the window where an earlier run left it (mended to fit today's screens).</summary>
    public void Restore(WindowPlacement placement)
    {
        var screens = new List<(int, int, int, int)>();
        for (var m = 0; m < RL.GetMonitorCount(); m++)
        {
            var at = RL.GetMonitorPosition(m);
            screens.Add(((int)at.X, (int)at.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m)));
        }
        var fitted = placement.FitTo(screens);
        RL.SetWindowSize(fitted.Width, fitted.Height);
        RL.SetWindowPosition(fitted.X, fitted.Y);
        _windowed = fitted with { FullScreen = false };
        if (fitted.FullScreen && !FullScreen) RL.ToggleBorderlessWindowed();
    }

    /// <summary>Sets the window's size for this run only (a script checking another window shape).</summary>
    public void Resize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>Full screen (borderless, the monitor's size), as F11 does.</summary>
    public void EnterFullScreen()
    {
        if (FullScreen) return;
        TrackWindowed();
        RL.ToggleBorderlessWindowed();
    }

    public bool FullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    /// <summary>What to remember for the next run.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (!FullScreen && !RL.IsWindowMinimized()) TrackWindowed();
            var windowed = _windowed ?? new WindowPlacement(0, 0, DefaultWidth, DefaultHeight, false);
            return windowed with { FullScreen = FullScreen };
        }
    }

    private void TrackWindowed()
    {
        var at = RL.GetWindowPosition();
        _windowed = new WindowPlacement((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    /// <summary>A later start asked for this window: out of the task bar and in front.</summary>
    public void BringForward()
    {
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }

    /// <summary>The view of a window that opens at the default size, known before it is open.</summary>
    public static ViewRect DefaultView => Letterbox.Fit(DefaultWidth, DefaultHeight);

    /// <summary>The letterboxed view in window pixels for the window's current size.</summary>
    public ViewRect View => Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Where a point of the view lies on the screen (the desktop's pixels).</summary>
    public (int X, int Y) ScreenPoint(Vector2 viewPoint)
    {
        var window = RL.GetWindowPosition();
        var view = View;
        return ((int)MathF.Round(window.X + view.X + viewPoint.X), (int)MathF.Round(window.Y + view.Y + viewPoint.Y));
    }

    public bool Minimised => _life.Minimised;

    /// <summary>
    /// Reads this frame's mouse and keys into the world, keeps its screen the size of the view,
    /// and reports focus and minimise changes. F11 switches between a window and full screen.
    /// </summary>
    /// <remarks>A scripted pointer (the bench) takes the mouse's place for the frame.</remarks>
    public void Poll(World world, ScriptedPointer? scripted = null)
    {
        var view = View;
        world.Screen.Set(view.Width, view.Height);

        if (scripted is { } s) world.Input.Feed(s.Position, s.Down);
        else
        {
            var mouse = RL.GetMousePosition();
            var pointer = new Vector2(mouse.X - view.X, mouse.Y - view.Y);
            var down = RL.IsMouseButtonDown(MouseButton.Left);
            world.Input.Feed(pointer, _buttons?.DownThisFrame(down) ?? down, RL.GetMouseWheelMove());
        }

        _keys.Clear();
        if (RL.IsKeyDown(KeyboardKey.Escape)) _keys.Add(Key.Escape);
        if (RL.IsKeyDown(KeyboardKey.Backspace)) _keys.Add(Key.Back);
        if (RL.IsKeyDown(KeyboardKey.Space)) _keys.Add(Key.Space);
        if (RL.IsKeyDown(KeyboardKey.Enter) || RL.IsKeyDown(KeyboardKey.KpEnter)) _keys.Add(Key.Enter);
        if (RL.IsKeyDown(KeyboardKey.F11)) _keys.Add(Key.F11);
        if (RL.IsKeyDown(KeyboardKey.M)) _keys.Add(Key.M);
        if (RL.IsKeyDown(KeyboardKey.P)) _keys.Add(Key.P);
        world.Input.FeedKeys(_keys);
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            if (!FullScreen) TrackWindowed();
            RL.ToggleBorderlessWindowed();
        }

        _life.Update(world, RL.IsWindowFocused(), RL.IsWindowMinimized());
    }

    /// <summary>Shows a sprite of the sheet as the window's icon (the task bar, the window switcher).</summary>
    public static unsafe void SetIcon(SpriteSheet sheet, string spriteName)
    {
        if (!sheet.Regions.TryGetValue(spriteName, out var r) || r.Page < 0 || r.Page >= sheet.Pages.Count) return;
        var page = sheet.Pages[r.Page];
        if (!page.HasPixels) return;
        if (r.X < 0 || r.Y < 0 || r.X + r.Width > page.Width || r.Y + r.Height > page.Height) return;
        // Window systems take straight alpha, the sheet holds premultiplied colour.
        var pixels = new byte[r.Width * r.Height * 4];
        for (var y = 0; y < r.Height; y++)
            for (var x = 0; x < r.Width; x++)
            {
                var src = ((r.Y + y) * page.Width + r.X + x) * 4;
                var dst = (y * r.Width + x) * 4;
                var a = page.RgbaPremultiplied[src + 3];
                for (var c = 0; c < 3; c++)
                    pixels[dst + c] = a == 0 ? (byte)0 : (byte)Math.Min(255, page.RgbaPremultiplied[src + c] * 255 / a);
                pixels[dst + 3] = a;
            }
        fixed (byte* data = pixels)
            RL.SetWindowIcon(new Image { Data = data, Width = r.Width, Height = r.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public static void BeginFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
    }

    public static void EndFrame() => RL.EndDrawing();

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG; call before <see cref="EndFrame"/>,
    /// while the picture is still in the back buffer.
    /// </summary>
    public static bool SaveScreenshot(string path, Action<string> log)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Cannot write the screenshot to '{path}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (RL.ExportImage(image, path)) return true;
            log($"Cannot write the screenshot to '{path}'.");
            return false;
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}
