namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// A rasterised font ready to upload: the coverage of every texel (premultiplied white, so
/// colour and alpha are all this one value, which is all that goes to the card) for the page and
/// each of its smaller copies, largest first, and where each glyph sits.
/// </summary>
public sealed class FontPage
{
    public FontPage(byte[] alpha, int width, int height, int levels, FontFace.GlyphMetric[] glyphs)
    {
        if (alpha.Length != Texels(width, height, levels)) throw new ArgumentException("The coverage does not fit the page's size and levels.", nameof(alpha));
        Alpha = alpha;
        Width = width;
        Height = height;
        Levels = levels;
        Glyphs = glyphs;
    }

    public byte[] Alpha { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public FontFace.GlyphMetric[] Glyphs { get; }

    /// <summary>Levels down to 1×1.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    public static int Texels(int width, int height, int levels)
    {
        var total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h;
        return total;
    }
}
