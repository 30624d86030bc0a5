/*
 * Keeps one painted texture per label and repaints it only when what it was painted from no longer
 * matches. Draw compares the label with its stored picture, calls Paint on a difference, then
 * hands the batch a tinted quad. Paint strips the markup, wraps and shrinks the lines with the
 * shaper's widths, and uploads the finished bitmap. Purge frees the pictures of labels that are no
 * longer alive, and Dispose frees the rest. Textures are created and freed here through raylib, so
 * these calls need its graphics context.
 */
using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// Draws labels in Arabic script: HarfBuzz shapes each line, Skia paints the glyphs into a
/// picture of the label at the size it shows on screen, and that picture is drawn as one quad.
/// The picture is kept until the text, the label's size or the window's scale change.
/// </summary>
public sealed class ShapedText : IRightToLeftText, IDisposable
{
    private readonly RightToLeftShaper _shaper;
    private readonly SKTypeface _typeface;
    /// <summary>
    /// Keyed by object identity, so two labels with the same content still have a picture each.
    /// </summary>
    private readonly Dictionary<Engine.UI.Text, Picture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.UI.Text> _dead = new();
    /// <summary>
    /// Scratch space that Shape clears and refills on each call: read the glyphs before shaping
    /// anything else.
    /// </summary>
    private readonly List<ShapedGlyph> _glyphs = new();

    /// <summary>
    /// The values the texture was painted from. A new one has width 0, which never equals a
    /// requested width of at least 1, so the first Draw always paints.
    /// </summary>
    private sealed class Picture
    {
        public string? Text;
        public int Width, Height;
        public float FontSize;
        public Engine.UI.TextAnchor Alignment;
        public Texture2D Texture;
    }

    private ShapedText(RightToLeftShaper shaper, SKTypeface typeface)
    {
        _shaper = shaper;
        _typeface = typeface;
    }

    public static ShapedText? TryCreate(string fontPath, Action<string> log)
    {
        var shaper = RightToLeftShaper.TryCreate(fontPath, log);
        if (shaper == null) return null;
        var typeface = SKTypeface.FromFile(fontPath);
        if (typeface == null)
        {
            // No instance exists yet to own the shaper, so it is released here.
            shaper.Dispose();
            log($"Right-to-left font '{fontPath}' cannot be drawn; Arabic-script texts are not drawn.");
            return null;
        }
        return new ShapedText(shaper, typeface);
    }

    public void Draw(QuadBatch batch, Engine.UI.Text label, in Matrix3x2 toView, float left, float top, float width, float height, float alpha)
    {
        // Pixels per canvas unit on screen, so the picture is painted at the size it is seen.
        var scale = new Vector2(toView.M11, toView.M12).Length();
        // Rounded up and kept within 1 to 4096: 200 units at scale 1.5 give 300 pixels. The quad
        // keeps the label's own size, so a clamped picture is stretched over it.
        var pw = Math.Clamp((int)MathF.Ceiling(width * scale), 1, 4096);
        var ph = Math.Clamp((int)MathF.Ceiling(height * scale), 1, 4096);
        if (!_pictures.TryGetValue(label, out var picture))
        {
            picture = new Picture();
            _pictures[label] = picture;
        }
        // Colour and alpha are not compared, because the glyphs are painted white and tinted at
        // drawing; a fading label costs no repaint.
        if (!string.Equals(picture.Text, label.text, StringComparison.Ordinal) || picture.Width != pw || picture.Height != ph ||
            picture.FontSize != label.fontSize || picture.Alignment != label.alignment)
        {
            if (picture.Texture.Id != 0) RL.UnloadTexture(picture.Texture);
            picture.Text = label.text;
            picture.Width = pw;
            picture.Height = ph;
            picture.FontSize = label.fontSize;
            picture.Alignment = label.alignment;
            picture.Texture = Paint(label, pw, ph, scale);
            // The card may hand the new picture the number of the one just freed.
            batch.TextureChanged();
        }
        // With no texture nothing is drawn, and painting is not tried again until one of the
        // compared values changes.
        if (picture.Texture.Id == 0) return;
        var tint = PremultipliedColor.From(label.color, label.color.a * alpha);
        QuadPainter.Quad(batch, picture.Texture.Id, toView, left, top, left + width, top + height, 0, 0, 1, 1, tint);
    }

