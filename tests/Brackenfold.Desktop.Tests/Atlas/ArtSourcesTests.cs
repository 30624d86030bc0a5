/*
 * Checks the SVG art and the rasterizer that turns it into pixels. The first tests run over the
 * repository's real files, so a new or changed drawing is checked for visible content, board cell
 * size or neutral colour without new test code, apart from the hand-kept list of tinted sprites.
 * The rest feed small SVG texts straight to SvgRasterizer.TryRasterize, which returns null and an
 * error text when it refuses its input. Pixels are read as four bytes each: red, green, blue,
 * alpha.
 */
using Brackenfold.Backend.Raylib.Atlas;

namespace Brackenfold.Desktop.Tests.Atlas;

public class ArtSourcesTests
{
    // Cells without a piece still need a sprite for their pools, but must draw nothing.
    private static readonly HashSet<string> MeantToBeInvisible = new(StringComparer.Ordinal) { "Game/Empty", "Game/Null" };

    [Theory]
    [MemberData(nameof(ArtFolder.SvgFiles), MemberType = typeof(ArtFolder))]
    public void Every_art_file_draws_something(string name)
    {
        var text = File.ReadAllText(System.IO.Path.Combine(ArtFolder.Path, name + ".svg"));

        var sprite = SvgRasterizer.TryRasterize(name, text, out var error);

        Assert.True(sprite is not null, $"{name}: {error}");
        // Counts the pixels whose alpha, the fourth byte of each, is above 16, so a faint haze
        // does not pass as a drawing. A normal sprite needs more than a fiftieth of its area: at
        // 128×128 that is 16384 / 50 = 327, so at least 328 visible pixels.
        var coverage = 0;
        for (var i = 3; i < sprite.Pixels.Length; i += 4)
            if (sprite.Pixels[i] > 16) coverage++;
        if (MeantToBeInvisible.Contains(name))
            Assert.Equal(0, coverage);
        else
            Assert.True(coverage > sprite.Width * sprite.Height / 50, $"{name} is almost blank ({coverage} visible pixels)");
    }

    [Fact]
    public void Board_pieces_share_one_cell_size()
    {
        // Gathers each misfit before asserting, so one run names them all.
        var wrong = new List<string>();
        foreach (var name in ArtFolder.SvgFiles().Select(o => (string)o[0]).Where(n => n.StartsWith("Game/", StringComparison.Ordinal)))
        {
            var sprite = SvgRasterizer.TryRasterize(name, File.ReadAllText(System.IO.Path.Combine(ArtFolder.Path, name + ".svg")), out _);
            // The background shares the name prefix but is no board piece, so its size is free.
            if (name is "Game/SceneBackground") continue;
            // Names that start with Game/BigBox9 are drawn at twice the cell size, 256 instead of
            // 128; a sprite that fails to rasterize counts as wrong too.
            var expected = name.StartsWith("Game/BigBox9", StringComparison.Ordinal) ? 256 : 128;
            if (sprite is null || sprite.Width != expected || sprite.Height != expected)
                wrong.Add($"{name} ({sprite?.Width}×{sprite?.Height}, wants {expected})");
        }

        Assert.Empty(wrong);
    }

    // Code colours these by multiplying, so any hue of their own would muddy every tint.
    [Theory]
    [InlineData("UI/PopupFrame")]
    [InlineData("UI/PopupFace")]
    [InlineData("UI/Ribbon")]
    [InlineData("UI/Button")]
    [InlineData("UI/Toggle")]
    [InlineData("UI/ToggleMark")]
    [InlineData("UI/PreloaderBackground")]
    [InlineData("Fx/Sparkle")]
    [InlineData("Fx/Star")]
    [InlineData("Fx/Round")]
    [InlineData("Fx/Shard")]
    [InlineData("Fx/Smoke")]
    [InlineData("Fx/Ring")]
    public void Tinted_sprites_have_no_colour_of_their_own(string name)
    {
        var sprite = SvgRasterizer.TryRasterize(name, File.ReadAllText(System.IO.Path.Combine(ArtFolder.Path, name + ".svg")), out _)!;

        // Holds the largest gap between the strongest and weakest channel of a pixel. (200, 200,
        // 206) has a gap of 6 and passes, (200, 200, 207) fails; the small allowance leaves room
        // for rounding.
        var worst = 0;
        for (var i = 0; i < sprite.Pixels.Length; i += 4)
        {
            int r = sprite.Pixels[i], g = sprite.Pixels[i + 1], b = sprite.Pixels[i + 2];
            worst = Math.Max(worst, Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)));
        }
        Assert.True(worst <= 6, $"{name} has a pixel {worst} levels away from grey");
    }

    [Fact]
    public void Pixels_come_out_premultiplied()
    {
        // Half-opaque red should give an alpha near 127.5 and, once multiplied by it, a red equal
        // to the alpha; without premultiplying, red would stay at 255 and miss the range.
        var sprite = SvgRasterizer.TryRasterize("half", Svg.Square(4, "#FF0000", 0.5), out _)!;

        var (r, g, b, a) = (sprite.Pixels[0], sprite.Pixels[1], sprite.Pixels[2], sprite.Pixels[3]);
        Assert.InRange(a, 126, 129);
        Assert.InRange(r, a - 1, a + 1);
        Assert.Equal(0, g + b);
    }

    /// <summary>
    /// The second value is a fragment the error text must contain. Among the less obvious rows, 30
    /// pixels do not divide into 4 cells (7.5 each), slice insets of 20 and 20 exceed a side of 30,
    /// and a document with its own DOCTYPE entity is refused as XML.
    /// </summary>
    [Theory]
    [InlineData("not xml at all", "XML")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"128\" height=\"128\"><rect width=\"9\"", "XML")]
    [InlineData("<html/>", "<svg>")]
    [InlineData("<!DOCTYPE svg [<!ENTITY a \"aaaa\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><text>&a;</text></svg>", "XML")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"/>", "width")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"10\"/>", "width")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"99999\" height=\"10\"/>", "width")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"12.5\" height=\"10\"/>", "width")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"30\" height=\"30\" data-cells=\"4x4\"/>", "data-cells")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"30\" height=\"30\" data-slice=\"20 0 20 0\"/>", "data-slice")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"30\" height=\"30\" data-slice=\"4 4 4\"/>", "data-slice")]
    public void Broken_art_is_refused_with_a_reason(string text, string reasonMentions)
    {
        var sprite = SvgRasterizer.TryRasterize("broken", text, out var error);

        Assert.Null(sprite);
        Assert.Contains(reasonMentions, error);
    }
}
