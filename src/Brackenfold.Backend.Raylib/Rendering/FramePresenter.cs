using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>
/// Puts a recorded frame on the window the cheap way. The software rasteriser pays for every
/// blended, textured pixel, so: nothing under the last picture that covers the view opaquely is
/// drawn; opaque pictures go without blending; and the leading layers that stayed the same for a
/// while (the sky, the board's frame and cells) are kept in a picture of their own, drawn as one
/// opaque quad, and painted again only when they change. Large pictures drawn later that stay the
/// same and that nothing drawn before them touches (the bars at the top and bottom, above the
/// board's moving pieces) join that picture too.
/// </summary>
public sealed class FramePresenter : IDisposable
{
    /// <summary>Frames a prefix must stay unchanged before it is worth a cached picture.</summary>
    public const int StableFrames = 20;

    // The cache pays one opaque view of pixels for itself; below this much saved it is not worth it.
    private const float MinimumSavedViews = 0.25f;

    private readonly int[] _history = new int[StableFrames];
    private int _historyCount;
    private int _historyAt;

    private FrameQuad[] _cached = new FrameQuad[1024];
    private int _cachedCount;
    private RenderTexture2D _target;
    private bool _haveTarget;

    // Pictures from after the cached layers that the cached picture holds as well, and where each
    // stands in the current frame.
    private FrameQuad[] _hoisted = new FrameQuad[64];
    private Vector4[] _hoistedBounds = new Vector4[64];
    private int[] _hoistedAt = new int[64];
    private int _hoistedCount;
    private readonly List<Vector4> _blockers = new(512);

    // Smaller pictures are left to draw each frame: checking them costs more than they do.
    private const float MinimumHoistedPixels = 1500f;
    // A picture that keeps changing must not have the cache painted again on every frame.
    private const int MinimumFramesBetweenPaints = 8;
    private int _framesSincePaint = MinimumFramesBetweenPaints;

    private bool _blending = true;
    private bool _scissor;
    private ViewClip _scissorClip;

    /// <summary>What the last presented frame drew: quads and pixels, the cached picture counted as one quad.</summary>
    public int QuadsDrawn { get; private set; }
    public float PixelsDrawn { get; private set; }
    /// <summary>Whether the last presented frame drew the cached layers as one picture, and how many quads that picture holds.</summary>
    public int CachedQuads { get; private set; }
    public int CacheBuilds { get; private set; }

    /// <summary>Notes the frame's likeness to the one before; call for every recorded frame, drawn or not.</summary>
    public void Observe(FrameRecorder frame)
    {
        _history[_historyAt] = frame.CommonPrefix;
        _historyAt = (_historyAt + 1) % StableFrames;
        if (_historyCount < StableFrames) _historyCount++;
        if (_framesSincePaint < MinimumFramesBetweenPaints) _framesSincePaint++;
    }

    /// <summary>Forgets the cached layers (the window changed size, a texture was painted anew).</summary>
    public void Invalidate()
    {
        _cachedCount = 0;
        _hoistedCount = 0;
        _historyCount = 0;
    }

    /// <summary>
    /// Draws the frame into the back buffer at the view's place in the window; the caller opens and
    /// closes the frame (BeginDrawing/EndDrawing) around it, and this must be called before
    /// BeginDrawing when <see cref="PrepareCache"/> says the cache is to be painted.
    /// </summary>
    public void Present(FrameRecorder frame, Vector2 viewOffset, bool useCache)
    {
        var quads = frame.Quads;
        var start = frame.Start;
        var w = frame.ViewSize.X;
        var h = frame.ViewSize.Y;
        QuadsDrawn = 0;
        PixelsDrawn = 0;
        CachedQuads = 0;

        BeginPass();
        if (useCache && _cachedCount > 0 && _haveTarget)
        {
            var o = viewOffset;
            // A render texture holds its rows bottom up.
            SetBlending(false);
            SetClip(null, o);
            Quad(_target.Texture.Id, o, o + new Vector2(w, 0), o + new Vector2(w, h), o + new Vector2(0, h), 0, 1, 1, 0, new PremultipliedColor(255, 255, 255, 255));
            QuadsDrawn++;
            PixelsDrawn += w * h;
            CachedQuads = _cachedCount + _hoistedCount;
            start += _cachedCount;
            // The rest, less the pictures the cache already holds.
            for (var i = 0; i < _hoistedCount; i++)
            {
                var at = frame.Start + _hoistedAt[i];
                Submit(quads[start..at], viewOffset, w, h);
                start = at + 1;
            }
        }
        Submit(quads[start..], viewOffset, w, h);
        EndPass();
    }

    /// <summary>
    /// Decides whether the cached layers serve this frame, painting them anew first when a longer
    /// or a different run of leading layers has settled. Call outside BeginDrawing/EndDrawing.
    /// </summary>
    public bool PrepareCache(FrameRecorder frame)
    {
        var quads = frame.Quads[frame.Start..];
        var w = (int)frame.ViewSize.X;
        var h = (int)frame.ViewSize.Y;
        var valid = _cachedCount > 0 && _haveTarget && _target.Texture.Width == w && _target.Texture.Height == h
            && quads.Length >= _cachedCount
            && FrameRecorder.CommonLength(quads[.._cachedCount], _cached.AsSpan(0, _cachedCount)) == _cachedCount
            && HoistedStillFit(quads);

        var cut = BestCut(frame);
        if (valid && cut <= _cachedCount) return true;
        if (cut == 0 || (!valid && _framesSincePaint < MinimumFramesBetweenPaints)) return valid;

        ChooseHoisted(quads, cut, frame.PreviousQuads, w, h);
        Paint(quads[..cut], w, h);
        return true;
    }

