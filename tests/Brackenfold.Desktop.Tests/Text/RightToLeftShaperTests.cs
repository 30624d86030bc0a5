/*
 * Shapes short Arabic and Persian lines with a real font and checks which glyphs come out and in
 * which order from the left. Most tests shape a character alone to learn its glyph, then look for
 * that glyph in a longer line. The run order is tested on plain strings, without the font.
 */
using Brackenfold.Backend.Raylib.Text;

namespace Brackenfold.Desktop.Tests.Text;

public sealed class RightToLeftShaperTests : IDisposable
{
    private readonly RightToLeftShaper _shaper;
    /// <summary>
    /// Refilled by each call of Shape, so it describes only the line shaped last.
    /// </summary>
    private readonly List<ShapedGlyph> _glyphs = new();

    public RightToLeftShaperTests()
    {
        var font = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "NotoSansArabic-Bold.ttf");
        // The callback throws, so a font that cannot be loaded stops the test with its message
        // instead of a null shaper.
        _shaper = RightToLeftShaper.TryCreate(font, m => throw new InvalidOperationException(m))!;
    }

    public void Dispose() => _shaper.Dispose();

    /// <summary>
    /// The returned ids have the same indexes as _glyphs, which lets the digit test look up
    /// positions there.
    /// </summary>
    private ushort[] Shape(string text)
    {
        _shaper.Shape(text, 40, _glyphs);
        return _glyphs.Select(g => g.Glyph).ToArray();
    }

    [Fact]
    public void Letters_join_and_the_line_reads_from_the_right()
    {
        var alone = Shape("س").Single();
        var joined = Shape("سس");
        Assert.Equal(2, joined.Length);
        Assert.DoesNotContain(alone, joined);  // initial and final forms, not two isolated letters

        // "با": the first letter (beh) ends up on the right, so its glyph comes last from the left.
        var beh = Shape("ب").Single();
        // The space keeps the letters from joining; joined, beh would take another form and not
        // match the glyph shaped alone.
        var line = Shape("ب ا");
        Assert.Equal(beh, line[^1]);
    }

    [Fact]
    public void Digits_keep_their_left_to_right_order()
    {
        var one = Shape("1").Single();
        var two = Shape("2").Single();
        var glyphs = Shape("سطح 12");
        var i1 = Array.IndexOf(glyphs, one);
        var i2 = Array.IndexOf(glyphs, two);
        // The first condition matters: with "1" missing, i1 would be -1 and a "2" at index 0 would
        // still pass the second.
        Assert.True(i1 >= 0 && i2 == i1 + 1, $"digits at {i1}, {i2}");
        Assert.True(_glyphs[i1].X < _glyphs[i2].X);
        // The number comes first in reading, so it sits at the left end of the line.
        Assert.Equal(0, i1);
    }

    [Theory]
    [InlineData("سطح", "سطح")]
    [InlineData("سطح 12", "12|سطح ")]
    [InlineData("1,500 سکه", " سکه|1,500")]
    [InlineData("دو 2 سه 3", "3| سه |2|دو ")]
    public void Runs_are_laid_out_in_screen_order(string line, string expected)
    {
        var runs = new List<(int Start, int Length, bool LeftToRight)>();
        RightToLeftShaper.VisualRuns(line, runs);
        Assert.Equal(expected, string.Join("|", runs.Select(r => line.Substring(r.Start, r.Length))));
    }

    [Fact]
    public void A_missing_or_damaged_font_is_reported_not_thrown()
    {
        var messages = new List<string>();
        Assert.Null(RightToLeftShaper.TryCreate(Path.Combine(AppContext.BaseDirectory, "no-such-font.ttf"), messages.Add));
        // An existing file that is no font, so it fails at a later point than the missing path
        // does. Each must give one message.
        var notAFont = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "NotoSansArabic-OFL.txt");
        Assert.Null(RightToLeftShaper.TryCreate(notAFont, messages.Add));
        Assert.Equal(2, messages.Count);
    }
}
