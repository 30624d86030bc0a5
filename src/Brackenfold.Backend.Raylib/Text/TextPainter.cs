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
    private readonly Dictionary<Engine.UI.Text, Cached> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.UI.Text> _dead = new();
    private readonly TextLayout _layout = new();
    private int _framesSincePurge;

    private readonly char[] _scratch = new char[64];

    private sealed class Cached
    {
        public char[] Text = new char[16];
        public int Length = -1;
        public TextStyle Style;
        public readonly List<PlacedGlyph> Glyphs = new();
        public bool RightToLeft;
    }

    public TextPainter(FontFace? font, IRightToLeftText? rightToLeft = null)
    {
        _font = font;
        RightToLeft = rightToLeft;
    }

    public IRightToLeftText? RightToLeft { get; }

    public void Draw(QuadBatch batch, Engine.UI.Text label, in Matrix3x2 toView, float left, float top, float width, float height, float alpha)
    {
        var characters = label.Characters(_scratch);
        if (characters.IsEmpty) return;
        var style = new TextStyle(label.fontSize, width, height, label.alignment, label.wrap, label.bestFit);
        if (!_cache.TryGetValue(label, out var cached))
        {
            cached = new Cached();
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
            if (!cached.RightToLeft && _font != null) _layout.Layout(characters, style, _font, cached.Glyphs);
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
            Glyphs(batch, cached.Glyphs, toView, left + d, top + d, PremultipliedColor.From(label.shadowColor, label.shadowColor.a * alpha));
        }
        if (label.outlineWidth > 0 && label.outlineColor.a > 0)
        {
            var o = label.outlineWidth;
            var tint = PremultipliedColor.From(label.outlineColor, label.outlineColor.a * alpha);
            for (var i = 0; i < 8; i++)
            {
                var (s, c) = MathF.SinCos(i * MathF.PI / 4);
                Glyphs(batch, cached.Glyphs, toView, left + c * o, top + s * o, tint);
            }
        }
        Glyphs(batch, cached.Glyphs, toView, left, top, PremultipliedColor.From(label.color, label.color.a * alpha));
    }

    private void Glyphs(QuadBatch batch, List<PlacedGlyph> glyphs, in Matrix3x2 toView, float left, float top, in PremultipliedColor tint)
    {
        if (tint.Invisible) return;
        var font = _font!;
        var texture = font.Texture;
        foreach (var g in glyphs)
        {
            if (!font.TryGlyph(g.Codepoint, g.Size, out var offset, out var extent, out var uv)) continue;
            var x = left + g.X + offset.X;
            var y = top + g.Y + offset.Y;
            QuadPainter.Quad(batch, texture, toView, x, y, x + extent.X, y + extent.Y, uv.X, uv.Y, uv.Z, uv.W, tint);
        }
    }

    /// <summary>Forgets labels that were destroyed; called once a frame, works every few seconds.</summary>
    public void EndFrame()
    {
        if (++_framesSincePurge < 300) return;
        _framesSincePurge = 0;
        foreach (var label in _cache.Keys)
            if (!label.Alive) _dead.Add(label);
        foreach (var label in _dead) _cache.Remove(label);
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
