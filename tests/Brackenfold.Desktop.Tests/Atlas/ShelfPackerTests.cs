/*
 * Checks the atlas packer by geometry instead of exact positions. The theory feeds each set from
 * Sets to Pack, rebuilds the padded cells from the placements, then tests them against their
 * page's bounds and pairwise with Overlap. Two facts pin the page size of a small set and the
 * refusal of an oversized rectangle.
 */
using Brackenfold.Backend.Raylib.Atlas;

namespace Brackenfold.Desktop.Tests.Atlas;

public class ShelfPackerTests
{
    /// <summary>
    /// Each row is sizes, largest page side and expected page count. In the last, 200 px grows to
    /// 204 with padding, so a 512 page holds 2 × 2 cells and 30 need eight pages.
    /// </summary>
    public static IEnumerable<object[]> Sets()
    {
        yield return [Enumerable.Repeat((128, 128), 160).ToArray(), 4096, 1];
        yield return [new[] { (512, 512), (256, 256), (96, 128), (320, 112), (64, 64), (1, 1), (256, 256), (192, 192) }, 4096, 1];
        yield return [new[] { (1, 300), (300, 1), (17, 33), (250, 250), (5, 5) }, 512, 1];
        // More than one page of the largest size holds: the packer must spill, not overlap.
        yield return [Enumerable.Repeat((200, 200), 30).ToArray(), 512, 8];
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Padded_cells_never_overlap_and_stay_on_their_page((int, int)[] sizes, int maxPage, int expectedPages)
    {
        const int padding = 2;
        var result = ShelfPacker.Pack(sizes, padding, maxPage);

        Assert.Equal(expectedPages, result.PageSizes.Count);
        // Placements follow input order and point at the unpadded rectangle, so the padding is
        // taken off the position and added twice to the size.
        var cells = sizes.Select((s, i) => (Page: result.Placements[i].Page,
            Rect: (X: result.Placements[i].X - padding, Y: result.Placements[i].Y - padding, W: s.Item1 + 2 * padding, H: s.Item2 + 2 * padding))).ToArray();
        foreach (var (page, r) in cells)
        {
            var (pw, ph) = result.PageSizes[page];
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= pw && r.Y + r.H <= ph, $"{r} leaves its {pw}×{ph} page");
        }
        for (var i = 0; i < cells.Length; i++)
            for (var j = i + 1; j < cells.Length; j++)
                if (cells[i].Page == cells[j].Page)
                    Assert.False(Overlap(cells[i].Rect, cells[j].Rect), $"cells {i} and {j} overlap");
    }

    [Fact]
    public void A_small_set_gets_a_small_page_cut_to_the_rows_it_uses()
    {
        // Seven 132 px cells fit across 1024, so twelve take two rows: 264 px, rounded up to 272.
        var result = ShelfPacker.Pack(Enumerable.Repeat((128, 128), 12).ToArray(), 2, 4096);

        Assert.Equal((1024, 272), result.PageSizes.Single());
    }

    [Fact]
    public void A_rectangle_larger_than_a_page_is_refused()
    {
        // 510 alone would fit in 512; with 2 px on both sides it is 514.
        Assert.Throws<ArgumentException>(() => ShelfPacker.Pack([(510, 10)], 2, 512));
    }

    /// <summary>
    /// Strict comparisons let cells share an edge: one ending at x = 132 does not overlap one
    /// starting there.
    /// </summary>
    private static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
