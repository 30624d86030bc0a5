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
    // As many as the recorder holds quads before it grows, so a busy frame (an award's explosions) finds room.
    private Vector4[] _blockers = new Vector4[1024];

    // Smaller pictures are left to draw each frame: checking them costs more than they do.
    private const float MinimumHoistedPixels = 1500f;
    // A picture that keeps changing must not have the cache painted again on every frame.
    private const int MinimumFramesBetweenPaints = 8;
    private int _framesSincePaint = MinimumFramesBetweenPaints;

    private bool _blending = true;
    private bool _scissor;
    private PixelRect _scissorClip;

    // The picture of the view as the last frame left it; each new frame paints only what changed into it.
    private RenderTexture2D _view;
    private bool _haveView;
    private bool _viewValid;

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
        _viewValid = false;
        _windowValid = false;
        _blurredFrom = default;
        _cachedCount = 0;
        _hoistedCount = 0;
        _historyCount = 0;
    }

    /// <summary>
    /// Draws the whole frame into the back buffer at the view's place in the window, clipped to
    /// the view; the way without a picture of the view (<see cref="PaintView"/> failed). The
    /// caller opens and closes the frame (BeginDrawing/EndDrawing) around it.
    /// </summary>
    public void Present(FrameRecorder frame, Vector2 viewOffset, bool useCache)
    {
        QuadsDrawn = 0;
        PixelsDrawn = 0;
        CachedQuads = 0;
        var w = (int)frame.ViewSize.X;
        var h = (int)frame.ViewSize.Y;
        BeginPass();
        SubmitFrame(frame, viewOffset, useCache, new PixelRect(0, 0, w, h));
        EndPass();
    }

    /// <summary>
    /// Brings the picture of the view up to date with the frame: paints again only the damaged
    /// parts (everything when <paramref name="whole"/>, or when the picture is new). Call outside
    /// BeginDrawing/EndDrawing; false when no picture of the view can be had (draw with <see cref="Present"/>).
    /// </summary>
    public bool PaintView(FrameRecorder frame, bool useCache, bool whole)
    {
        var w = (int)frame.ViewSize.X;
        var h = (int)frame.ViewSize.Y;
        QuadsDrawn = 0;
        PixelsDrawn = 0;
        CachedQuads = 0;
        if (!_haveView || _view.Texture.Width != w || _view.Texture.Height != h)
        {
            if (_haveView) RL.UnloadRenderTexture(_view);
            _view = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_view.Texture, TextureFilter.Point);
            _haveView = _view.Id != 0;
            if (!_haveView) return false;
            whole = true;
        }
        if (whole || !_viewValid) Damage.All(w, h);
        else Damage.Compute(frame.PreviousQuads, frame.Quads[frame.Start..], w, h);
        if (Damage.Count == 0) return true;

        RL.BeginTextureMode(_view);
        BeginPass();
        foreach (var rect in Damage.Rects) SubmitFrame(frame, Vector2.Zero, useCache, rect);
        EndPass();
        RL.EndTextureMode();
        _viewValid = true;
        return true;
    }

    // Whether the window's kept back buffer holds the picture the last frame left.
    private bool _windowValid;

    /// <summary>
    /// For a window that keeps its back buffer (<see cref="KeptBackBuffer"/>): works out which
    /// parts of the view this frame must paint again — everything when <paramref name="whole"/>,
    /// or when the back buffer holds no picture of the view. True when that is the whole view.
    /// </summary>
    public bool DamageWindow(FrameRecorder frame, bool whole)
    {
        var w = (int)frame.ViewSize.X;
        var h = (int)frame.ViewSize.Y;
        if (whole || !_windowValid)
        {
            Damage.All(w, h);
            return true;
        }
        Damage.Compute(frame.PreviousQuads, frame.Quads[frame.Start..], w, h);
        return Damage.Count == 1 && Damage.Rects[0] == new PixelRect(0, 0, w, h);
    }

    /// <summary>
    /// Paints the parts <see cref="DamageWindow"/> found straight into the window at the view's
    /// place; call between BeginDrawing and the copy of those parts to the screen.
    /// </summary>
    public void PaintWindow(FrameRecorder frame, bool useCache, Vector2 viewOffset)
    {
        QuadsDrawn = 0;
        PixelsDrawn = 0;
        CachedQuads = 0;
        if (Damage.Count > 0)
        {
            BeginPass();
            foreach (var rect in Damage.Rects) SubmitFrame(frame, viewOffset, useCache, rect);
            EndPass();
        }
        _windowValid = true;
    }

    /// <summary>The window's back buffer no longer holds the view: it was swapped, or drawn some other way.</summary>
    public void ForgetWindow() => _windowValid = false;

    // raylib's own binding of this one lacks its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBufferBit = 0x4000;

    /// <summary>
    /// The picture of the view, copied onto the window at its place, pixel for pixel: a copy of
    /// the same size costs the software rasteriser less than a textured quad (a fifth less CPU with
    /// one rasteriser thread) and gives the same picture. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void ShowView(Vector2 viewOffset)
    {
        Rlgl.DrawRenderBatchActive();
        int w = _view.Texture.Width, h = _view.Texture.Height;
        var x = (int)viewOffset.X;
        // Both hold their rows bottom up, so the copy needs no flip.
        var y = RL.GetScreenHeight() - (int)viewOffset.Y - h;
        Rlgl.BindFramebuffer(ReadFramebuffer, _view.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, w, h, x, y, x + w, y + h, ColourBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        QuadsDrawn++;
        PixelsDrawn += w * h;
    }

    // The backdrop behind the view, shrunk twice so that stretching it over the bars blurs it.
    private RenderTexture2D _blurLarge, _blurSmall;
    private bool _haveBlur;
    private FrameQuad _blurredFrom;
    private const int BlurLargeWidth = 72, BlurLargeHeight = 128, BlurSmallWidth = 18, BlurSmallHeight = 32;
    // The bars are the game's surroundings, not part of it: darker than the view.
    private static readonly PremultipliedColor BarTint = new(120, 120, 130, 255);

    /// <summary>
    /// Fills the window outside the view (the bars of a window that is not 9:16) with the view's
    /// backdrop, blurred, stretched to cover the window and darkened; black when there is none.
    /// Call between BeginDrawing and EndDrawing, before the view is shown.
    /// </summary>
    public void DrawBars(FrameRecorder frame, int windowWidth, int windowHeight, Vector2 viewOffset)
    {
        var vx = (int)viewOffset.X;
        var vy = (int)viewOffset.Y;
        var vw = (int)frame.ViewSize.X;
        var vh = (int)frame.ViewSize.Y;
        if (!_blurReady)
        {
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        // Cover the window keeping the view's shape, centred on the view.
        var scale = MathF.Max(windowWidth / (float)vw, windowHeight / (float)vh);
        var w = vw * scale;
        var h = vh * scale;
        var centre = new Vector2(vx + vw / 2f, vy + vh / 2f);
        var tl = centre - new Vector2(w / 2, h / 2);
        BeginPass();
        SetBlending(false);
        Span<PixelRect> bars =
        [
            new PixelRect(0, 0, vx, windowHeight),
            new PixelRect(vx + vw, 0, windowWidth, windowHeight),
            new PixelRect(vx, 0, vx + vw, vy),
            new PixelRect(vx, vy + vh, vx + vw, windowHeight),
        ];
        foreach (var bar in bars)
        {
            if (bar.IsEmpty) continue;
            SetClip(bar);
            Quad(_blurSmall.Texture.Id, tl, tl + new Vector2(w, 0), tl + new Vector2(w, h), tl + new Vector2(0, h), 0, 1, 1, 0, BarTint);
        }
        EndPass();
    }

    private bool _blurReady;

    /// <summary>
    /// Makes the blurred backdrop for <see cref="DrawBars"/> from the frame's first picture (the
    /// one that covers the view), again only when that picture changes. Call outside BeginDrawing/EndDrawing.
    /// </summary>
    public void PrepareBars(FrameRecorder frame) => _blurReady = BlurBackdrop(frame);

    private bool BlurBackdrop(FrameRecorder frame)
    {
        var quads = frame.Quads;
        if (frame.Start >= quads.Length) return false;
        var backdrop = quads[frame.Start];
        if (!backdrop.CoversView(frame.ViewSize.X, frame.ViewSize.Y)) return false;
        if (!_haveBlur)
        {
            _blurLarge = RL.LoadRenderTexture(BlurLargeWidth, BlurLargeHeight);
            _blurSmall = RL.LoadRenderTexture(BlurSmallWidth, BlurSmallHeight);
            _haveBlur = _blurLarge.Id != 0 && _blurSmall.Id != 0;
            if (!_haveBlur) return false;
            RL.SetTextureFilter(_blurLarge.Texture, TextureFilter.Bilinear);
            RL.SetTextureFilter(_blurSmall.Texture, TextureFilter.Bilinear);
            _blurredFrom = default;
        }
        if (Same(backdrop, _blurredFrom)) return true;
        _blurredFrom = backdrop;
        var sx = BlurLargeWidth / frame.ViewSize.X;
        var sy = BlurLargeHeight / frame.ViewSize.Y;
        RL.BeginTextureMode(_blurLarge);
        BeginPass();
        SetBlending(false);
        Quad(backdrop.Texture, backdrop.Tl * new Vector2(sx, sy), backdrop.Tr * new Vector2(sx, sy), backdrop.Br * new Vector2(sx, sy), backdrop.Bl * new Vector2(sx, sy),
            backdrop.U0, backdrop.V0, backdrop.U1, backdrop.V1, backdrop.Tint);
        EndPass();
        RL.EndTextureMode();
        RL.BeginTextureMode(_blurSmall);
        BeginPass();
        SetBlending(false);
        Quad(_blurLarge.Texture.Id, Vector2.Zero, new Vector2(BlurSmallWidth, 0), new Vector2(BlurSmallWidth, BlurSmallHeight), new Vector2(0, BlurSmallHeight), 0, 1, 1, 0,
            new PremultipliedColor(255, 255, 255, 255));
        EndPass();
        RL.EndTextureMode();
        return true;
    }

    /// <summary>Which parts of the view the last <see cref="PaintView"/> painted.</summary>
    public DamageRegions Damage { get; } = new();

    // The frame from its first visible quad, inside one rectangle of the view: only the quads that
    // touch it, each cut to it.
    private void SubmitFrame(FrameRecorder frame, Vector2 offset, bool useCache, PixelRect area)
    {
        var quads = frame.Quads;
        var start = frame.Start;
        float w = frame.ViewSize.X, h = frame.ViewSize.Y;
        if (useCache && _cachedCount > 0 && _haveTarget)
        {
            var o = offset;
            SetBlending(false);
            SetClip(area, o);
            Quad(_target.Texture.Id, o, o + new Vector2(w, 0), o + new Vector2(w, h), o + new Vector2(0, h), 0, 1, 1, 0, new PremultipliedColor(255, 255, 255, 255));
            QuadsDrawn++;
            PixelsDrawn += area.Area;
            CachedQuads = _cachedCount + _hoistedCount;
            start += _cachedCount;
            // The rest, less the pictures the cache already holds.
            for (var i = 0; i < _hoistedCount; i++)
            {
                var at = frame.Start + _hoistedAt[i];
                Submit(quads[start..at], offset, w, h, area);
                start = at + 1;
            }
        }
        Submit(quads[start..], offset, w, h, area);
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
        var blockers = 0;
        if (_blockers.Length < quads.Length - cut) _blockers = new Vector4[Math.Max(quads.Length - cut, _blockers.Length * 2)];
        for (var k = cut; k < quads.Length; k++)
        {
            ref readonly var q = ref quads[k];
            var b = q.Bounds();
            var hoist = _hoistedCount < _hoisted.Length && q.Area(w, h) >= MinimumHoistedPixels;
            if (hoist)
                foreach (ref readonly var blocker in _blockers.AsSpan(0, blockers))
                    if (FrameQuad.MayOverlap(b, blocker)) { hoist = false; break; }
            if (hoist)
            {
                hoist = false;
                foreach (ref readonly var p in previous)
                    if (Same(p, q)) { hoist = true; break; }
            }
            if (!hoist)
            {
                _blockers[blockers++] = b;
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
        var all = new PixelRect(0, 0, w, h);
        Submit(layers, Vector2.Zero, w, h, all);
        Submit(_hoisted.AsSpan(0, _hoistedCount), Vector2.Zero, w, h, all);
        EndPass();
        RL.EndTextureMode();
        if (_cached.Length < layers.Length) _cached = new FrameQuad[Math.Max(layers.Length, _cached.Length * 2)];
        layers.CopyTo(_cached);
        _cachedCount = layers.Length;
        _framesSincePaint = 0;
        CacheBuilds++;
    }

    private void Submit(ReadOnlySpan<FrameQuad> quads, Vector2 offset, float w, float h, PixelRect area)
    {
        var whole = area.X0 <= 0 && area.Y0 <= 0 && area.X1 >= w && area.Y1 >= h;
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            var cut = q.Clipped ? PixelRect.OfClip(q.Clip).Intersect(area) : area;
            if (cut.IsEmpty) continue;
            if (!whole && !PixelRect.Around(q.Bounds()).Near(cut, 0)) continue;
            SetBlending(q.Opaque == 0);
            SetClip(cut, offset);
            Quad(q.Texture, q.Tl + offset, q.Tr + offset, q.Br + offset, q.Bl + offset, q.U0, q.V0, q.U1, q.V1, q.Tint);
            QuadsDrawn++;
            PixelsDrawn += whole ? q.Area(w, h) : Math.Min(q.Area(w, h), cut.Area);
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

    private void SetClip(PixelRect? clip, Vector2 offset = default)
    {
        if (clip is not { } c)
        {
            if (_scissor) RL.EndScissorMode();
            _scissor = false;
            return;
        }
        var x = (int)MathF.Floor(offset.X) + c.X0;
        var y = (int)MathF.Floor(offset.Y) + c.Y0;
        var at = new PixelRect(x, y, x + c.Width, y + c.Height);
        if (_scissor && at == _scissorClip) return;
        _scissorClip = at;
        RL.BeginScissorMode(at.X0, at.Y0, Math.Max(0, at.Width), Math.Max(0, at.Height));
        _scissor = true;
    }

    private static void Quad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
        RaylibQuadSink.Emit(texture, tl, tr, br, bl, u0, v0, u1, v1, tint);

    public void Dispose()
    {
        if (_haveTarget) RL.UnloadRenderTexture(_target);
        _haveTarget = false;
        if (_haveView) RL.UnloadRenderTexture(_view);
        _haveView = false;
        if (_haveBlur)
        {
            RL.UnloadRenderTexture(_blurLarge);
            RL.UnloadRenderTexture(_blurSmall);
        }
        _haveBlur = false;
    }
}
