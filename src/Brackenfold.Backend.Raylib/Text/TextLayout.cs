using System.Text;
using Brackenfold.Engine.UI;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>What layout needs to know about a font, at any size.</summary>
public interface IGlyphMetrics
{
    /// <summary>False for codepoints the font has no picture for; those take no room and draw nothing.</summary>
    bool Has(int codepoint);
    float Advance(int codepoint, float size);
    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float size);
    float LineHeight(float size);
}

/// <summary>One glyph of a laid-out label: its top-left corner at <see cref="Size"/>, relative to the label's rectangle.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size);

/// <summary>How a label wants to be set.</summary>
public readonly record struct TextStyle(float FontSize, float Width, float Height, TextAnchor Alignment, bool Wrap, bool BestFit)
{
    // Written out: the compiler's own compares the alignment through EqualityComparer<TextAnchor>.Default,
    // which in the ahead-of-time build boxes both sides, for every label of every drawn frame.
    public bool Equals(TextStyle other) =>
        FontSize.Equals(other.FontSize) && Width.Equals(other.Width) && Height.Equals(other.Height)
        && (int)Alignment == (int)other.Alignment && Wrap == other.Wrap && BestFit == other.BestFit;

    public override int GetHashCode() => HashCode.Combine(FontSize, Width, Height, (int)Alignment, Wrap, BestFit);
}

