using System.Diagnostics;
using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Engine;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib;

/// <summary>What the backend loads at start-up.</summary>
public sealed record BackendOptions
{
    /// <summary>The art atlas, usually still being built on a worker while the window opens; null shows the generated stand-in cubes.</summary>
    public Task<SpriteSheet?>? Art { get; init; }
    public required string FontPath { get; init; }
    /// <summary>Every character the game's texts use; the font is rasterised for exactly these plus the basic sets.</summary>
    public IEnumerable<int> TextCodepoints { get; init; } = [];
    /// <summary>Arabic-script font; null leaves such texts undrawn.</summary>
    public string? RightToLeftFontPath { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Where the rasterised font is kept between starts; null rasterises it every time.</summary>
    public string? FontCacheFolder { get; init; }
    /// <summary>
    /// The font's page, prepared on a worker (<see cref="PrepareFont"/>) while the window opens;
    /// null prepares it from <see cref="FontPath"/> when the window is open.
    /// </summary>
    public Task<FontPage?>? Font { get; init; }
    /// <summary>
    /// Keep the layers that stay the same in a picture of their own, and paint only what changed
    /// into a picture of the view; off (everything drawn every frame) only to compare pictures.
    /// </summary>
    public bool CacheStillLayers { get; init; } = true;
    /// <summary>
    /// Where the rasteriser runs on the CPU and the window can show parts of its back buffer,
    /// paint a frame's changes straight into that buffer and show only them; off, the changes go
    /// into a picture of the view that is put up whole. Only with <see cref="CacheStillLayers"/>.
    /// </summary>
    public bool KeepBackBuffer { get; init; } = true;
    /// <summary>The graphics probe's answer, started early (<see cref="GraphicsProbe.Start"/>); null asks when the window opens.</summary>
    public Task<string?>? GraphicsCheck { get; init; }
    /// <summary>Told the name of each step of opening as it ends (the start-up's timeline).</summary>
    public Action<string>? Progress { get; init; }
    /// <summary>
    /// The sprites already in the world's catalog (<see cref="RaylibBackend.PrepareSprites"/>), their
    /// pages still to upload; null uploads <see cref="Art"/> and adds its sprites once the window is open.
    /// </summary>
    public Task<GpuSprites>? Sprites { get; init; }
    /// <summary>
    /// The game's own start (scenes built, its first frame run) going on on a worker while the
    /// window opens; the window waits for it before it touches the world.
    /// </summary>
    public Task? Boot { get; init; }
}

/// <summary>
/// The window, the sprite pages, the fonts and the renderer together: one call opens it all,
/// one call draws a frame of the world.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private readonly World _world;
    private readonly GameWindow _window;
    private readonly GpuSprites _sprites;
    private readonly FontFace? _font;
    private readonly IDisposable? _rightToLeft;
    private readonly FrameRecorder _frame = new();
    private readonly FramePresenter _presenter = new();
    private readonly bool _vsync;
    private readonly bool _cacheStillLayers;
    private readonly KeptBackBuffer? _kept;
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private double _lastFrameEnd;
    private int _targetFrameRate;
    private ViewRect _lastView;
    private (int W, int H) _lastWindow;
    private bool _lastFocused;
    private int _framesSincePresent;

