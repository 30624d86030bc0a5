/*
 * Draws a small set of shapes pixel by pixel into one 512 by 512 RGBA page in memory and names the
 * rectangle each occupies. Create lays the page out by hand: the four plain shapes share the top
 * 96 rows, and the optional cubes start at row 128. Shapes are described by signed distances,
 * negative inside, which Coverage turns into an edge alpha before Put stores the pixel
 * premultiplied. No graphics call is made here; GpuSprites.Add uploads such a sheet and registers
 * its regions.
 */
using System.Numerics;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>
/// Sprites the window paints for itself at start-up: a plain white square (solid fills, images
/// without a picture), a soft round dot, a rounded panel that nine-slices into buttons and
/// frames, and stand-ins for the six cube colours for when no art atlas is available.
/// </summary>
public static class GeneratedSheet
{
    public const string White = "Desktop/White";
    public const string Dot = "Desktop/Dot";
    public const string Panel = "Desktop/Panel";
    public const string Star = "Desktop/Star";
    /// <summary>
    /// Slightly wider than the panel's corner radius of 26, so the curves stay inside the
    /// unstretched corners; of 96 pixels, 40 remain in the middle to stretch.
    /// </summary>
    public const int PanelBorder = 28;

    /// <summary>The cube colours of the stand-in art, in block order 1..6.</summary>
    public static readonly (byte R, byte G, byte B)[] CubeColours =
    [
        (232, 64, 76), (62, 146, 236), (86, 196, 92), (250, 204, 52), (168, 92, 220), (250, 138, 46),
    ];

    private const int PageSize = 512;

    public static SpriteSheet Create(bool withCubes)
    {
        // Starts as all zeros, which is fully transparent, so painters can skip pixels a shape
        // doesn't cover.
        var page = new byte[PageSize * PageSize * 4];
        var regions = new Dictionary<string, SheetRegion>(StringComparer.Ordinal);
        var info = new Dictionary<string, SheetSpriteInfo>(StringComparer.Ordinal);

        // Inset by one pixel of the same colour so bilinear sampling at the edge stays white.
        Fill(page, 0, 0, 16, 16, 255, 255, 255, 255);
        regions[White] = new SheetRegion(4, 4, 8, 8, 0);

        Paint(page, 16, 0, 64, 64, (x, y) => Coverage(Circle(x, y, 32, 32, 30)), (255, 255, 255));
        regions[Dot] = new SheetRegion(16, 0, 64, 64, 0);

        Paint(page, 80, 0, 96, 96, (x, y) => Coverage(RoundRect(x, y, 0, 0, 96, 96, 26)), (255, 255, 255));
        regions[Panel] = new SheetRegion(80, 0, 96, 96, 0);
        // Only the panel needs an entry: GpuSprites.Register gives a sprite without one the
        // default scale and a zero border.
        info[Panel] = new SheetSpriteInfo(100f, new Vector4(PanelBorder));

        Paint(page, 176, 0, 96, 96, (x, y) => Coverage(StarShape(x, y, 48, 50, 46, 19)), (255, 255, 255));
        regions[Star] = new SheetRegion(176, 0, 96, 96, 0);

        if (withCubes)
        {
            for (var i = 0; i < CubeColours.Length; i++)
            {
                var (r, g, b) = CubeColours[i];
                // Four 128-pixel cells fill a row exactly: i = 4 gives ox 0, oy 256. Three rows
                // fit below row 128, so a thirteenth colour would run off the page.
                var ox = (i % 4) * 128;
                var oy = 128 + i / 4 * 128;
                PaintCube(page, ox, oy, r, g, b);
                regions[$"Game/Block{i + 1}"] = new SheetRegion(ox, oy, 128, 128, 0);
            }
        }

        return new SpriteSheet([new SheetPage(PageSize, PageSize, page)], regions, info);
    }