/// <summary>
/// Sets a label's text into its rectangle: applies the size markup ("&lt;size=N&gt;…&lt;/size&gt;",
/// never shown), breaks lines at "\n", wraps at spaces (a word wider than the line is split),
/// and with best fit shrinks every size in proportion until the text fits.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Best fit never shrinks below this share of the authored size, so a long text stays readable-ish.</summary>
    public const float MinimumFitScale = 0.25f;

    private readonly List<(int Codepoint, float Size)> _items = new();
    private readonly List<Line> _lines = new();

    private struct Line
    {
        public int Start, End;      // item range drawn on this line (End exclusive)
        public float Width, Height, Ascent;
    }

    public float Scale { get; private set; } = 1f;
    public float TextWidth { get; private set; }
    public float TextHeight { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; the glyphs go to <paramref name="output"/> (cleared first).</summary>
    public void Layout(ReadOnlySpan<char> text, in TextStyle style, IGlyphMetrics metrics, List<PlacedGlyph> output)
    {
        output.Clear();
        ParseMarkup(text, style.FontSize, _items);

        var scale = 1f;
        if (style.BestFit && !Fits(1f, style, metrics))
        {
            float lo = MinimumFitScale, hi = 1f;
            for (var i = 0; i < 10; i++)
            {
                var mid = (lo + hi) / 2;
                if (Fits(mid, style, metrics)) lo = mid; else hi = mid;
            }
            scale = lo;
        }
        Scale = scale;
        Break(scale, style, metrics, out _);
        Emit(scale, style, metrics, output);
    }

    private bool Fits(float scale, in TextStyle style, IGlyphMetrics metrics)
    {
        Break(scale, style, metrics, out var splitWord);
        if (splitWord) return false;
        const float slack = 0.5f;
        return TextHeight <= style.Height + slack && TextWidth <= style.Width + slack;
    }

    private void Break(float scale, in TextStyle style, IGlyphMetrics metrics, out bool splitWord)
    {
        splitWord = false;
        _lines.Clear();
        var line = new Line();
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < _items.Count; i++)
        {
            var (cp, size) = _items[i];
            if (cp == '\n')
            {
                line.End = i;
                Close(ref line, scale, style, metrics);
                line = new Line { Start = i + 1 };
                x = 0;
                lastSpace = -1;
                continue;
            }
            var advance = metrics.Has(cp) ? metrics.Advance(cp, size * scale) : 0f;
            if (style.Wrap && x + advance > style.Width && i > line.Start && cp != ' ')
            {
                if (lastSpace > line.Start)
                {
                    // Break at the last space: it ends this line and is not drawn.
                    line.End = lastSpace;
                    Close(ref line, scale, style, metrics);
                    line = new Line { Start = lastSpace + 1 };
                }
                else
                {
                    splitWord = true;
                    line.End = i;
                    Close(ref line, scale, style, metrics);
                    line = new Line { Start = i };
                }
                lastSpace = -1;
                x = 0;
                for (var j = line.Start; j < i; j++)
                {
                    var (c, s) = _items[j];
                    x += metrics.Has(c) ? metrics.Advance(c, s * scale) : 0f;
                }
            }
            if (cp == ' ') lastSpace = i;
            x += advance;
        }
        line.End = _items.Count;
        Close(ref line, scale, style, metrics);

        float width = 0, height = 0;
        foreach (var l in _lines)
        {
            width = MathF.Max(width, l.Width);
            height += l.Height;
        }
        TextWidth = width;
        TextHeight = height;
    }

    private void Close(ref Line line, float scale, in TextStyle style, IGlyphMetrics metrics)
    {
        float width = 0, height = 0, ascent = 0;
        var end = line.End;
        // Trailing spaces take no room when the line is aligned.
        while (end > line.Start && _items[end - 1].Codepoint == ' ') end--;
        for (var i = line.Start; i < line.End; i++)
        {
            var (cp, size) = _items[i];
            var s = size * scale;
            if (i < end && metrics.Has(cp)) width += metrics.Advance(cp, s);
            height = MathF.Max(height, metrics.LineHeight(s));
            ascent = MathF.Max(ascent, metrics.Ascent(s));
        }
        if (line.End == line.Start)
        {
            // An empty line is as tall as the label's own size.
            height = metrics.LineHeight(style.FontSize * scale);
            ascent = metrics.Ascent(style.FontSize * scale);
        }
        line.Width = width;
        line.Height = height;
        line.Ascent = ascent;
        _lines.Add(line);
    }

    private void Emit(float scale, in TextStyle style, IGlyphMetrics metrics, List<PlacedGlyph> output)
    {
        var (hAlign, vAlign) = Split(style.Alignment);
        var y = vAlign switch
        {
            0 => 0f,
            1 => (style.Height - TextHeight) / 2,
            _ => style.Height - TextHeight,
        };
        foreach (var line in _lines)
        {
            var x = hAlign switch
            {
                0 => 0f,
                1 => (style.Width - line.Width) / 2,
                _ => style.Width - line.Width,
            };
            for (var i = line.Start; i < line.End; i++)
            {
                var (cp, size) = _items[i];
                if (!metrics.Has(cp)) continue;
                var s = size * scale;
                if (cp != ' ') output.Add(new PlacedGlyph(cp, x, y + line.Ascent - metrics.Ascent(s), s));
                x += metrics.Advance(cp, s);
            }
            y += line.Height;
        }
    }

    private static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    /// <summary>Codepoints with the size each is drawn at; tags of the size markup are dropped.</summary>
    public static void ParseMarkup(ReadOnlySpan<char> text, float baseSize, List<(int Codepoint, float Size)> items)
    {
        items.Clear();
        Span<float> stack = stackalloc float[8];
        var depth = 0;
        var size = baseSize;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tagLength, out var newSize))
            {
                if (newSize is { } n)
                {
                    if (depth < stack.Length) stack[depth] = size;
                    depth++;
                    size = n;
                }
                else if (depth > 0)
                {
                    depth--;
                    size = depth < stack.Length ? stack[depth] : baseSize;
                }
                i += tagLength;
                continue;
            }
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            var cp = rune.Value;
            if (cp == '\r') { i += used; continue; }
            if (cp == '\t') cp = ' ';
            items.Add((cp, size));
            i += used;
        }
    }

    // "<size=N>" opens (N in the label's units), "</size>" closes; anything else is plain text.
    private static bool TryTag(ReadOnlySpan<char> text, int at, out int length, out float? size)
    {
        length = 0;
        size = null;
        var found = text[at..].IndexOf('>');
        if (found < 0) return false;
        var close = at + found;
        var tag = text.Slice(at + 1, close - at - 1);
        if (tag.SequenceEqual("/size"))
        {
            length = close - at + 1;
            return true;
        }
        if (tag.StartsWith("size=") &&
            float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) &&
            n > 0 && n < 10000)
        {
            size = n;
            length = close - at + 1;
            return true;
        }
        return false;
    }
}
