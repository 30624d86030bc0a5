using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Engine;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// Draws the game's labels. A label's layout is kept until its text, size or rectangle change,
/// so a steady screen lays out nothing. Texts in Arabic script go to the right-to-left shaper
/// when one is present.
/// </summary>
public sealed class TextPainter
{
    private readonly FontFace? _font;
    private readonly Dictionary<Engine.UI.Text, Cached> _cache = new(InitialLabels, ReferenceEqualityComparer.Instance);
    private readonly List<Engine.UI.Text> _dead = new(InitialLabels);
    // Entries made ahead and handed back by destroyed labels: a popup's labels drawn for the first
    // time take one of these instead of allocating in the middle of play.
    private readonly Stack<Cached> _spare = new(InitialLabels);
    private readonly TextLayout _layout = new();
    private readonly List<PlacedGlyph> _placed = new(64);
    private int _framesSincePurge;

    // The outline is the label drawn eight times around itself, every 45 degrees.
    private static readonly (float Sin, float Cos)[] OutlineDirections =
        [.. Enumerable.Range(0, 8).Select(i => MathF.SinCos(i * MathF.PI / 4))];

    private const int InitialLabels = 256;
    private const int SpareEntries = 128;

    private readonly char[] _scratch = new char[64];

    private sealed class Cached
    {
        public char[] Text = new char[32];
        public int Length = -1;
        public TextStyle Style;
        // Each drawn glyph's picture relative to the label's top-left corner, worked out with the layout.
        public GlyphQuad[] Quads = new GlyphQuad[32];
        public int QuadCount;
        public bool RightToLeft;

        public void Forget()
        {
            Length = -1;
            QuadCount = 0;
            RightToLeft = false;
        }
    }

    private struct GlyphQuad
    {
        public Vector2 At, Offset, Extent;
        public Vector4 Uv;
    }

    public TextPainter(FontFace? font, IRightToLeftText? rightToLeft = null)
    {
        _font = font;
        RightToLeft = rightToLeft;
        for (var i = 0; i < SpareEntries; i++) _spare.Push(new Cached());
    }

    public IRightToLeftText? RightToLeft { get; }

    public void Draw(QuadBatch batch, Engine.UI.Text label, in Matrix3x2 toView, float left, float top, float width, float height, float alpha)
    {
        var characters = label.Characters(_scratch);
        if (characters.IsEmpty) return;
        var style = new TextStyle(label.fontSize, width, height, label.alignment, label.wrap, label.bestFit);
        if (!_cache.TryGetValue(label, out var cached))
        {
            cached = _spare.Count > 0 ? _spare.Pop() : new Cached();
            _cache[label] = cached;
        }
        // Labels often get an equal new string every frame (a score's ToString()); only a real change lays out again.
        if (!characters.SequenceEqual(cached.Text.AsSpan(0, Math.Max(0, cached.Length))) || cached.Length != characters.Length || cached.Style != style)
        {
            if (cached.Text.Length < characters.Length) cached.Text = new char[Math.Max(characters.Length, cached.Text.Length * 2)];
            characters.CopyTo(cached.Text);
            cached.Length = characters.Length;
            cached.Style = style;
            cached.RightToLeft = RightToLeft != null && RightToLeftScript.Contains(characters);
            if (!cached.RightToLeft && _font != null)
            {
                _layout.Layout(characters, style, _font, _placed);
                PlaceGlyphs(cached, _placed, _font);
            }
        }

        if (cached.RightToLeft)
        {
            RightToLeft!.Draw(batch, label, toView, left, top, width, height, alpha);
            return;
        }
        if (_font == null) return;

        if (label.shadowColor.a > 0)
        {
            var d = MathF.Max(2f, label.fontSize * 0.06f);
            Glyphs(batch, cached, toView, left + d, top + d, PremultipliedColor.From(label.shadowColor, label.shadowColor.a * alpha));
        }
        if (label.outlineWidth > 0 && label.outlineColor.a > 0)
        {
            var o = label.outlineWidth;
            var tint = PremultipliedColor.From(label.outlineColor, label.outlineColor.a * alpha);
            foreach (var (s, c) in OutlineDirections)
                Glyphs(batch, cached, toView, left + c * o, top + s * o, tint);
        }
        Glyphs(batch, cached, toView, left, top, PremultipliedColor.From(label.color, label.color.a * alpha));
    }

    private static void PlaceGlyphs(Cached cached, List<PlacedGlyph> glyphs, FontFace font)
    {
        if (cached.Quads.Length < glyphs.Count) cached.Quads = new GlyphQuad[Math.Max(glyphs.Count, cached.Quads.Length * 2)];
        var n = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!font.TryGlyph(g.Codepoint, g.Size, out var offset, out var extent, out var uv)) continue;
            ref var q = ref cached.Quads[n++];
            q.At = new Vector2(g.X, g.Y);
            q.Offset = offset;
            q.Extent = extent;
            q.Uv = uv;
        }
        cached.QuadCount = n;
    }

    private void Glyphs(QuadBatch batch, Cached cached, in Matrix3x2 toView, float left, float top, in PremultipliedColor tint)
    {
        if (tint.Invisible) return;
        var texture = _font!.Texture;
        var quads = cached.Quads.AsSpan(0, cached.QuadCount);
        foreach (ref readonly var q in quads)
        {
            var x = left + q.At.X + q.Offset.X;
            var y = top + q.At.Y + q.Offset.Y;
            QuadPainter.Quad(batch, texture, toView, x, y, x + q.Extent.X, y + q.Extent.Y, q.Uv.X, q.Uv.Y, q.Uv.Z, q.Uv.W, tint);
        }
    }

    /// <summary>Forgets labels that were destroyed; called once a frame, works every few seconds.</summary>
    public void EndFrame()
    {
        if (++_framesSincePurge < 300) return;
        _framesSincePurge = 0;
        foreach (var (label, _) in _cache)
            if (!label.Alive) _dead.Add(label);
        foreach (var label in _dead)
            if (_cache.Remove(label, out var cached))
            {
                cached.Forget();
                _spare.Push(cached);
            }
        _dead.Clear();
        RightToLeft?.Purge();
    }
}

/// <summary>Draws texts in Arabic script, shaped and set right to left.</summary>
public interface IRightToLeftText
{
    void Draw(QuadBatch batch, Engine.UI.Text label, in Matrix3x2 toView, float left, float top, float width, float height, float alpha);
    void Purge();
}

public static class RightToLeftScript
{
    public static bool IsArabic(int cp) =>
        cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    public static bool Contains(ReadOnlySpan<char> text)
    {
        foreach (var ch in text)
            if (IsArabic(ch)) return true;
        return false;
    }
}
