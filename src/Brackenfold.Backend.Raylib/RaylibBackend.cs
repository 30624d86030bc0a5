using System.Diagnostics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Engine;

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
}

/// <summary>
/// The window, the sprite pages, the fonts and the renderer together: one call opens it all,
/// one call draws a frame of the world.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private readonly World _world;
    private readonly GameWindow _window;
    private readonly GpuSprites _sprites = new();
    private readonly FontFace? _font;
    private readonly IDisposable? _rightToLeft;

    private RaylibBackend(World world, BackendOptions options)
    {
        _world = world;
        _window = GameWindow.Open(vsync: options.VSync, log: world.Log.Warning);
        // Scenes built before the first frame already see the window's real view.
        var view = _window.View;
        world.Screen.Set(view.Width, view.Height);
        var art = options.Art?.GetAwaiter().GetResult();
        _sprites.Add(GeneratedSheet.Create(withCubes: art == null), world.Resources.Sprites);
        if (art != null)
        {
            _sprites.Add(art, world.Resources.Sprites);
            GameWindow.SetIcon(art, IconSprite);
        }

        _font = FontFace.Load(options.FontPath, BasicCodepoints().Concat(options.TextCodepoints), world.Log.Error);
        IRightToLeftText? rtl = null;
        if (options.RightToLeftFontPath != null)
        {
            var shaper = ShapedText.TryCreate(options.RightToLeftFontPath, world.Log.Error);
            rtl = shaper;
            _rightToLeft = shaper;
        }
        Renderer = new SceneRenderer(_sprites, new TextPainter(_font, rtl));
    }

    /// <summary>Opens the window and loads everything; the caller has checked for a display.</summary>
    public static RaylibBackend Start(World world, BackendOptions options) => new(world, options);

    /// <summary>Darro, the game's mascot, stands for the game in the task bar.</summary>
    public const string IconSprite = "UI/AvatarDarro";

    public GameWindow Window => _window;
    public SceneRenderer Renderer { get; }
    public GpuSprites Sprites => _sprites;

    /// <summary>Input for the coming frame: call before <see cref="World.Tick"/>.</summary>
    public void Poll(ScriptedPointer? scripted = null) => _window.Poll(_world, scripted);

    /// <summary>Draws the world as it stands; with a path, also saves the picture as a PNG.</summary>
    public bool Draw(string? screenshotPath = null)
    {
        GameWindow.BeginFrame();
        var view = _window.View;
        Renderer.Draw(_world, new System.Numerics.Vector2(view.X, view.Y));
        var saved = screenshotPath != null && GameWindow.SaveScreenshot(screenshotPath, _world.Log.Error);
        GameWindow.EndFrame();
        return saved;
    }

    /// <summary>Caps the frame rate (0 lifts the cap); with vsync the display's rate is the cap anyway.</summary>
    public static void SetTargetFrameRate(int framesPerSecond) => Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    /// <summary>A frame that only clears the window: the floor the bench compares drawing against.</summary>
    public static void DrawClearOnly()
    {
        GameWindow.BeginFrame();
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
        _rightToLeft?.Dispose();
        _font?.Dispose();
        _sprites.Dispose();
        _window.Dispose();
    }
}
