namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>Where the packer put one rectangle: the top-left of its padded cell's content.</summary>
public readonly record struct PackedRect(int X, int Y, int Page);

public sealed record PackResult(IReadOnlyList<PackedRect> Placements, IReadOnlyList<(int Width, int Height)> PageSizes);

/// <summary>
/// Shelf packing, tallest first. Almost every sprite is one of a handful of sizes (128 px pieces,
/// a few UI sizes), and for that a shelf packer wastes little and is easy to trust.
/// It tries the smallest power-of-two page that holds everything and only spreads over several
/// pages of the largest size when one page cannot. A page's height is then cut to the rows it
/// uses (a multiple of <see cref="HeightStep"/>), which saves memory and upload time.
/// </summary>
public static class ShelfPacker
{
    public const int MinPageSize = 256;
    public const int HeightStep = 16;

    public static PackResult Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxPageSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPageSize, MinPageSize);
        foreach (var (w, h) in sizes)
        {
            if (w <= 0 || h <= 0) throw new ArgumentException("every rectangle needs a positive size", nameof(sizes));
            if (w + 2 * padding > maxPageSize || h + 2 * padding > maxPageSize)
                throw new ArgumentException($"a {w}×{h} rectangle does not fit a {maxPageSize} px page", nameof(sizes));
        }

        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ThenBy(i => i)
            .ToArray();

        long area = 0;
        foreach (var (w, h) in sizes) area += (long)(w + 2 * padding) * (h + 2 * padding);

        for (var width = MinPageSize; width <= maxPageSize; width *= 2)
        {
            foreach (var height in new[] { width / 2, width })
            {
                if (height < MinPageSize || (long)width * height < area) continue;
                var attempt = Run(sizes, order, padding, width, height, allowMorePages: false);
                if (attempt is not null) return attempt;
            }
        }
        return Run(sizes, order, padding, maxPageSize, maxPageSize, allowMorePages: true)!;
    }

    private static PackResult? Run(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding, int pageWidth, int pageHeight, bool allowMorePages)
    {
        var placements = new PackedRect[sizes.Count];
        var pages = new List<(int, int)> { (pageWidth, pageHeight) };
        int page = 0, x = 0, shelfY = 0, shelfHeight = 0;
        void CloseShelf() => pages[page] = (pageWidth, Math.Min(pageHeight, (shelfY + shelfHeight + HeightStep - 1) / HeightStep * HeightStep));

        foreach (var i in order)
        {
            var cellW = sizes[i].Width + 2 * padding;
            var cellH = sizes[i].Height + 2 * padding;
            if (x + cellW > pageWidth)
            {
                shelfY += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (shelfY + cellH > pageHeight)
            {
                if (!allowMorePages) return null;
                CloseShelf();
                page++;
                pages.Add((pageWidth, pageHeight));
                x = shelfY = shelfHeight = 0;
            }
            placements[i] = new PackedRect(x + padding, shelfY + padding, page);
            x += cellW;
            shelfHeight = Math.Max(shelfHeight, cellH);
        }
        CloseShelf();
        return new PackResult(placements, pages);
    }
}