    private unsafe Texture2D Paint(Engine.UI.Text label, int pw, int ph, float scale)
    {
        var plain = StripMarkup(label.text);
        var lines = new List<string>();
        var size = label.fontSize * scale;
        // Wrap at spaces, then shrink (best fit) until every line fits the label.
        for (var attempt = 0; attempt < 12; attempt++)
        {
            lines.Clear();
            // Without wrapping the limit is out of reach, so only newlines break lines.
            foreach (var paragraph in plain.Split('\n')) Wrap(paragraph, size, label.wrap ? pw : int.MaxValue, lines);
            var tooWide = lines.Any(l => _shaper.Shape(l, size, _glyphs) > pw);
            // Without best fit the first pass stands, even if it overflows. Otherwise each retry
            // wraps afresh at nine tenths of the size (40, 36, 32.4), ending at about 0.28 of the
            // start after twelve.
            if (!label.bestFit || (lines.Count * size * LineSpacing <= ph && !tooWide)) break;
            size *= 0.9f;
        }

        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        using (var font = new SKFont(_typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias })
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            var metrics = font.Metrics;
            var lineHeight = size * LineSpacing;
            // Alignment counts row by row, three to a row: 5 gives h 2 and v 1, right and middle.
            var (h, v) = ((int)label.alignment % 3, (int)label.alignment / 3);
            var total = lines.Count * lineHeight;
            var y = v switch { 0 => 0f, 1 => (ph - total) / 2, _ => ph - total };
            foreach (var line in lines)
            {
                var width = _shaper.Shape(line, size, _glyphs);
                // A right-to-left paragraph starts at the right; "upper left" still means left.
                var x = h switch { 0 => 0f, 1 => (pw - width) / 2, _ => pw - width };
                // Skia's ascent is negative. With a line height of 27, ascent -18 and descent 6,
                // the 24 pixel box starts 1.5 down and the baseline lies 19.5 below y.
                var baseline = y + (lineHeight - (metrics.Descent - metrics.Ascent)) / 2 - metrics.Ascent;
                // An empty line has no glyphs to draw but still moves y down.
                if (_glyphs.Count > 0)
                {
                    var ids = new ushort[_glyphs.Count];
                    var xs = new float[_glyphs.Count];
                    for (var i = 0; i < ids.Length; i++)
                    {
                        ids[i] = _glyphs[i].Glyph;
                        xs[i] = x + _glyphs[i].X;
                    }
                    using var builder = new SKTextBlobBuilder();
                    builder.AddHorizontalRun(ids, font, xs, 0);
                    using var blob = builder.Build();
                    if (blob != null) canvas.DrawText(blob, 0, baseline, paint);
                }
                y += lineHeight;
            }
        }

        // Borrows the bitmap's pixels, so the upload must finish before the bitmap is disposed;
        // the image itself is not unloaded.
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = pw,
            Height = ph,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = RL.LoadTextureFromImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// The fit test and the painting must share this factor, or text judged to fit would overflow.
    /// </summary>
    private const float LineSpacing = 1.35f;

    /// <summary>
    /// Fills lines greedily, shaping the whole candidate since joined letters change its width. A
    /// single word that is too wide stays whole on its own line, repeated spaces become one, and an
    /// empty paragraph still adds an empty line.
    /// </summary>
    private void Wrap(string paragraph, float size, int maxWidth, List<string> lines)
    {
        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && _shaper.Shape(candidate, size, _glyphs) > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else current = candidate;
        }
        lines.Add(current);
    }

    private static string StripMarkup(string text)
    {
        var items = new List<(int Codepoint, float Size)>();
        // The sizes are discarded, so the base of 1 has no effect: the whole label is painted at
        // one size.
        TextLayout.ParseMarkup(text, 1, items);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var (cp, _) in items) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    public void Purge()
    {
        foreach (var (label, picture) in _pictures)
        {
            if (label.Alive) continue;
            if (picture.Texture.Id != 0) RL.UnloadTexture(picture.Texture);
            _dead.Add(label);
        }
        // Removed after the loop, so the dictionary is not changed while it is being walked.
        foreach (var label in _dead) _pictures.Remove(label);
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
            if (picture.Texture.Id != 0) RL.UnloadTexture(picture.Texture);
        _pictures.Clear();
        _typeface.Dispose();
        _shaper.Dispose();
    }
}
