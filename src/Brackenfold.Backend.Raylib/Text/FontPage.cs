namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// A rasterised font ready to upload: the coverage of every texel (premultiplied white, so
/// colour and alpha are all this one value) for the page and each of its smaller copies, largest
/// first, and where each glyph sits.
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

    private byte[]? _rgba;

    /// <summary>Makes the page as the graphics card takes it now (work for the worker that prepared the page).</summary>
    public FontPage WithRgba()
    {
        _rgba ??= Rgba();
        return this;
    }

    /// <summary>The page as the graphics card takes it, made now unless <see cref="WithRgba"/> made it; this page lets go of it.</summary>
    public byte[] TakeRgba()
    {
        var rgba = _rgba ?? Rgba();
        _rgba = null;
        return rgba;
    }

    /// <summary>The page as the graphics card takes it: four equal bytes a texel.</summary>
    public byte[] Rgba()
    {
        var rgba = GC.AllocateUninitializedArray<byte>(Alpha.Length * 4);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (var i = 0; i < Alpha.Length; i++) words[i] = Alpha[i] * 0x01010101u;
        return rgba;
    }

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
