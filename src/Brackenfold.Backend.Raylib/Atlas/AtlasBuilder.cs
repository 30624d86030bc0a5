using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Brackenfold.Backend.Raylib.Atlas;

public sealed record AtlasBuildOptions
{
    /// <summary>The art folder: every *.svg below it becomes a sprite named by its relative path.</summary>
    public required string ArtDirectory { get; init; }

    /// <summary>Where the packed atlas is kept between runs; null builds every time.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Gap around each sprite, filled by repeating its edge pixels so filtering never pulls in a neighbour.</summary>
    public int Padding { get; init; } = 2;

    public int MaxPageSize { get; init; } = 4096;

    /// <summary>
    /// Receives one line per problem (a broken SVG, a damaged cache), always on the thread that
    /// called <see cref="AtlasBuilder.Build"/> and in sprite-name order; null stays quiet.
    /// </summary>
    public Action<string>? Log { get; init; }
}

public sealed record AtlasBuildResult(AtlasImage Atlas, bool FromCache, TimeSpan Elapsed, IReadOnlyList<string> Problems);

/// <summary>
/// Turns the art folder into the atlas: hash the SVG sources, load the cached atlas for that
/// hash, and otherwise rasterise every file (in parallel), pack, and save the result for the
/// next start. Broken art files are logged and left out; their names then draw as the
/// placeholder. Pure Skia, so it runs without a window.
/// </summary>
public static class AtlasBuilder
{
    // Bump when the packing or the cache layout changes, so old caches are not taken for new.
    private const string FormatVersion = "atlas-6";

    public static AtlasBuildResult Build(AtlasBuildOptions options)
    {
        var clock = Stopwatch.StartNew();
        var problems = new List<string>();
        void Report(string message)
        {
            problems.Add(message);
            options.Log?.Invoke(message);
        }

        var sources = ReadSources(options.ArtDirectory, Report);
        var hash = HashSources(sources, options);

        if (options.CacheDirectory is { } cacheDir)
        {
            var cached = AtlasCache.TryLoad(cacheDir, hash, Report);
            if (cached is not null)
                return new AtlasBuildResult(cached, true, clock.Elapsed, problems.ToArray());
        }

        var atlas = BuildFromSources(sources, hash, options, Report);
        if (options.CacheDirectory is { } dir)
            AtlasCache.TrySave(dir, atlas, Report);
        return new AtlasBuildResult(atlas, false, clock.Elapsed, problems.ToArray());
    }

    /// <summary>Sprite name of an art file: relative path, forward slashes, no extension.</summary>
    public static string SpriteName(string artDirectory, string file)
    {
        var relative = Path.GetRelativePath(artDirectory, file).Replace('\\', '/');
        return relative.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? relative[..^4] : relative;
    }

    private sealed record Source(string Name, byte[] Bytes);

