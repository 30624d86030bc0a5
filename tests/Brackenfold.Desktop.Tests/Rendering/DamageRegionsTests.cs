/*
 * Checks which pixel rectangles DamageRegions asks to have painted again when one list of quads
 * follows another. The tests build a before and a now list, pass both through Damage, and look at
 * the rectangles that come back. Hand-made boards show that small edits stay small and that a
 * large one falls back to the whole view. Seeded random edits then test the underlying rule pixel
 * by pixel, with Touching as a slow, independent answer to what each pixel sees.
 */
using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;

namespace Brackenfold.Desktop.Tests.Rendering;

/// <summary>Only the damaged parts of the view are painted again: they must hold every pixel that can change, and little else.</summary>
public sealed class DamageRegionsTests
{
    private const int W = 540, H = 960;
    /// <summary>
    /// Quad stores this value when no clip is given, so a width and height of -1 mean unclipped and
    /// not an empty clip.
    /// </summary>
    private static readonly ViewClip NoClip = new(0, 0, -1, -1);

    /// <summary>
    /// The tint repeats alpha in all four channels because colours are premultiplied: white at half
    /// strength is 128, 128, 128, 128.
    /// </summary>
    private static FrameQuad Quad(float x, float y, float w, float h, uint texture = 1, byte alpha = 255, ViewClip? clip = null) => new()
    {
        Texture = texture,
        Tl = new(x, y),
        Tr = new(x + w, y),
        Br = new(x + w, y + h),
        Bl = new(x, y + h),
        U1 = 1,
        V1 = 1,
        Tint = new PremultipliedColor(alpha, alpha, alpha, alpha),
        Clip = clip ?? NoClip,
    };

    // The sky, then a 9×9 board of pieces, then a score text at the top.
    private static List<FrameQuad> Board()
    {
        // The sky takes index 0, so the piece at row r, column c is at 1 + 9r + c: index 40 is row
        // 4, column 3, with its corner at (188, 474). The score comes last.
        var quads = new List<FrameQuad> { Quad(0, 0, W, H) };
        for (var r = 0; r < 9; r++)
            for (var c = 0; c < 9; c++) quads.Add(Quad(20 + 56 * c, 250 + 56 * r, 54, 54, texture: 2));
        quads.Add(Quad(400, 30, 80, 30, texture: 3));
        return quads;
    }

    private static DamageRegions Damage(List<FrameQuad> before, List<FrameQuad> now)
    {
        var damage = new DamageRegions();
        damage.Compute(before.ToArray(), now.ToArray(), W, H);
        return damage;
    }

    /// <summary>
    /// One rectangle must hold the whole box (left, top, right, bottom); a box covered only by two
    /// rectangles together counts as not covered.
    /// </summary>
    private static bool Covered(DamageRegions damage, Vector4 b)
    {
        foreach (var r in damage.Rects)
            if (r.X0 <= b.X && r.Y0 <= b.Y && r.X1 >= b.Z && r.Y1 >= b.W) return true;
        return false;
    }

    [Fact]
    public void A_frame_like_the_picture_paints_nothing_and_a_small_change_paints_little()
    {
        var before = Board();
        Assert.Equal(0, Damage(before, Board()).Count);

        // Removing or inserting a piece shifts all later quads by one index, so the area limit
        // below also fails a comparison that only pairs quads by index.
        var cases = new (string What, Action<List<FrameQuad>> Change, Vector4[] MustCover)[]
        {
            ("a piece falls", q => q[10] = Quad(20 + 56, 250 + 56 + 20, 54, 54, texture: 2),
                [new(76, 306, 130, 360), new(76, 326, 130, 380)]),
            ("a piece goes", q => q.RemoveAt(40), [before[40].Bounds()]),
            ("a spark comes between the pieces", q => q.Insert(30, Quad(300, 500, 10, 10, texture: 4)), [new(300, 500, 310, 510)]),
            ("the score changes and a piece far away fades", q => { q[^1] = Quad(400, 30, 90, 30, texture: 3); q[5] = q[5] with { Tint = new(128, 128, 128, 128) }; },
                [new(400, 30, 490, 60), before[5].Bounds()]),
        };
        foreach (var (what, change, mustCover) in cases)
        {
            var now = Board();
            change(now);
            var damage = Damage(before, now);
            foreach (var b in mustCover) Assert.True(Covered(damage, b), $"{what}: {b} is not painted");
            // An eighth of the view is 64,800 pixels.
            Assert.True(damage.Area < W * H / 8, $"{what}: {damage.Area} pixels painted");
        }
    }

