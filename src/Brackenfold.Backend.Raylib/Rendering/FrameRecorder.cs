using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>One recorded quad: everything that decides its pixels, and nothing else, so two equal records draw the same.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct FrameQuad
{
    public uint Texture;
    public int Opaque;
    public Vector2 Tl, Tr, Br, Bl;
    public float U0, V0, U1, V1;
    public PremultipliedColor Tint;
    /// <summary>The clip in view pixels; a negative width means none.</summary>
    public ViewClip Clip;

    public readonly bool Clipped => Clip.Width >= 0;

    /// <summary>The view pixels the quad may touch: its bounding box cut to its clip (x0, y0, x1, y1).</summary>
    public readonly Vector4 Bounds()
    {
        var x0 = MathF.Min(MathF.Min(Tl.X, Tr.X), MathF.Min(Br.X, Bl.X));
        var y0 = MathF.Min(MathF.Min(Tl.Y, Tr.Y), MathF.Min(Br.Y, Bl.Y));
        var x1 = MathF.Max(MathF.Max(Tl.X, Tr.X), MathF.Max(Br.X, Bl.X));
        var y1 = MathF.Max(MathF.Max(Tl.Y, Tr.Y), MathF.Max(Br.Y, Bl.Y));
        if (Clipped)
        {
            x0 = MathF.Max(x0, Clip.X); y0 = MathF.Max(y0, Clip.Y);
            x1 = MathF.Min(x1, Clip.X + Clip.Width); y1 = MathF.Min(y1, Clip.Y + Clip.Height);
        }
        return new Vector4(x0, y0, x1, y1);
    }

    /// <summary>Whether two quads may share a pixel; a pixel's worth of margin covers filtering and rounding.</summary>
    public static bool MayOverlap(in Vector4 a, in Vector4 b) =>
        a.X < b.Z + 1 && b.X < a.Z + 1 && a.Y < b.W + 1 && b.Y < a.W + 1 && a.X < a.Z && a.Y < a.W && b.X < b.Z && b.Y < b.W;

    /// <summary>The quad's view pixels, roughly: its bounding box cut to its clip.</summary>
    public readonly float Area(float viewWidth, float viewHeight)
    {
        var x0 = MathF.Max(0, MathF.Min(MathF.Min(Tl.X, Tr.X), MathF.Min(Br.X, Bl.X)));
        var y0 = MathF.Max(0, MathF.Min(MathF.Min(Tl.Y, Tr.Y), MathF.Min(Br.Y, Bl.Y)));
        var x1 = MathF.Min(viewWidth, MathF.Max(MathF.Max(Tl.X, Tr.X), MathF.Max(Br.X, Bl.X)));
        var y1 = MathF.Min(viewHeight, MathF.Max(MathF.Max(Tl.Y, Tr.Y), MathF.Max(Br.Y, Bl.Y)));
        if (Clipped)
        {
            x0 = MathF.Max(x0, Clip.X); y0 = MathF.Max(y0, Clip.Y);
            x1 = MathF.Min(x1, Clip.X + Clip.Width); y1 = MathF.Min(y1, Clip.Y + Clip.Height);
        }
        return MathF.Max(0, x1 - x0) * MathF.Max(0, y1 - y0);
    }

    /// <summary>An unclipped, upright opaque quad over the whole view hides everything drawn before it.</summary>
    public readonly bool CoversView(float viewWidth, float viewHeight)
    {
        if (Opaque == 0 || Clipped) return false;
        // Upright: the top edge level, the left edge plumb (either winding of the picture).
        const float e = 0.01f;
        if (MathF.Abs(Tl.Y - Tr.Y) > e || MathF.Abs(Bl.Y - Br.Y) > e || MathF.Abs(Tl.X - Bl.X) > e || MathF.Abs(Tr.X - Br.X) > e) return false;
        var x0 = MathF.Min(Tl.X, Tr.X); var x1 = MathF.Max(Tl.X, Tr.X);
        var y0 = MathF.Min(Tl.Y, Bl.Y); var y1 = MathF.Max(Tl.Y, Bl.Y);
        // A pixel is drawn when its centre is inside: a picture a hair short of the edge still covers it.
        const float edge = 0.25f;
        return x0 <= edge && y0 <= edge && x1 >= viewWidth - edge && y1 >= viewHeight - edge;
    }
}