    private RaylibBackend(World world, BackendOptions options)
    {
        _world = world;
        _vsync = options.VSync;
        _cacheStillLayers = options.CacheStillLayers;
        // The window's own sprites are painted on a worker while the window opens; only without
        // the art does it need the stand-in cubes too, and that is known later.
        var generated = options.Sprites == null ? Task.Run(() => GeneratedSheet.Create(withCubes: false)) : null;
        // The Arabic shaper's font loads on the CPU alone, so it too is made while the window opens.
        var rightToLeft = options.RightToLeftFontPath is { } rtlPath ? Task.Run(() => ShapedText.TryCreate(rtlPath, world.Log.Error)) : null;
        var progress = options.Progress ?? (static _ => { });
        _window = GameWindow.Open(vsync: options.VSync, log: world.Log.Warning, graphicsCheck: options.GraphicsCheck, progress: progress);
        progress(WindowOpenStep);
        if (options.Boot != null)
        {
            options.Boot.GetAwaiter().GetResult();
            progress("game started (worker)");
        }
        // Scenes built before the first frame already see the window's real view.
        var view = _window.View;
        world.Screen.Set(view.Width, view.Height);
        _kept = options.CacheStillLayers && options.KeepBackBuffer ? KeptBackBuffer.TryOpen(world.Log.Info) : null;
        if (_kept != null) world.Log.Info($"Drawing on the CPU ({_kept.Renderer}): frames paint what changed into the window's kept back buffer and show only that.");
        progress("back buffer checked");
        var art = options.Art?.GetAwaiter().GetResult();
        progress("art ready");
        // The icon is cut from the page before its pixels are let go.
        if (art != null) GameWindow.SetIcon(art, IconSprite);
        if (options.Sprites != null)
        {
            _sprites = options.Sprites.GetAwaiter().GetResult();
            _sprites.UploadAhead();
        }
        else
        {
            _sprites = new GpuSprites();
            _sprites.Add(art == null ? GeneratedSheet.Create(withCubes: true) : generated!.GetAwaiter().GetResult(), world.Resources.Sprites);
            if (art != null) _sprites.Add(art, world.Resources.Sprites);
        }
        progress("sprites uploaded");

        _font = FontFace.Load(options.Font != null
            ? options.Font.GetAwaiter().GetResult()
            : FontFace.Prepare(options.FontPath, BasicCodepoints().Concat(options.TextCodepoints), world.Log.Error, options.FontCacheFolder));
        progress("font loaded");
        IRightToLeftText? rtl = null;
        if (rightToLeft != null)
        {
            var shaper = rightToLeft.GetAwaiter().GetResult();
            rtl = shaper;
            _rightToLeft = shaper;
            progress("right-to-left font loaded");
        }
        Renderer = new SceneRenderer(_sprites, new TextPainter(_font, rtl), new QuadBatch(_frame));
    }

    /// <summary>
    /// Reads (or rasterises) the font for these codepoints, all but the upload; work for a worker
    /// while the window opens, handed over as <see cref="BackendOptions.Font"/>.
    /// </summary>
    public static FontPage? PrepareFont(string fontPath, IEnumerable<int> textCodepoints, Action<string> log, string? cacheFolder) =>
        FontFace.Prepare(fontPath, BasicCodepoints().Concat(textCodepoints), log, cacheFolder);

    /// <summary>
    /// Adds the window's own sprites and the art's to the world's catalog without a window (work for
    /// a worker while it opens), so the game's scenes can be built before it is; the pages go on
    /// the card when the window opens (<see cref="BackendOptions.Sprites"/>).
    /// </summary>
    public static Task<GpuSprites> PrepareSprites(Task<SpriteSheet?>? art, Engine.Rendering.SpriteCatalog catalog)
    {
        var generated = Task.Run(() => GeneratedSheet.Create(withCubes: false));
        return Task.Run(async () =>
        {
            var sheet = art == null ? null : await art.ConfigureAwait(false);
            var sprites = new GpuSprites();
            // Only without the art does the window need the stand-in cubes too.
            sprites.RegisterAhead(sheet == null ? GeneratedSheet.Create(withCubes: true) : await generated.ConfigureAwait(false), catalog);
            if (sheet != null) sprites.RegisterAhead(sheet, catalog);
            return sprites;
        });
    }

    /// <summary>The step <see cref="BackendOptions.Progress"/> names once the window is open.</summary>
    public const string WindowOpenStep = "window open";

    /// <summary>Opens the window and loads everything; the caller has checked for a display.</summary>
    public static RaylibBackend Start(World world, BackendOptions options) => new(world, options);

    /// <summary>Darro, the game's mascot, stands for the game in the task bar.</summary>
    public const string IconSprite = "UI/AvatarDarro";

    public GameWindow Window => _window;
    public SceneRenderer Renderer { get; }
    public GpuSprites Sprites => _sprites;

    /// <summary>Input for the coming frame: call before <see cref="World.Tick"/>.</summary>
    public void Poll(ScriptedPointer? scripted = null) => _window.Poll(_world, scripted);

    /// <summary>Frames that reached the window so far.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> put a new picture on the window.</summary>
    public bool LastFramePresented { get; private set; }