    [Fact]
    public void A_change_over_most_of_the_view_paints_it_whole()
    {
        var now = Board();
        // A popup's card over two thirds of the view.
        now.Add(Quad(20, 100, 500, 700, texture: 5));
        var damage = Damage(Board(), now);
        Assert.Equal(1, damage.Count);
        // The card's own box is only 500×700, yet the expected damage is the full view in a single
        // rectangle.
        Assert.Equal(new PixelRect(0, 0, W, H), damage.Rects[0]);
    }

    /// <summary>
    /// The rule the painting rests on: outside the damage, every pixel is touched by the same
    /// quads in the same order in both frames, so it keeps its colour.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Outside_the_damage_every_pixel_sees_the_same_quads_in_the_same_order(int seed)
    {
        var random = new Random(seed);
        // Positions from -20 and sizes up to 119 let quads hang over the view's edges, and about
        // one in five carries a clip.
        FrameQuad Any() => Quad(random.Next(-20, W), random.Next(-20, H), random.Next(4, 120), random.Next(4, 120), (uint)random.Next(1, 4),
            clip: random.Next(5) == 0 ? new ViewClip(random.Next(0, W / 2), random.Next(0, H / 2), random.Next(50, W), random.Next(50, H)) : null);
        var before = new List<FrameQuad> { Quad(0, 0, W, H) };
        for (var i = 0; i < 200; i++) before.Add(Any());
        for (var round = 0; round < 12; round++)
        {
            var now = new List<FrameQuad>(before);
            for (var edit = random.Next(1, 12); edit > 0; edit--)
            {
                // Starting at 1 keeps the full-view quad at the bottom. The list cannot run out:
                // it starts with 201 quads and loses at most 12 × 11.
                var at = random.Next(1, now.Count);
                switch (random.Next(4))
                {
                    case 0: now.RemoveAt(at); break;
                    case 1: now.Insert(at, Any()); break;
                    // Only the left corners move, so the quad is skewed and its bounds no longer
                    // follow from two corners.
                    case 2: now[at] = now[at] with { Tl = now[at].Tl + new Vector2(random.Next(-9, 9), 0), Bl = now[at].Bl + new Vector2(1, 1) }; break;
                    // Swaps a quad with the one beneath it, a change of order alone; at index 1 it
                    // swaps with itself and nothing changes.
                    default: (now[at], now[at - 1 < 1 ? at : at - 1]) = (now[at - 1 < 1 ? at : at - 1], now[at]); break;
                }
            }
            var damage = Damage(before, now);
            for (var y = 0; y < H; y += 9)
                for (var x = 0; x < W; x += 9)
                {
                    var inside = false;
                    foreach (var r in damage.Rects) inside |= x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1;
                    if (inside) continue;
                    Assert.True(Touching(before, x, y).SequenceEqual(Touching(now, x, y)), $"seed {seed}, round {round}: pixel {x},{y} changes outside the damage");
                }
            // The next round edits this result, so the edits pile up.
            before = now;
        }
    }

    private static IEnumerable<FrameQuad> Touching(List<FrameQuad> quads, int x, int y)
    {
        foreach (var q in quads)
        {
            var b = q.Bounds();
            // The scissor lets whole pixels through: those of the clip's rectangle rounded out.
            var scissor = q.Clipped ? PixelRect.OfClip(q.Clip) : new PixelRect(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue);
            if (x < scissor.X0 || x >= scissor.X1 || y < scissor.Y0 || y >= scissor.Y1) continue;
            // Edges that merely meet the pixel count as touching: a box from 20 to 74 claims
            // pixels 19 to 74. Damage that stops short of those border pixels therefore fails.
            if (x + 1 >= b.X && x <= b.Z && y + 1 >= b.Y && y <= b.W) yield return q;
        }
    }
}