/// <summary>
/// Keeps a frame's quads instead of drawing them, next to the frame before, so the presenter can
/// tell whether anything visible changed, skip what a full-view opaque picture hides, and keep
/// the layers that stay the same in a picture of their own.
/// </summary>
/// <remarks>Coordinates are view pixels: the batch draws into it with no letterbox offset.</remarks>
public sealed class FrameRecorder : IQuadSink
{
    private FrameQuad[] _quads = new FrameQuad[1024];
    private FrameQuad[] _previous = new FrameQuad[1024];
    private int[] _boundaries = new int[64];
    private int _count;
    private int _previousCount;
    private int _boundaryCount;
    private int _previousStart;
    private ViewClip _clip = NoClip;
    private bool _textureChanged;
    // The last quad so far (after the first) that covers the view opaquely; only opaque quads can.
    private int _lastCover;

    private static readonly ViewClip NoClip = new(0, 0, -1, -1);

    /// <summary>The size of the view the frame was drawn for; set before drawing.</summary>
    public Vector2 ViewSize { get; set; }

    public ReadOnlySpan<FrameQuad> Quads => _quads.AsSpan(0, _count);

    /// <summary>The frame before's drawn quads (from its own start).</summary>
    public ReadOnlySpan<FrameQuad> PreviousQuads => _previous.AsSpan(_previousStart, _previousCount - _previousStart);
    public int Count => _count;

    /// <summary>The first quad worth drawing: the last one that covers the view opaquely (0 when none does).</summary>
    public int Start { get; private set; }

    /// <summary>Places (quad indices, rising) where a layer ends.</summary>
    public ReadOnlySpan<int> Boundaries => _boundaries.AsSpan(0, _boundaryCount);

    /// <summary>After <see cref="EndFrame"/>: whether the picture differs from the frame before.</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>After <see cref="EndFrame"/>: how many of the drawn quads (from <see cref="Start"/>) match the frame before's from its start.</summary>
    public int CommonPrefix { get; private set; }

    public void BeginFrame()
    {
        (_quads, _previous) = (_previous, _quads);
        _previousCount = _count;
        _previousStart = Start;
        _count = 0;
        _lastCover = 0;
        _boundaryCount = 0;
        _clip = NoClip;
        _textureChanged = false;
    }

    public void EndFrame()
    {
        var start = _lastCover;
        Start = start;
        var now = _quads.AsSpan(start, _count - start);
        var before = _previous.AsSpan(_previousStart, _previousCount - _previousStart);
        CommonPrefix = CommonLength(now, before);
        Changed = _textureChanged || CommonPrefix != now.Length || now.Length != before.Length;
    }

    /// <summary>Forgets the frame before: the next frame counts as changed whatever it holds.</summary>
    public void Invalidate() => _previousCount = _previousStart = 0;

    // The managed size (the struct holds only numbers, so it is the byte span's own stride):
    // Marshal.SizeOf works the layout out through the interop system, which in the natively
    // compiled build allocates on every call, and this runs for every quad of every frame.
    public static int CommonLength(ReadOnlySpan<FrameQuad> a, ReadOnlySpan<FrameQuad> b) =>
        MemoryMarshal.AsBytes(a).CommonPrefixLength(MemoryMarshal.AsBytes(b)) / Unsafe.SizeOf<FrameQuad>();

    public void Clip(ViewClip? windowClip) => _clip = windowClip ?? NoClip;

    public void Quad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
        Add(texture, tl, tr, br, bl, u0, v0, u1, v1, tint, 0);

    public void OpaqueQuad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
        Add(texture, tl, tr, br, bl, u0, v0, u1, v1, tint, 1);

    public void Boundary()
    {
        if (_boundaryCount > 0 && _boundaries[_boundaryCount - 1] == _count) return;
        if (_boundaryCount == _boundaries.Length) Array.Resize(ref _boundaries, _boundaryCount * 2);
        _boundaries[_boundaryCount++] = _count;
    }

    public void TextureChanged() => _textureChanged = true;

    /// <summary>Whether a texture was painted anew while this frame was recorded.</summary>
    public bool TexturesChanged => _textureChanged;

    private void Add(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint, int opaque)
    {
        if (_count == _quads.Length)
        {
            Array.Resize(ref _quads, _count * 2);
            Array.Resize(ref _previous, _count * 2);
        }
        ref var q = ref _quads[_count++];
        q.Texture = texture;
        q.Opaque = opaque;
        q.Tl = tl; q.Tr = tr; q.Br = br; q.Bl = bl;
        q.U0 = u0; q.V0 = v0; q.U1 = u1; q.V1 = v1;
        q.Tint = tint;
        q.Clip = _clip;
        if (opaque != 0 && _count > 1 && q.CoversView(ViewSize.X, ViewSize.Y)) _lastCover = _count - 1;
    }
}