    private static void PaintCube(byte[] page, int ox, int oy, byte r, byte g, byte b)
    {
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var outer = Coverage(RoundRect(x + 0.5f, y + 0.5f, 4, 4, 124, 124, 22));
                if (outer <= 0) continue;
                // A lighter face over a darker rim, brighter towards the top: reads as a sweet at any size.
                var face = Coverage(RoundRect(x + 0.5f, y + 0.5f, 12, 10, 116, 112, 16));
                // Falls from 1.15 at the top to about 0.80 at the bottom, so a channel can pass
                // 255 here; Put clamps it.
                var light = 1.15f - 0.35f * (y / 128f);
                var shine = Coverage(RoundRect(x + 0.5f, y + 0.5f, 26, 18, 70, 34, 8)) * 0.45f;
                float fr = r * (0.62f + 0.38f * face) * light, fg = g * (0.62f + 0.38f * face) * light, fb = b * (0.62f + 0.38f * face) * light;
                // Moves each channel up to 45% of the way to white inside the highlight.
                fr += (255 - fr) * shine; fg += (255 - fg) * shine; fb += (255 - fb) * shine;
                Put(page, ox + x, oy + y, fr, fg, fb, outer);
            }
    }

    /// <summary>
    /// Half a pixel either side of the outline becomes the soft edge: distance -0.5 gives 1, 0
    /// gives 0.5 and 0.5 gives 0.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float Circle(float x, float y, float cx, float cy, float radius) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    private static float RoundRect(float x, float y, float left, float top, float right, float bottom, float radius)
    {
        var cx = (left + right) / 2; var cy = (top + bottom) / 2;
        // Half-size of the inner box left after taking off the radius; the distance is measured to
        // that box and the radius subtracted at the end. For the panel at (48, 0.5), dy is 47.5 -
        // 22 = 25.5, giving -0.5, which is fully covered.
        var hx = (right - left) / 2 - radius; var hy = (bottom - top) / 2 - radius;
        var dx = MathF.Abs(x - cx) - hx; var dy = MathF.Abs(y - cy) - hy;
        var outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0));
        return outside + MathF.Min(MathF.Max(dx, dy), 0) - radius;
    }

    // Inside-test of a five-point star, softened to about one pixel at the edge by sampling.
    private static float StarShape(float x, float y, float cx, float cy, float outer, float inner)
    {
        var inside = 0;
        for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (InStar(x + (sx + 0.5f) / 4 - cx, y + (sy + 0.5f) / 4 - cy, outer, inner)) inside++;
        // Not a true distance: chosen so that Coverage returns inside / 16, for example 4 hits
        // give 0.25 and alpha 0.25.
        return 0.5f - inside / 16f;
    }

    private static bool InStar(float px, float py, float outer, float inner)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downwards, and steps by 36 degrees, alternating
            // tips and notches.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var radius = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
        var crossings = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            // Even-odd rule: each edge crossed to the right of the point flips the result. The
            // first test also rules out horizontal edges, so the division never meets zero.
            if ((points[i].Y > py) != (points[j].Y > py) &&
                px < (points[j].X - points[i].X) * (py - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                crossings = !crossings;
        }
        return crossings;
    }

    private static void Paint(byte[] page, int ox, int oy, int w, int h, Func<float, float, float> alpha, (byte R, byte G, byte B) colour)
    {
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Shapes are sampled at pixel centres, in coordinates local to the sprite's own
                // corner.
                var a = alpha(x + 0.5f, y + 0.5f);
                if (a > 0) Put(page, ox + x, oy + y, colour.R, colour.G, colour.B, a);
            }
    }

    private static void Fill(byte[] page, int ox, int oy, int w, int h, byte r, byte g, byte b, byte a)
    {
        for (var y = oy; y < oy + h; y++)
            for (var x = ox; x < ox + w; x++)
            {
                // Bytes go in as given, without premultiplying, so a translucent colour must
                // already be scaled by its alpha.
                var i = (y * PageSize + x) * 4;
                page[i] = r; page[i + 1] = g; page[i + 2] = b; page[i + 3] = a;
            }
    }

    private static void Put(byte[] page, int x, int y, float r, float g, float b, float alpha)
    {
        var i = (y * PageSize + x) * 4;
        // Colours come in as 0 to 255 and alpha as 0 to 1; adding 0.5 rounds to nearest. The pixel
        // is overwritten, not blended with what was there.
        page[i] = (byte)Math.Clamp(r * alpha + 0.5f, 0, 255);
        page[i + 1] = (byte)Math.Clamp(g * alpha + 0.5f, 0, 255);
        page[i + 2] = (byte)Math.Clamp(b * alpha + 0.5f, 0, 255);
        page[i + 3] = (byte)Math.Clamp(alpha * 255 + 0.5f, 0, 255);
    }
}
