using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// A TTF rasterised by raylib at one size for a fixed set of codepoints, re-uploaded
/// premultiplied with mipmaps so labels stay smooth at every window size and share the
/// sprites' blend state.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; large labels at big windows still look crisp.</summary>
    public const int RasterSize = 96;

    private Font _font;
    private readonly Dictionary<int, int> _index = new();
    private readonly float _ascentRatio;
    private readonly float _lineRatio;

    private FontFace(Font font)
    {
        _font = font;
        for (var i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
        // raylib scales glyphs so ascent minus descent fills the raster size; the bottom of "H"
        // sits on the baseline, which gives the ascent without reading the font tables.
        _ascentRatio = _index.TryGetValue('H', out var h)
            ? (font.Glyphs[h].OffsetY + font.Recs[h].Height) / font.BaseSize
            : 0.8f;
        _lineRatio = 1.12f;
    }

    public uint Texture => _font.Texture.Id;
    public int TextureWidth => _font.Texture.Width;
    public int TextureHeight => _font.Texture.Height;
    public int GlyphCount => _font.GlyphCount;

    /// <summary>Loads the font file for exactly these codepoints; null (and a log line) when it cannot.</summary>
    public static FontFace? Load(string path, IEnumerable<int> codepoints, Action<string> log)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Font '{path}' could not be read ({e.Message}); labels are not drawn.");
            return null;
        }
        var list = codepoints.Distinct().OrderBy(c => c).ToArray();
        var font = RL.LoadFontFromMemory(".ttf", bytes, RasterSize, list, list.Length);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0 || font.BaseSize != RasterSize)
        {
            log($"Font '{path}' is damaged or empty; labels are not drawn.");
            if (font.Texture.Id != 0) RL.UnloadFont(font);
            return null;
        }
        var image = RL.LoadImageFromTexture(font.Texture);
        RL.ImageAlphaPremultiply(ref image);
        RL.UnloadTexture(font.Texture);
        font.Texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontFace(font);
    }

    public bool Has(int codepoint) => codepoint == ' ' || _index.ContainsKey(codepoint);

    public float Advance(int codepoint, float size)
    {
        if (!_index.TryGetValue(codepoint, out var i)) return codepoint == ' ' ? size * 0.3f : 0f;
        var g = _font.Glyphs[i];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return advance * size / _font.BaseSize;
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
        var g = _font.Glyphs[i];
        var r = _font.Recs[i];
        var pad = _font.GlyphPadding;
        var k = size / _font.BaseSize;
        offset = new Vector2((g.OffsetX - pad) * k, (g.OffsetY - pad) * k);
        extent = new Vector2((r.Width + 2 * pad) * k, (r.Height + 2 * pad) * k);
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        uv = new Vector4((r.X - pad) / tw, (r.Y - pad) / th, (r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th);
        return true;
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) RL.UnloadFont(_font);
        _font = default;
    }
}
