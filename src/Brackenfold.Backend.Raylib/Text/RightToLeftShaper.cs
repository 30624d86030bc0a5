using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>A shaped glyph: the font's glyph number and its pen position in pixels from the line's left end (y down).</summary>
public readonly record struct ShapedGlyph(ushort Glyph, float X, float Y);

/// <summary>
/// Shapes lines in Arabic script with HarfBuzz: letters take their joined forms and the line
/// reads right to left, while runs of digits keep their left-to-right order inside it.
/// </summary>
public sealed class RightToLeftShaper : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HarfBuzzSharp.Font _font;
    private readonly Buffer _buffer = new();
    private readonly Language _persian = new("fa");
    private readonly List<(int Start, int Length, bool LeftToRight)> _runs = new();

    private RightToLeftShaper(Blob blob)
    {
        _blob = blob;
        _face = new Face(blob, 0);
        _font = new HarfBuzzSharp.Font(_face);
        UnitsPerEm = Math.Max(1, _face.UnitsPerEm);
        _font.SetScale(UnitsPerEm, UnitsPerEm);
    }

    public int UnitsPerEm { get; }

    /// <summary>Null with a log line when the font file is missing or is not a font.</summary>
    public static RightToLeftShaper? TryCreate(string fontPath, Action<string> log)
    {
        if (!File.Exists(fontPath))
        {
            log($"Right-to-left font '{fontPath}' is missing; Arabic-script texts are not drawn.");
            return null;
        }
        var blob = Blob.FromFile(fontPath);
        if (blob.Length == 0 || blob.FaceCount == 0)
        {
            blob.Dispose();
            log($"Right-to-left font '{fontPath}' is not a font; Arabic-script texts are not drawn.");
            return null;
        }
        return new RightToLeftShaper(blob);
    }

    /// <summary>Shapes one line at <paramref name="size"/> pixels per em; returns its width.</summary>
    public float Shape(string line, float size, List<ShapedGlyph> output)
    {
        output.Clear();
        VisualRuns(line, _runs);
        var k = size / UnitsPerEm;
        var x = 0f;
        foreach (var (start, length, ltr) in _runs)
        {
            _buffer.ClearContents();
            // The whole line goes in as context so letters at a run's edge still join correctly.
            _buffer.AddUtf16(line, start, length);
            _buffer.Direction = ltr ? Direction.LeftToRight : Direction.RightToLeft;
            _buffer.Script = ltr ? Script.Common : Script.Arabic;
            _buffer.Language = _persian;
            _font.Shape(_buffer);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            for (var i = 0; i < infos.Length; i++)
            {
                var p = positions[i];
                output.Add(new ShapedGlyph((ushort)infos[i].Codepoint, x + p.XOffset * k, -p.YOffset * k));
                x += p.XAdvance * k;
            }
        }
        return x;
    }

    /// <summary>
    /// Splits a line of a right-to-left paragraph into runs in the order they appear on screen
    /// from the left: the logical runs reversed, digit runs marked left to right.
    /// </summary>
    public static void VisualRuns(string line, List<(int Start, int Length, bool LeftToRight)> runs)
    {
        runs.Clear();
        var i = 0;
        while (i < line.Length)
        {
            var ltr = IsDigit(line, i);
            var start = i;
            while (i < line.Length && IsDigit(line, i) == ltr) i++;
            runs.Add((start, i - start, ltr));
        }
        runs.Reverse();
    }

    // A digit, or a separator between two digits ("1,500", "12:30"), belongs to a left-to-right number.
    private static bool IsDigit(string s, int i)
    {
        var c = s[i];
        if (char.IsAsciiDigit(c)) return true;
        return c is '.' or ',' or ':' or '/' && i > 0 && i + 1 < s.Length && char.IsAsciiDigit(s[i - 1]) && char.IsAsciiDigit(s[i + 1]);
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