    public FramePresenter Presenter => _presenter;

    /// <summary>Whether frames paint their changes into the window's kept back buffer and show only those.</summary>
    public bool KeepsBackBuffer => _kept != null;

    /// <summary>Pixels the last presented frame put on the screen (the window's, bars included).</summary>
    public long PixelsShown { get; private set; }
    public FrameRecorder Frame => _frame;

    // Without a compositor a window that was covered loses its picture and nothing tells us; a
    // still screen is therefore put up again now and then.
    private const int RefreshFrames = 120;

    /// <summary>
    /// Draws the world as it stands, if anything visible changed since the last picture; with a
    /// path, always draws and also saves the picture as a PNG. A frame that changed nothing
    /// presents nothing: it only takes the window's events and waits out the frame.
    /// </summary>
    public bool Draw(string? screenshotPath = null)
    {
        var view = _window.View;
        var window = (RL.GetScreenWidth(), RL.GetScreenHeight());
        var focused = RL.IsWindowFocused();
        _frame.ViewSize = new Vector2(view.Width, view.Height);
        Renderer.Draw(_world, Vector2.Zero);
        _presenter.Observe(_frame);

        var reshaped = view != _lastView || window != _lastWindow;
        if (reshaped || _frame.TexturesChanged) _presenter.Invalidate();
        // The screen may have lost the picture (the window was covered, or came to the front).
        var refresh = focused != _lastFocused || ++_framesSincePresent >= RefreshFrames;
        var force = screenshotPath != null || reshaped || refresh;
        _lastView = view;
        _lastWindow = window;
        _lastFocused = focused;
        if (!_frame.Changed && !force)
        {
            LastFramePresented = false;
            WaitOutFrame();
            RL.PollInputEvents();
            _lastFrameEnd = _frameClock.Elapsed.TotalSeconds;
            return false;
        }

        var useCache = _cacheStillLayers && _presenter.PrepareCache(_frame);
        var letterboxed = view.X != 0 || view.Y != 0 || view.Width != window.Item1 || view.Height != window.Item2;
        var offset = new Vector2(view.X, view.Y);
        bool saved;
        // The driver takes a new window size only at a swap: a frame of a new size goes up whole.
        if (_kept is { Failed: false } && !reshaped) saved = DrawIntoKeptBuffer(_kept, view, window, useCache, letterboxed, _frame.TexturesChanged, refresh, screenshotPath);
        else if (_kept is { Failed: false })
        {
            if (letterboxed) _presenter.PrepareBars(_frame);
            RL.BeginDrawing();
            if (letterboxed) _presenter.DrawBars(_frame, window.Item1, window.Item2, offset);
            _presenter.Present(_frame, offset, useCache);
            saved = screenshotPath != null && GameWindow.SaveScreenshot(screenshotPath, _world.Log.Error);
            GameWindow.EndFrame();
            _presenter.ForgetWindow();
            PixelsShown = (long)window.Item1 * window.Item2;
        }
        else
        {
            // Only what changed is painted into the view's own picture, which then goes up whole.
            var painted = _cacheStillLayers && _presenter.PaintView(_frame, useCache, whole: reshaped || _frame.TexturesChanged);
            if (letterboxed) _presenter.PrepareBars(_frame);
            RL.BeginDrawing();
            // A view that fills the window is covered by its own picture; the bars beside a letterboxed one get the backdrop.
            if (letterboxed) _presenter.DrawBars(_frame, window.Item1, window.Item2, offset);
            if (painted) _presenter.ShowView(offset);
            else _presenter.Present(_frame, offset, useCache);
            saved = screenshotPath != null && GameWindow.SaveScreenshot(screenshotPath, _world.Log.Error);
            GameWindow.EndFrame();
            PixelsShown = (long)window.Item1 * window.Item2;
        }
        PresentedFrames++;
        LastFramePresented = true;
        _framesSincePresent = 0;
        _lastFrameEnd = _frameClock.Elapsed.TotalSeconds;
        return saved;
    }

