using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop.Tests.Text;

public sealed class TextLayoutTests
{
    // Every glyph is half as wide as the size; a line is as tall as the size; "#" is missing from the font.
    private sealed class HalfWidthFont : IGlyphMetrics
    {
        public bool Has(int codepoint) => codepoint != '#';
        public float Advance(int codepoint, float size) => size / 2;
        public float Ascent(float size) => size * 0.8f;
        public float LineHeight(float size) => size;
    }

    private static (List<PlacedGlyph> Glyphs, TextLayout Layout) Lay(string text, float size, float w, float h,
        TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool bestFit = false)
    {
        var layout = new TextLayout();
        var glyphs = new List<PlacedGlyph>();
        layout.Layout(text, new TextStyle(size, w, h, align, wrap, bestFit), new HalfWidthFont(), glyphs);
        return (glyphs, layout);
    }

    private static string Chars(IEnumerable<PlacedGlyph> glyphs) => string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    [Fact]
    public void Size_markup_sizes_its_run_and_is_never_drawn()
    {
        var (glyphs, _) = Lay("ab<size=40>cd</size>e", 20, 1000, 100);
        Assert.Equal("abcde", Chars(glyphs));
        Assert.Equal([20f, 20f, 40f, 40f, 20f], glyphs.Select(g => g.Size));
        // The bigger run shares the baseline: its top sits higher by the difference in ascent.
        Assert.Equal(glyphs[0].Y + 20 * 0.8f, glyphs[2].Y + 40 * 0.8f, 3);
        // Text that only looks like markup stays text.
        Assert.Equal("a<b>c<size=x>", Chars(Lay("a<b>c<size=x>", 20, 1000, 100).Glyphs));
    }

    [Fact]
    public void Newlines_break_and_long_lines_wrap_at_spaces()
    {
        var (glyphs, layout) = Lay("one two three\nfour", 20, 100, 200);
        // 10 units a glyph: "one two" fits in 100, "three" goes to the next line, "\n" starts a fourth.
        var rows = glyphs.GroupBy(g => g.Y).Select(r => Chars(r)).ToArray();
        Assert.Equal(["onetwo", "three", "four"], rows);
        Assert.Equal(60, layout.TextHeight);
        Assert.Equal(0f, glyphs.First(g => g.Y == 20).X);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_missing_glyphs_take_no_room()
    {
        var (glyphs, layout) = Lay("abcdefghij", 40, 100, 40, bestFit: true);
        Assert.True(layout.Scale is > 0.45f and <= 0.5f, $"scale {layout.Scale}");
        Assert.Single(glyphs.Select(g => g.Y).Distinct());
        Assert.True(glyphs[^1].X + glyphs[^1].Size / 2 <= 100.5f);

        var (withMissing, _) = Lay("a#b", 20, 1000, 100);
        Assert.Equal("ab", Chars(withMissing));
        Assert.Equal(10f, withMissing[1].X);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 40)]
    [InlineData(TextAnchor.LowerRight, 80, 80)]
    public void Alignment_places_the_block_inside_the_rect(TextAnchor anchor, float x, float top)
    {
        var (glyphs, _) = Lay("ab", 20, 100, 100, anchor);
        Assert.Equal(x, glyphs[0].X);
        Assert.Equal(top, glyphs[0].Y);
    }
}
