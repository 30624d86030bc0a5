using System.Numerics;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>
/// Turns a picture placed in some local frame (world units or canvas units) into quads: plain,
/// cut off from the right (fill amount) or nine-sliced (corners keep their size, edges and
/// centre stretch). The frame's top may be numerically above or below its bottom; the matrix
/// takes local points to view pixels.
/// </summary>
public static class QuadPainter
{
    public static void Simple(QuadBatch batch, in GpuRegion r, in Matrix3x2 toView,
        float left, float top, float right, float bottom, in PremultipliedColor tint, bool flipX = false, bool flipY = false)
    {
        var u0 = flipX ? r.U1 : r.U0;
        var u1 = flipX ? r.U0 : r.U1;
        var v0 = flipY ? r.V1 : r.V0;
        var v1 = flipY ? r.V0 : r.V1;
        Quad(batch, r.Texture, toView, left, top, right, bottom, u0, v0, u1, v1, tint, r.Opaque);
    }

    /// <summary>Shows the share <paramref name="amount"/> of the picture from its left edge.</summary>
    public static void FilledHorizontal(QuadBatch batch, in GpuRegion r, in Matrix3x2 toView,
        float left, float top, float right, float bottom, float amount, in PremultipliedColor tint)
    {
        var a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f) return;
        var x1 = left + (right - left) * a;
        var u1 = r.U0 + (r.U1 - r.U0) * a;
        Quad(batch, r.Texture, toView, left, top, x1, bottom, r.U0, r.V0, u1, r.V1, tint, r.Opaque);
    }

    /// <summary>
    /// Nine-slice with insets (in local units) left, bottom, right, top and the same insets in
    /// the picture's pixels; insets larger than the target shrink together so corners never overlap.
    /// </summary>
    public static void Sliced(QuadBatch batch, in GpuRegion r, in Matrix3x2 toView,
        float left, float top, float right, float bottom, Vector4 localBorder, Vector4 pixelBorder, in PremultipliedColor tint)
    {
        var width = MathF.Abs(right - left);
        var height = MathF.Abs(bottom - top);
        var bl = localBorder.X; var bb = localBorder.Y; var br = localBorder.Z; var bt = localBorder.W;
        if (bl + br > width && bl + br > 0) { var k = width / (bl + br); bl *= k; br *= k; }
        if (bt + bb > height && bt + bb > 0) { var k = height / (bt + bb); bt *= k; bb *= k; }
        var sx = MathF.Sign(right - left);
        var sy = MathF.Sign(bottom - top);
        if (sx == 0 || sy == 0) return;

        Span<float> xs = [left, left + sx * bl, right - sx * br, right];
        Span<float> ys = [top, top + sy * bt, bottom - sy * bb, bottom];
        var du = (r.U1 - r.U0) / Math.Max(1, r.Width);
        var dv = (r.V1 - r.V0) / Math.Max(1, r.Height);
        Span<float> us = [r.U0, r.U0 + pixelBorder.X * du, r.U1 - pixelBorder.Z * du, r.U1];
        Span<float> vs = [r.V0, r.V0 + pixelBorder.W * dv, r.V1 - pixelBorder.Y * dv, r.V1];

        for (var row = 0; row < 3; row++)
        {
            if (ys[row] == ys[row + 1]) continue;
            for (var col = 0; col < 3; col++)
            {
                if (xs[col] == xs[col + 1]) continue;
                Quad(batch, r.Texture, toView, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], tint, r.Opaque);
            }
        }
    }

    /// <summary>Most tiles one image may lay; beyond that the picture is stretched instead, so a typo in a size cannot stall a frame.</summary>
    public const int MaxTiles = 4096;

    /// <summary>
    /// Repeats the picture at <paramref name="tileWidth"/> × <paramref name="tileHeight"/> local
    /// units from the top-left corner; the tiles at the right and bottom edges are cut, not squeezed.
    /// </summary>
    public static void Tiled(QuadBatch batch, in GpuRegion r, in Matrix3x2 toView,
        float left, float top, float right, float bottom, float tileWidth, float tileHeight, in PremultipliedColor tint)
    {
        var width = right - left;
        var height = bottom - top;
        if (tileWidth <= 0 || tileHeight <= 0 || MathF.Ceiling(MathF.Abs(width) / tileWidth) * MathF.Ceiling(MathF.Abs(height) / tileHeight) > MaxTiles)
        {
            Simple(batch, r, toView, left, top, right, bottom, tint);
            return;
        }
        var sx = MathF.Sign(width);
        var sy = MathF.Sign(height);
        for (var y = 0f; y < MathF.Abs(height); y += tileHeight)
        {
            var h = MathF.Min(tileHeight, MathF.Abs(height) - y);
            var v1 = r.V0 + (r.V1 - r.V0) * (h / tileHeight);
            for (var x = 0f; x < MathF.Abs(width); x += tileWidth)
            {
                var w = MathF.Min(tileWidth, MathF.Abs(width) - x);
                var u1 = r.U0 + (r.U1 - r.U0) * (w / tileWidth);
                Quad(batch, r.Texture, toView, left + sx * x, top + sy * y, left + sx * (x + w), top + sy * (y + h), r.U0, r.V0, u1, v1, tint, r.Opaque);
            }
        }
    }

    public static void Quad(QuadBatch batch, uint texture, in Matrix3x2 m,
        float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, in PremultipliedColor tint, bool opaque = false)
    {
        batch.Draw(texture,
            Vector2.Transform(new Vector2(left, top), m),
            Vector2.Transform(new Vector2(right, top), m),
            Vector2.Transform(new Vector2(right, bottom), m),
            Vector2.Transform(new Vector2(left, bottom), m),
            u0, v0, u1, v1, tint, opaque);
    }
}
