using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Desktop.Scenes;
using Brackenfold.Engine;
using SkiaSharp;

namespace Brackenfold.Desktop.Tests.Render;

public sealed class ScreenshotTests
{
    private static SKBitmap Shoot(ScratchFolder scratch, params string[] args) => Shoot(scratch, null, args);

    private static SKBitmap Shoot(ScratchFolder scratch, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Shoot(scratch, environment, (540, 960), args);

    private static SKBitmap Shoot(ScratchFolder scratch, IReadOnlyDictionary<string, string?>? environment, (int, int) size, params string[] args)
    {
        var png = Path.Combine(scratch.Path, "shots", Guid.NewGuid().ToString("N") + ".png");
        string[] frames = args.Contains("--frames") ? [] : ["--frames", "5"];
        var run = GameProcess.Run(["--screenshot", png, .. frames, "--data-dir", Path.Combine(scratch.Path, "data"), .. args], environment);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal(size, (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    private static int Difference(SKColor a, SKColor b) => Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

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

    /// <summary>
    /// Level 120 played a few taps in: the pieces fall, burst and the score counts while only the
    /// changed parts are painted, over the cached still layers — straight into the window's kept
    /// back buffer (the software rasteriser's way), or into a picture of the view put up whole.
    /// Each shot must be what drawing everything every frame draws.
    /// </summary>
    [DisplayFact]
    public void Painting_only_what_changed_over_the_cached_still_layers_looks_as_drawing_everything_each_frame()
    {
        using var scratch = new ScratchFolder();
        // Cells of the seeded board's groups; shots in mid-fall, mid-burst and settled.
        var script = Path.Combine(scratch.Path, "play.txt");
        string[] shots = ["fall", "burst", "settled"];
        string Shot(string run, string name) => Path.Combine(scratch.Path, run + "-" + name + ".png");
        string Script(string run) =>
            $"120 tap 270,282\n132 shot {Shot(run, "fall")}\n200 tap 155,396\n204 shot {Shot(run, "burst")}\n260 tap 383,739\n400 shot {Shot(run, "settled")}\n";
        (string Run, Dictionary<string, string?>? Environment)[] runs =
        [
            ("painted", null),
            ("view", new() { ["PLUMTIDE_KEEP_BACK_BUFFER"] = "0" }),
            ("direct", new() { ["PLUMTIDE_LAYER_CACHE"] = "0" }),
        ];
        foreach (var (run, environment) in runs)
        {
            File.WriteAllText(script, Script(run));
            var played = GameProcess.Run(["--level", "120", "--script", script, "--data-dir", Path.Combine(scratch.Path, run)], environment);
            Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Output}\n{played.Error}");
        }
        foreach (var (name, run) in shots.SelectMany(n => new[] { (n, "painted"), (n, "view") }))
        {
            using var painted = SKBitmap.Decode(Shot(run, name));
            using var direct = SKBitmap.Decode(Shot("direct", name));
            AssertNotBlank(painted);
            // The software rasteriser may round a blend into a texture one level apart from one into the window.
            var off = 0;
            var worst = 0;
            for (var y = 0; y < painted.Height; y++)
                for (var x = 0; x < painted.Width; x++)
                {
                    var d = Difference(painted.GetPixel(x, y), direct.GetPixel(x, y));
                    if (d == 0) continue;
                    off++;
                    worst = Math.Max(worst, d);
                }
            Assert.True(worst <= 2 && off < 2000, $"{run} {name}: {off} pixels differ, by up to {worst}");
        }
    }

    /// <summary>
    /// A window that is not 9:16 (a landscape window, a 4:3 screen, full screen) shows the whole
    /// portrait view in the middle; nothing of the game reaches the bars, which show the view's
    /// backdrop blurred and darker.
    /// </summary>
    [DisplayTheory]
    [InlineData(1280, 720, 405, 720)]
    [InlineData(1024, 768, 432, 768)]
    [InlineData(540, 1020, 540, 960)]
    public void In_a_window_of_another_shape_the_hud_stays_in_the_view_and_the_bars_show_the_backdrop_blurred(int width, int height, int viewWidth, int viewHeight)
    {
        using var scratch = new ScratchFolder();
        using var shot = Shoot(scratch, null, (width, height), "--level", "1", "--frames", "200", "--window", $"{width}x{height}");
        int x0 = (width - viewWidth) / 2, y0 = (height - viewHeight) / 2;
        bool InView(int x, int y) => x >= x0 && x < x0 + viewWidth && y >= y0 && y < y0 + viewHeight;
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < height; y += 4)
            for (var x = 0; x < width; x += 4)
            {
                if (InView(x, y)) continue;
                var c = shot.GetPixel(x, y);
                colours.Add(c);
                Assert.True(c.Red + c.Green + c.Blue > 60, $"bar pixel {x},{y} is black: {c}");
            }
        Assert.True(colours.Count > 3, "the bars are one flat colour, not the backdrop");
        // Blurred: next to the view's edge the bar has the colour it has a little further out; a
        // panel of the view reaching into the bar would stand out as an edge there.
        void Edge(int xNear, int yNear, int xFar, int yFar)
        {
            var d = Difference(shot.GetPixel(xNear, yNear), shot.GetPixel(xFar, yFar));
            Assert.True(d <= 18, $"bar pixel {xNear},{yNear} differs by {d} from {xFar},{yFar}: something of the view reaches into the bar");
        }
        for (var y = 0; y < height; y += 3)
            if (x0 > 0)
            {
                Edge(x0 - 2, y, x0 - 24, y);
                Edge(x0 + viewWidth + 1, y, x0 + viewWidth + 23, y);
            }
        for (var x = 0; x < width; x += 3)
            if (y0 > 0)
            {
                Edge(x, y0 - 2, x, y0 - 24);
                Edge(x, y0 + viewHeight + 1, x, y0 + viewHeight + 23);
            }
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