    // The back buffer already holds the rest of the picture: only the changed parts are painted
    // into it and only they are copied to the screen; the bars beside a letterboxed view go with a
    // whole repaint. A refresh copies the whole window again.
    private bool DrawIntoKeptBuffer(KeptBackBuffer kept, ViewRect view, (int W, int H) window, bool useCache, bool letterboxed, bool repaintAll, bool showAll, string? screenshotPath)
    {
        var offset = new Vector2(view.X, view.Y);
        var all = _presenter.DamageWindow(_frame, repaintAll);
        if (all && letterboxed) _presenter.PrepareBars(_frame);
        RL.BeginDrawing();
        if (all && letterboxed) _presenter.DrawBars(_frame, window.W, window.H, offset);
        _presenter.PaintWindow(_frame, useCache, offset);
        var saved = screenshotPath != null && GameWindow.SaveScreenshot(screenshotPath, _world.Log.Error);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var whole = all || showAll;
        Span<PixelRect> everything = [new PixelRect(0, 0, window.W, window.H)];
        var shown = whole ? everything : _presenter.Damage.Rects;
        if (!kept.Copy(shown, whole ? 0 : view.X, whole ? 0 : view.Y, window.H))
        {
            // Refused: this frame goes up whole with a swap, and the ones after it through a picture of the view.
            _presenter.Present(_frame, offset, useCache);
            RL.EndDrawing();
            _presenter.Invalidate();
            PixelsShown = (long)window.W * window.H;
            return saved;
        }
        PixelsShown = 0;
        foreach (var r in shown) PixelsShown += r.Area;
        // No swap paces this frame: it is paced as a skipped one is.
        WaitOutFrame();
        RL.PollInputEvents();
        return saved;
    }

    // A presented frame is paced by the swap (vsync) or raylib's frame cap; a skipped one by this.
    private void WaitOutFrame()
    {
        var rate = _targetFrameRate > 0 ? _targetFrameRate : _vsync ? 60 : 0;
        if (rate <= 0) return;
        var left = 1.0 / rate - (_frameClock.Elapsed.TotalSeconds - _lastFrameEnd);
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Caps the frame rate (0 lifts the cap); with vsync the display's rate is the cap anyway.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        _targetFrameRate = Math.Max(0, framesPerSecond);
        RL.SetTargetFPS(_targetFrameRate);
    }

    /// <summary>A frame that only clears the window: the floor the bench compares drawing against, and the minimised window's frame.</summary>
    public void DrawClearOnly()
    {
        // A swap leaves the back buffer undefined: the next drawn frame paints the whole view.
        _presenter.ForgetWindow();
        GameWindow.BeginFrame();
        GameWindow.EndFrame();
    }

    /// <summary>
    /// A frame that covers the view with one opaque textured quad and nothing else: the least a
    /// full redraw can cost, the yardstick for the game's own frames.
    /// </summary>
    public void DrawOpaqueQuadOnly()
    {
        _presenter.ForgetWindow();
        Raylib_cs.Raylib.BeginDrawing();
        var view = _window.View;
        if (_sprites.TryGet(GeneratedSheet.White, out var white))
        {
            Raylib_cs.Rlgl.DisableColorBlend();
            var sink = new RaylibQuadSink();
            var tint = new PremultipliedColor(40, 90, 160, 255);
            sink.Quad(white.Texture, new(view.X, view.Y), new(view.X + view.Width, view.Y), new(view.X + view.Width, view.Y + view.Height),
                new(view.X, view.Y + view.Height), white.U0, white.V0, white.U1, white.V1, tint);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.EnableColorBlend();
        }
        GameWindow.EndFrame();
    }

    /// <summary>Latin, Cyrillic, digits and the punctuation labels use even when no text names them.</summary>
    public static IEnumerable<int> BasicCodepoints()
    {
        for (var c = 0x20; c < 0x7F; c++) yield return c;
        for (var c = 0xA0; c <= 0xFF; c++) yield return c;
        for (var c = 0x400; c <= 0x45F; c++) yield return c;
        foreach (var c in "–—‘’‚“”„•…‹›€№×·") yield return c;
    }

    public void Dispose()
    {
        _presenter.Dispose();
        _rightToLeft?.Dispose();
        _font?.Dispose();
        _sprites.Dispose();
        _window.Dispose();
    }
}
