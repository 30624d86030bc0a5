using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Desktop.Scenes;
using Brackenfold.Engine;
using SkiaSharp;

namespace Brackenfold.Desktop.Tests.Render;

public sealed class ScreenshotTests
{
    private static SKBitmap Shoot(ScratchFolder scratch, params string[] args) => Shoot(scratch, null, args);

    private static SKBitmap Shoot(ScratchFolder scratch, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var png = Path.Combine(scratch.Path, "shots", Guid.NewGuid().ToString("N") + ".png");
        string[] frames = args.Contains("--frames") ? [] : ["--frames", "5"];
        var run = GameProcess.Run(["--screenshot", png, .. frames, "--data-dir", Path.Combine(scratch.Path, "data"), .. args], environment);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    // A drawn scene has many colours; a window that was only cleared has one.
    private static void AssertNotBlank(SKBitmap bitmap)
    {
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bitmap.Height; y += 8)
            for (var x = 0; x < bitmap.Width; x += 8)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");
    }

    [DisplayFact]
    public void The_game_opens_on_a_drawn_portrait_screen()
    {
        using var scratch = new ScratchFolder();
        using var bitmap = Shoot(scratch);
        AssertNotBlank(bitmap);
    }

    [DisplayFact]
    public void The_drawing_check_scene_shows_its_colours_where_they_belong()
    {
        using var scratch = new ScratchFolder();
        using var bitmap = Shoot(scratch, "--scene", PlaceholderScene.Name);
        AssertNotBlank(bitmap);

        // Known points of the placeholder scene, in view pixels (half the canvas units).
        AssertNear(PlaceholderScene.Background, bitmap.GetPixel(12, 600), "background beside the progress bar");
        AssertNear(PlaceholderScene.Background, bitmap.GetPixel(528, 940), "background at the bottom corner");
        // Five frames in, the first cube of the belt has slid a few units past the belt's left edge: the mask must hide that part.
        var belt = PlaceholderScene.BeltRect;
        AssertNear(PlaceholderScene.Background, bitmap.GetPixel((int)(belt.x / 2) - 2, (int)(belt.center.Y / 2)), "left of the clipped belt");
        // The line in Arabic script is shaped and drawn: its white letters cover a good part of its box.
        var r = PlaceholderScene.ArabicRect;
        var ink = 0;
        for (var y = (int)(r.y / 2); y < (int)(r.yMax / 2); y++)
            for (var x = (int)(r.x / 2); x < (int)(r.xMax / 2); x++)
                if (bitmap.GetPixel(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }) ink++;
        Assert.True(ink > 1500, $"only {ink} letter pixels in the Arabic line");
        var card = bitmap.GetPixel((int)(PlaceholderScene.PanelRect.x / 2 + 20), (int)(PlaceholderScene.PanelRect.center.Y / 2));
        Assert.True(card.Red > 200 && card.Green > 200 && card.Blue > 200, $"card is light, got {card}");
        var button = bitmap.GetPixel((int)(PlaceholderScene.ButtonRect.x / 2 + 16), (int)(PlaceholderScene.ButtonRect.center.Y / 2));
        Assert.True(button.Red > 200 && button.Green is > 80 and < 200 && button.Blue < 100, $"button is orange, got {button}");
    }

    public static TheoryData<string, string?, string?, string> NoWindowCases => new()
    {
        { "no display named", null, null, "display" },
        { "a display nobody serves", ":77", null, "cannot reach the display ':77'" },
        // Mesa then refuses a 3.3 core context, as an old driver would.
        { "no OpenGL 3.3", "", "2.1", "OpenGL 3.3" },
    };

    /// <summary>raylib's window library crashes the process in each case unless the game asks first.</summary>
    [Theory]
    [MemberData(nameof(NoWindowCases))]
    public void Without_a_window_the_game_says_why_in_one_line_and_exits_3(string name, string? display, string? glVersion, string expected)
    {
        if (display == "" && !DisplayCheck.HasDisplay()) return; // the driver case needs a real display to refuse
        using var scratch = new ScratchFolder();
        var environment = new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = glVersion };
        if (display != "") (environment["DISPLAY"], environment["WAYLAND_DISPLAY"]) = (display, null);
        var run = GameProcess.Run(["--data-dir", scratch.Path], environment);
        Assert.True(run.ExitCode == 3, $"{name}: exit {run.ExitCode}\n{run.Error}");
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("Authorization required", StringComparison.Ordinal)).ToList(); // Xlib's own word on a foreign :77
        Assert.True(lines.Count == 1, $"{name}: {run.Error}");
        Assert.Contains(expected, lines[0], StringComparison.OrdinalIgnoreCase);
    }

    private static void AssertNear(Color expected, SKColor actual, string where)
    {
        static int C(float v) => (int)MathF.Round(v * 255);
        var ok = Math.Abs(C(expected.r) - actual.Red) <= 6 && Math.Abs(C(expected.g) - actual.Green) <= 6 && Math.Abs(C(expected.b) - actual.Blue) <= 6;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void The_still_layers_drawn_from_their_cached_picture_look_as_when_drawn_each_frame()
    {
        using var scratch = new ScratchFolder();
        // Long enough for the sky, the frame and the cells to settle into their picture.
        using var cached = Shoot(scratch, "--level", "120", "--frames", "90");
        using var direct = Shoot(scratch, new Dictionary<string, string?> { ["PLUMTIDE_LAYER_CACHE"] = "0" }, "--level", "120", "--frames", "90");
        AssertNotBlank(cached);
        // The software rasteriser may round a blend into a texture one level apart from one into the window.
        var off = 0;
        var worst = 0;
        for (var y = 0; y < cached.Height; y++)
            for (var x = 0; x < cached.Width; x++)
            {
                SKColor a = cached.GetPixel(x, y), b = direct.GetPixel(x, y);
                var d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                if (d == 0) continue;
                off++;
                worst = Math.Max(worst, d);
            }
        Assert.True(worst <= 2 && off < 1000, $"{off} pixels differ, by up to {worst}");
    }

    [DisplayFact]
    public void The_font_and_sounds_read_back_from_their_caches_give_the_same_picture_and_a_damaged_cache_is_made_again()
    {
        using var scratch = new ScratchFolder();
        var cacheHome = Path.Combine(scratch.Path, "cache");
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["XDG_STATE_HOME"] = Path.Combine(scratch.Path, "state") };
        using var first = Shoot(scratch, environment, "--level", "1");
        var font = Directory.GetFiles(Path.Combine(cacheHome, "plumtide", "fonts")).Single();
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(cacheHome, "plumtide", "sounds"), "*.pcm"));
        using var cached = Shoot(scratch, environment, "--level", "1");
        var bytes = File.ReadAllBytes(font);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(font, bytes);
        using var repaired = Shoot(scratch, environment, "--level", "1");

        foreach (var (name, shot) in new[] { ("cached", cached), ("after damage", repaired) })
            for (var y = 0; y < first.Height; y += 3)
                for (var x = 0; x < first.Width; x += 3)
                    Assert.True(first.GetPixel(x, y) == shot.GetPixel(x, y), $"{name}: pixel {x},{y}");
        Assert.NotEqual(bytes, File.ReadAllBytes(font));
    }
}