    private static bool Same(in FrameQuad a, in FrameQuad b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<FrameQuad>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<FrameQuad>(in b)));

    // Every held picture is still in the frame, in order, and nothing drawn before it in the frame touches it.
    private bool HoistedStillFit(ReadOnlySpan<FrameQuad> quads)
    {
        if (_hoistedCount == 0) return true;
        var at = _cachedCount;
        for (var h = 0; h < _hoistedCount; h++)
        {
            while (at < quads.Length && !Same(quads[at], _hoisted[h])) at++;
            if (at == quads.Length) return false;
            _hoistedAt[h] = at++;
        }
        var next = 0;
        for (var k = _cachedCount; k < _hoistedAt[_hoistedCount - 1]; k++)
        {
            if (k == _hoistedAt[next])
            {
                next++;
                continue;
            }
            var b = quads[k].Bounds();
            for (var h = next; h < _hoistedCount; h++)
                if (FrameQuad.MayOverlap(b, _hoistedBounds[h])) return false;
        }
        return true;
    }

    // Large pictures after the cut that were the same a frame ago and that nothing drawn before them touches.
    private void ChooseHoisted(ReadOnlySpan<FrameQuad> quads, int cut, ReadOnlySpan<FrameQuad> previous, int w, int h)
    {
        _hoistedCount = 0;
        _blockers.Clear();
        for (var k = cut; k < quads.Length; k++)
        {
            ref readonly var q = ref quads[k];
            var b = q.Bounds();
            var hoist = _hoistedCount < _hoisted.Length && q.Area(w, h) >= MinimumHoistedPixels;
            if (hoist)
                foreach (var blocker in _blockers)
                    if (FrameQuad.MayOverlap(b, blocker)) { hoist = false; break; }
            if (hoist)
            {
                hoist = false;
                foreach (ref readonly var p in previous)
                    if (Same(p, q)) { hoist = true; break; }
            }
            if (!hoist)
            {
                _blockers.Add(b);
                continue;
            }
            _hoisted[_hoistedCount] = q;
            _hoistedBounds[_hoistedCount] = b;
            _hoistedAt[_hoistedCount] = k;
            _hoistedCount++;
        }
    }

    // The longest run of whole layers at the front of the frame, starting with a picture that covers
    // the view, unchanged for the last frames and hiding enough blended pixels to pay for itself.
    private int BestCut(FrameRecorder frame)
    {
        if (_historyCount < StableFrames) return 0;
        var stable = int.MaxValue;
        for (var i = 0; i < StableFrames; i++) stable = Math.Min(stable, _history[i]);
        var quads = frame.Quads[frame.Start..];
        if (quads.Length < 2 || !quads[0].CoversView(frame.ViewSize.X, frame.ViewSize.Y)) return 0;
        var cut = 0;
        foreach (var b in frame.Boundaries)
        {
            var relative = b - frame.Start;
            if (relative <= 1) continue;
            if (relative > stable || relative > quads.Length) break;
            cut = relative;
        }
        if (cut == 0) return 0;
        var saved = 0f;
        for (var i = 1; i < cut; i++) saved += quads[i].Area(frame.ViewSize.X, frame.ViewSize.Y);
        return saved >= MinimumSavedViews * frame.ViewSize.X * frame.ViewSize.Y ? cut : 0;
    }

    private void Paint(ReadOnlySpan<FrameQuad> layers, int w, int h)
    {
        if (!_haveTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_haveTarget) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _haveTarget = _target.Id != 0;
            if (!_haveTarget)
            {
                _cachedCount = 0;
                _hoistedCount = 0;
                return;
            }
        }
        RL.BeginTextureMode(_target);
        BeginPass();
        Submit(layers, Vector2.Zero, w, h);
        Submit(_hoisted.AsSpan(0, _hoistedCount), Vector2.Zero, w, h);
        EndPass();
        RL.EndTextureMode();
        if (_cached.Length < layers.Length) _cached = new FrameQuad[Math.Max(layers.Length, _cached.Length * 2)];
        layers.CopyTo(_cached);
        _cachedCount = layers.Length;
        _framesSincePaint = 0;
        CacheBuilds++;
    }

    private void Submit(ReadOnlySpan<FrameQuad> quads, Vector2 offset, float w, float h)
    {
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            SetBlending(q.Opaque == 0);
            SetClip(q.Clipped ? q.Clip : null, offset);
            Quad(q.Texture, q.Tl + offset, q.Tr + offset, q.Br + offset, q.Bl + offset, q.U0, q.V0, q.U1, q.V1, q.Tint);
            QuadsDrawn++;
            PixelsDrawn += q.Area(w, h);
        }
    }

    private void BeginPass()
    {
        // Every page is premultiplied, fonts included, so one blend function serves the whole frame.
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        _blending = true;
        _scissor = false;
    }

    private void EndPass()
    {
        SetBlending(true);
        if (_scissor) RL.EndScissorMode();
        _scissor = false;
        RL.EndBlendMode();
        Rlgl.SetTexture(0);
    }

    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private void SetClip(ViewClip? clip, Vector2 offset)
    {
        if (clip is not { } c)
        {
            if (_scissor) RL.EndScissorMode();
            _scissor = false;
            return;
        }
        if (_scissor && c == _scissorClip) return;
        _scissorClip = c;
        var x = offset.X + c.X;
        var y = offset.Y + c.Y;
        RL.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y),
            Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
        _scissor = true;
    }

    private static void Quad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
        RaylibQuadSink.Emit(texture, tl, tr, br, bl, u0, v0, u1, v1, tint);

    public void Dispose()
    {
        if (_haveTarget) RL.UnloadRenderTexture(_target);
        _haveTarget = false;
    }
}
