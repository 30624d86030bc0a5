using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>Where the batched quads finally go: raylib's vertex batch, or a recorder in tests.</summary>
public interface IQuadSink
{
    void BeginFrame();
    void EndFrame();
    /// <summary>Clips what follows to a rectangle in window pixels, or lifts the clip with null.</summary>
    void Clip(ViewClip? windowClip);
    /// <summary>One quad, corners in window pixels (top-left, top-right, bottom-right, bottom-left of the picture).</summary>
    void Quad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint);
    /// <summary>A quad whose every pixel is fully opaque: it may be drawn without blending and hides what lies under it.</summary>
    void OpaqueQuad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
        Quad(texture, tl, tr, br, bl, u0, v0, u1, v1, tint);
    /// <summary>What follows belongs to another layer (a sorting layer, a canvas): a place where a cached picture may end.</summary>
    void Boundary() { }
    /// <summary>A texture's pixels changed under an unchanged number; the next frame must be drawn even if its quads are the same.</summary>
    void TextureChanged() { }
}

/// <summary>
/// Every textured quad of a frame goes through here into raylib's vertex batch. Quads that share
/// a texture and a clip rectangle end up in one draw call, so the order of drawing decides the
/// count: the counter below is what the bench reports.
/// </summary>
public sealed class QuadBatch(IQuadSink? sink = null)
{
    private readonly IQuadSink _sink = sink ?? new RaylibQuadSink();
    private uint _texture;
    private bool _clipped;
    private ViewClip _clip;

    /// <summary>Texture or clip changes this frame: each starts a new draw call.</summary>
    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }

    /// <summary>Window pixels added to every vertex: where the letterboxed view starts.</summary>
    public Vector2 Offset { get; set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Quads = 0;
        _texture = 0;
        _clipped = false;
        _sink.BeginFrame();
    }

    public void EndFrame()
    {
        if (_clipped) _sink.Clip(null);
        _clipped = false;
        _sink.EndFrame();
    }

    /// <summary>Clips what follows to a rectangle of the view, or lifts the clip with null.</summary>
    public void SetClip(ViewClip? clip)
    {
        if (clip is null)
        {
            if (!_clipped) return;
            _sink.Clip(null);
            _clipped = false;
            DrawCalls++;
            _texture = 0;
            return;
        }
        var c = clip.Value;
        if (_clipped && c == _clip) return;
        _clip = c;
        _clipped = true;
        _sink.Clip(new ViewClip(Offset.X + c.X, Offset.Y + c.Y, c.Width, c.Height));
        DrawCalls++;
        _texture = 0;
    }

    /// <summary>
    /// One quad, corners in view pixels in the order top-left, top-right, bottom-right,
    /// bottom-left of the picture; <paramref name="tint"/> is premultiplied.
    /// </summary>
    public void Draw(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        float u0, float v0, float u1, float v1, in PremultipliedColor tint, bool opaque = false)
    {
        if (texture != _texture)
        {
            _texture = texture;
            DrawCalls++;
        }
        Quads++;
        var o = Offset;
        if (opaque && tint.A == 255) _sink.OpaqueQuad(texture, tl + o, tr + o, br + o, bl + o, u0, v0, u1, v1, tint);
        else _sink.Quad(texture, tl + o, tr + o, br + o, bl + o, u0, v0, u1, v1, tint);
    }

    /// <summary>Marks the end of a layer: a sorting layer of the world, the world itself, a canvas.</summary>
    public void Boundary() => _sink.Boundary();

    /// <summary>Tells the sink that a texture was painted anew under a number it may have seen before.</summary>
    public void TextureChanged() => _sink.TextureChanged();
}

/// <summary>raylib's immediate-mode vertex batch, which merges consecutive quads of one texture into one draw.</summary>
public sealed class RaylibQuadSink : IQuadSink
{
    private bool _scissor;

    public void BeginFrame()
    {
        // Every page is premultiplied, fonts included, so one blend state serves the whole frame.
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        if (_scissor) RL.EndScissorMode();
        _scissor = false;
        RL.EndBlendMode();
        Rlgl.SetTexture(0);
    }

    public void Clip(ViewClip? windowClip)
    {
        if (windowClip is not { } c)
        {
            if (_scissor) RL.EndScissorMode();
            _scissor = false;
            return;
        }
        RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y),
            Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
        _scissor = true;
    }

    public void Quad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
        Emit(texture, tl, tr, br, bl, u0, v0, u1, v1, tint);

    /// <summary>One textured quad into raylib's batch; the presenter replays recorded frames through it too.</summary>
    internal static void Emit(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }
}

/// <summary>A clip rectangle in view pixels.</summary>
public readonly record struct ViewClip(float X, float Y, float Width, float Height)
{
    public ViewClip Intersect(ViewClip other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(X + Width, other.X + other.Width);
        var y1 = MathF.Min(Y + Height, other.Y + other.Height);
        return new ViewClip(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A tint ready for premultiplied blending: colour channels already scaled by alpha.</summary>
public readonly record struct PremultipliedColor(byte R, byte G, byte B, byte A)
{
    public static PremultipliedColor From(Brackenfold.Engine.Color c, float alpha)
    {
        var a = Math.Clamp(alpha, 0f, 1f);
        static byte B(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
        return new PremultipliedColor(B(Math.Clamp(c.r, 0, 1) * a), B(Math.Clamp(c.g, 0, 1) * a), B(Math.Clamp(c.b, 0, 1) * a), B(a));
    }

    public bool Invisible => A == 0 && R == 0 && G == 0 && B == 0;
}
