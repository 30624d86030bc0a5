using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// A TTF rasterised by raylib at one size for a fixed set of codepoints, re-uploaded
/// premultiplied with mipmaps so labels stay smooth at every window size and share the
/// sprites' blend state. With a cache folder the finished page and the glyph metrics are kept on
/// disk, keyed by the font file and the codepoints, so a later start only uploads them.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; large labels at big windows still look crisp.</summary>
    public const int RasterSize = 96;
    private const int GlyphPadding = 4;
    private const int FormatVersion = 2;

    /// <summary>Where a glyph sits on the page and how it is placed, in raster pixels.</summary>
    public readonly record struct GlyphMetric(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

    private Texture2D _texture;
    private readonly GlyphMetric[] _glyphs;
    private readonly Dictionary<int, int> _index = new();
    private readonly float _ascentRatio;
    private readonly float _lineRatio;

    private FontFace(Texture2D texture, GlyphMetric[] glyphs)
    {
        _texture = texture;
        _glyphs = glyphs;
        for (var i = 0; i < glyphs.Length; i++) _index[glyphs[i].Codepoint] = i;
        // raylib scales glyphs so ascent minus descent fills the raster size; the bottom of "H"
        // sits on the baseline, which gives the ascent without reading the font tables.
        _ascentRatio = _index.TryGetValue('H', out var h)
            ? (glyphs[h].OffsetY + glyphs[h].Height) / RasterSize
            : 0.8f;
        _lineRatio = 1.12f;
    }

    public uint Texture => _texture.Id;

    /// <summary>Loads the font file for exactly these codepoints; null (and a log line) when it cannot.</summary>
    public static FontFace? Load(string path, IEnumerable<int> codepoints, Action<string> log, string? cacheFolder = null) =>
        Load(Prepare(path, codepoints, log, cacheFolder));

    /// <summary>Puts a prepared page on the graphics card (the window's thread); null stays null.</summary>
    public static FontFace? Load(FontPage? page) =>
        page == null ? null : new FontFace(Upload(page.Alpha, page.Width, page.Height, page.Levels), page.Glyphs);

    /// <summary>
    /// The page's glyphs with no texture on the card: labels lay out and record as they would in the
    /// window, for measuring the renderer without one.
    /// </summary>
    public static FontFace? WithoutTexture(FontPage? page) => page == null ? null : new FontFace(new Texture2D { Width = page.Width, Height = page.Height }, page.Glyphs);

    /// <summary>
    /// Everything but the upload, so it can run on a worker while the window opens: the page read
    /// back from the cache, or rasterised (and cached) when the cache has none that fits.
    /// </summary>
    public static FontPage? Prepare(string path, IEnumerable<int> codepoints, Action<string> log, string? cacheFolder = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Font '{path}' could not be read ({e.Message}); labels are not drawn.");
            return null;
        }
        var asked = codepoints.Distinct().Order().ToArray();
        var cache = cacheFolder == null ? null : new FontCache(cacheFolder, Path.GetFileNameWithoutExtension(path), CacheKey(bytes, asked));
        if (cache?.TryRead() is { } cached) return cached;

        var list = Present(bytes, asked);
        if (list.Length == 0)
        {
            log($"Font '{path}' is damaged or has none of the game's characters; labels are not drawn.");
            return null;
        }

        // raylib's rasteriser and packer work on the CPU only, so this may run off the window's thread.
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = list)
            glyphs = RL.LoadFontData(data, bytes.Length, RasterSize, cps, list.Length, FontType.Default);
        if (glyphs == null)
        {
            log($"Font '{path}' is damaged; labels are not drawn.");
            return null;
        }
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, list.Length, RasterSize, GlyphPadding, 0);
        var metrics = new GlyphMetric[list.Length];
        for (var i = 0; i < list.Length; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            metrics[i] = new GlyphMetric(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }
        var (alpha, levels) = Coverage(atlas);
        var page = new FontPage(alpha, atlas.Width, atlas.Height, levels, metrics);
        RL.UnloadImage(atlas);
        RL.UnloadFontData(glyphs, list.Length);
        RL.MemFree(recs);
        cache?.Write(page, log);
        return page;
    }

    private static byte[] CacheKey(byte[] fontBytes, int[] codepoints)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        sha.AppendData(fontBytes);
        sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(codepoints.AsSpan()));
        sha.AppendData(BitConverter.GetBytes(RasterSize * 1000 + GlyphPadding * 10 + FormatVersion));
        return sha.GetHashAndReset();
    }

    // Only characters the font draws are rasterised; the rest (pictographs in notification texts) take no room.
    private static int[] Present(byte[] bytes, int[] codepoints)
    {
        using var data = SKData.CreateCopy(bytes);
        using var typeface = SKTypeface.FromData(data);
        if (typeface == null) return [];
        using var probe = new SKFont(typeface);
        return codepoints.Where(c => c == ' ' || probe.ContainsGlyph(c)).ToArray();
    }

    // raylib packs glyphs as grey plus alpha with the grey at full white: premultiplied, every
    // channel is the alpha, so one byte a texel says it all. The smaller copies for minified
    // labels are made here too: a graphics card makes them in no time, but software OpenGL takes a
    // good part of the start-up for it.
    private static (byte[] Alpha, int Levels) Coverage(Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        var levels = FontPage.LevelCount(w, h);
        var alpha = new byte[FontPage.Texels(w, h, levels)];

        var src = (byte*)atlas.Data;
        var count = w * h;
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            for (var i = 0; i < count; i++) alpha[i] = src[i * 2 + 1];
        }
        else if (atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            new ReadOnlySpan<byte>(src, count).CopyTo(alpha);
        }

        // Each level averages 2×2 texels of the one above; premultiplied colour averages correctly.
        var from = 0;
        int pw = w, ph = h;
        for (var level = 1; level < levels; level++)
        {
            int lw = Math.Max(1, pw / 2), lh = Math.Max(1, ph / 2);
            var to = from + pw * ph;
            for (var y = 0; y < lh; y++)
                for (var x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                    int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                    var sum = alpha[from + y0 * pw + x0] + alpha[from + y0 * pw + x1] + alpha[from + y1 * pw + x0] + alpha[from + y1 * pw + x1];
                    alpha[to + y * lw + x] = (byte)((sum + 2) / 4);
                }
            from = to;
            pw = lw;
            ph = lh;
        }
        return (alpha, levels);
    }

    // The card gets one byte a texel (a quarter of four equal ones, so a quarter of the upload on
    // the window's thread at start-up) and reads it back as all four channels.
    private static Texture2D Upload(byte[] alpha, int w, int h, int levels)
    {
        fixed (byte* pixels = alpha)
        {
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
            var texture = RL.LoadTextureFromImage(image);
            // raylib reads a grey page as opaque grey; here the grey is the coverage, so alpha too.
            GlTexture.SwizzleAlphaFromRed(texture.Id);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    public bool Has(int codepoint) => codepoint == ' ' || _index.ContainsKey(codepoint);

    public float Advance(int codepoint, float size)
    {
        if (!_index.TryGetValue(codepoint, out var i)) return codepoint == ' ' ? size * 0.3f : 0f;
        var g = _glyphs[i];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Width;
        return advance * size / RasterSize;
    }

    public float Ascent(float size) => _ascentRatio * size;
    public float LineHeight(float size) => _lineRatio * size;

    /// <summary>The glyph's picture relative to its top-left corner at <paramref name="size"/>, and its texture coordinates.</summary>
    public bool TryGlyph(int codepoint, float size, out Vector2 offset, out Vector2 extent, out Vector4 uv)
    {
        if (!_index.TryGetValue(codepoint, out var i))
        {
            offset = extent = default;
            uv = default;
            return false;
        }
        var g = _glyphs[i];
        const int pad = GlyphPadding;
        var k = size / RasterSize;
        offset = new Vector2((g.OffsetX - pad) * k, (g.OffsetY - pad) * k);
        extent = new Vector2((g.Width + 2 * pad) * k, (g.Height + 2 * pad) * k);
        float tw = _texture.Width, th = _texture.Height;
        uv = new Vector4((g.X - pad) / tw, (g.Y - pad) / th, (g.X + g.Width + pad) / tw, (g.Y + g.Height + pad) / th);
        return true;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
    }
}
