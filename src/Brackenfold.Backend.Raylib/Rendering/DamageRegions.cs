using System.Numerics;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>A rectangle of whole view pixels, [X0, X1) × [Y0, Y1).</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Intersect(in PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public PixelRect Union(in PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    /// <summary>Whether the two are nearer than <paramref name="gap"/> pixels (touching or overlapping when 0).</summary>
    public bool Near(in PixelRect o, int gap) => X0 < o.X1 + gap && o.X0 < X1 + gap && Y0 < o.Y1 + gap && o.Y0 < Y1 + gap;

    /// <summary>The pixels a scissor test lets through for a clip in view pixels, rounded as the scissor is set.</summary>
    public static PixelRect OfClip(in ViewClip c)
    {
        var x = (int)MathF.Floor(c.X);
        var y = (int)MathF.Floor(c.Y);
        return new PixelRect(x, y, x + Math.Max(0, (int)MathF.Ceiling(c.Width)), y + Math.Max(0, (int)MathF.Ceiling(c.Height)));
    }

    /// <summary>The whole pixels a quad's bounds (x0, y0, x1, y1) may touch, with a pixel's margin for filtering and rounding.</summary>
    public static PixelRect Around(in Vector4 bounds) =>
        new((int)MathF.Floor(bounds.X) - 1, (int)MathF.Floor(bounds.Y) - 1, (int)MathF.Ceiling(bounds.Z) + 1, (int)MathF.Ceiling(bounds.W) + 1);
}

/// <summary>
/// Which parts of the view a new frame must paint again, given the frame the picture holds now.
/// Quads that appear in both frames in the same order draw the same pixels; every pixel that no
/// other quad touches is then unchanged, so only the bounds of the quads that came, went or
/// changed need painting — with every quad that touches them, in order, from the bottom.
/// </summary>
/// <remarks>
/// Matching is greedy (a common run at both ends, then a short look-ahead each way), which may
/// find more damage than the least there is, never less. Close rectangles merge; a frame whose
/// damage covers most of the view is painted whole.
/// </remarks>
public sealed class DamageRegions
{
    public const int MaxRects = 8;
    // Rectangles closer than this merge: two passes over a thin gap cost more than painting it.
    private const int MergeGap = 8;
    private const int LookAhead = 48;
    // Above this share of the view, one pass over the whole view is cheaper than several.
    private const float WholeViewShare = 0.6f;

    private readonly PixelRect[] _rects = new PixelRect[MaxRects + 1];
    private PixelRect _view;

    public int Count { get; private set; }
    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, Count);

    /// <summary>Pixels to paint, overlaps counted once per rectangle.</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < Count; i++) a += _rects[i].Area;
            return a;
        }
    }

    public void Clear(int viewWidth, int viewHeight)
    {
        _view = new PixelRect(0, 0, viewWidth, viewHeight);
        Count = 0;
    }

    /// <summary>The whole view must be painted.</summary>
    public void All(int viewWidth, int viewHeight)
    {
        Clear(viewWidth, viewHeight);
        _rects[0] = _view;
        Count = 1;
    }

    /// <summary>What differs between the quads the picture was painted from and the new frame's.</summary>
    public void Compute(ReadOnlySpan<FrameQuad> before, ReadOnlySpan<FrameQuad> now, int viewWidth, int viewHeight)
    {
        Clear(viewWidth, viewHeight);
        var prefix = FrameRecorder.CommonLength(before, now);
        before = before[prefix..];
        now = now[prefix..];
        var suffix = 0;
        while (suffix < before.Length && suffix < now.Length && Same(before[^(suffix + 1)], now[^(suffix + 1)])) suffix++;
        before = before[..^suffix];
        now = now[..^suffix];

        int i = 0, j = 0;
        while (i < before.Length && j < now.Length)
        {
            if (Same(before[i], now[j]))
            {
                i++;
                j++;
                continue;
            }
            var inNow = Find(now, j, before[i]);
            var inBefore = Find(before, i, now[j]);
            if (inNow >= 0 && (inBefore < 0 || inNow - j <= inBefore - i))
                while (j < inNow) Add(now[j++]);
            else if (inBefore >= 0)
                while (i < inBefore) Add(before[i++]);
            else
            {
                Add(before[i++]);
                Add(now[j++]);
            }
        }
        while (i < before.Length) Add(before[i++]);
        while (j < now.Length) Add(now[j++]);

        if (Area >= WholeViewShare * _view.Area) All(viewWidth, viewHeight);
    }

    private static int Find(ReadOnlySpan<FrameQuad> quads, int from, in FrameQuad q)
    {
        var end = Math.Min(quads.Length, from + LookAhead);
        for (var k = from + 1; k < end; k++)
            if (Same(quads[k], q)) return k;
        return -1;
    }

    private static bool Same(in FrameQuad a, in FrameQuad b) => FrameRecorder.CommonLength(new ReadOnlySpan<FrameQuad>(in a), new ReadOnlySpan<FrameQuad>(in b)) == 1;

    private void Add(in FrameQuad q)
    {
        var r = PixelRect.Around(q.Bounds());
        if (q.Clipped) r = r.Intersect(PixelRect.OfClip(q.Clip));
        Add(r.Intersect(_view));
    }

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        // Whatever this one now reaches joins it, and the grown one may reach more.
        for (var k = 0; k < Count;)
        {
            if (!_rects[k].Near(r, MergeGap))
            {
                k++;
                continue;
            }
            r = r.Union(_rects[k]);
            _rects[k] = _rects[--Count];
            k = 0;
        }
        _rects[Count++] = r;
        if (Count > MaxRects) MergeCheapestPair();
    }

    private void MergeCheapestPair()
    {
        int best0 = 0, best1 = 1;
        var bestCost = long.MaxValue;
        for (var a = 0; a < Count; a++)
            for (var b = a + 1; b < Count; b++)
            {
                var cost = _rects[a].Union(_rects[b]).Area - _rects[a].Area - _rects[b].Area;
                if (cost >= bestCost) continue;
                bestCost = cost;
                best0 = a;
                best1 = b;
            }
        var merged = _rects[best0].Union(_rects[best1]);
        _rects[best1] = _rects[--Count];
        _rects[best0] = merged;
        // The merged one may now reach another.
        var last = _rects[best0];
        _rects[best0] = _rects[--Count];
        Add(last);
    }
}