    private static List<Source> ReadSources(string artDirectory, Action<string> report)
    {
        var sources = new List<Source>();
        if (!Directory.Exists(artDirectory))
        {
            report($"Art folder \"{artDirectory}\" does not exist; every sprite draws as the placeholder.");
            return sources;
        }
        // A folder the game may not read is skipped rather than stopping the start.
        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        var files = Directory.EnumerateFiles(artDirectory, "*.svg", walk)
            .Select(f => (Name: SpriteName(artDirectory, f), File: f))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, file) in files)
        {
            if (name == AtlasImage.MissingSpriteName) continue;
            try { sources.Add(new Source(name, File.ReadAllBytes(file))); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                report($"Could not read sprite \"{name}\": {ex.Message}");
            }
        }
        return sources;
    }

    private static string HashSources(List<Source> sources, AtlasBuildOptions options)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes($"{FormatVersion}|{options.Padding}|{options.MaxPageSize}\n"));
        Span<byte> length = stackalloc byte[8];
        foreach (var source in sources)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(source.Name));
            BitConverter.TryWriteBytes(length, (long)source.Bytes.Length);
            sha.AppendData(length);
            sha.AppendData(source.Bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static AtlasImage BuildFromSources(List<Source> sources, string hash, AtlasBuildOptions options, Action<string> report)
    {
        var rasters = new RasterSprite?[sources.Count];
        // Problems are kept per sprite and reported after the loop, so the log sees them on one
        // thread and in a stable order.
        var failures = new string?[sources.Count];
        Parallel.For(0, sources.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var source = sources[i];
            string text;
            try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(source.Bytes); }
            catch (DecoderFallbackException)
            {
                failures[i] = $"Sprite \"{source.Name}\" is not UTF-8 text; it draws as the placeholder.";
                return;
            }
            var raster = SvgRasterizer.TryRasterize(source.Name, text, out var error);
            if (raster is null)
            {
                failures[i] = $"Sprite \"{source.Name}\" could not be drawn ({error}); it draws as the placeholder.";
                return;
            }
            if (raster.Width + 2 * options.Padding > options.MaxPageSize || raster.Height + 2 * options.Padding > options.MaxPageSize)
            {
                failures[i] = $"Sprite \"{source.Name}\" ({raster.Width}×{raster.Height}) is larger than an atlas page; it draws as the placeholder.";
                return;
            }
            rasters[i] = raster;
        });
        foreach (var failure in failures)
            if (failure is not null) report(failure);

        var sprites = new List<RasterSprite>(sources.Count + 1) { Placeholder.Create() };
        foreach (var raster in rasters)
            if (raster is not null) sprites.Add(raster);

        var pack = ShelfPacker.Pack(sprites.Select(s => (s.Width, s.Height)).ToList(), options.Padding, options.MaxPageSize);
        var pages = pack.PageSizes.Select(size => new byte[size.Width * size.Height * 4]).ToArray();
        var regions = new Dictionary<string, AtlasRegion>(sprites.Count * 2, StringComparer.Ordinal);
        var slices = new Dictionary<string, SliceInsets>(StringComparer.Ordinal);

        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var at = pack.Placements[i];
            var region = new AtlasRegion(at.X, at.Y, sprite.Width, sprite.Height, at.Page);
            regions[sprite.Name] = region;
            if (sprite.Slice is { } slice) slices[sprite.Name] = slice;
            AddGridCells(regions, sprite, region);
        }

        // Each sprite owns its padded cell, so the copies can run side by side.
        Parallel.For(0, sprites.Count, i =>
        {
            var at = pack.Placements[i];
            var pageWidth = pack.PageSizes[at.Page].Width;
            Blit(pages[at.Page], pageWidth, sprites[i], at.X, at.Y, options.Padding);
        });

        var atlasPages = pages.Select((pixels, p) => new AtlasPage(pack.PageSizes[p].Width, pack.PageSizes[p].Height, pixels)).ToArray();
        return new AtlasImage(atlasPages, regions, hash, slices);
    }

    private static void AddGridCells(Dictionary<string, AtlasRegion> regions, RasterSprite sprite, AtlasRegion whole)
    {
        if (sprite.Grid.IsSingle) return;
        var cellW = sprite.Width / sprite.Grid.Columns;
        var cellH = sprite.Height / sprite.Grid.Rows;
        for (var row = 0; row < sprite.Grid.Rows; row++)
            for (var column = 0; column < sprite.Grid.Columns; column++)
                regions[$"{sprite.Name}_Cell{row * sprite.Grid.Columns + column}"] =
                    new AtlasRegion(whole.X + column * cellW, whole.Y + row * cellH, cellW, cellH, whole.Page);
    }

    /// <summary>
    /// Copies the sprite into the page and repeats its outermost pixels into the padding, so
    /// bilinear filtering at a sprite's edge samples the sprite and never its neighbour.
    /// </summary>
    private static void Blit(byte[] page, int pageWidth, RasterSprite sprite, int x, int y, int padding)
    {
        var rowBytes = sprite.Width * 4;
        for (var row = -padding; row < sprite.Height + padding; row++)
        {
            var sourceRow = Math.Clamp(row, 0, sprite.Height - 1);
            var src = sprite.Pixels.AsSpan(sourceRow * rowBytes, rowBytes);
            var dstStart = ((y + row) * pageWidth + x) * 4;
            src.CopyTo(page.AsSpan(dstStart, rowBytes));
            var first = src[..4];
            var last = src[^4..];
            for (var p = 1; p <= padding; p++)
            {
                first.CopyTo(page.AsSpan(dstStart - p * 4, 4));
                last.CopyTo(page.AsSpan(dstStart + rowBytes + (p - 1) * 4, 4));
            }
        }
    }
}
