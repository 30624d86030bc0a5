/*
 * Runs one of five art commands, chosen by the first argument, and returns an exit code: 0 when
 * done, 1 when an input could not be read or drawn, 2 for wrong usage. Bench, preview, sheet and
 * level build an atlas from the art folder through AtlasBuilder; bench reports timings, while the
 * others hand the atlas to AtlasPreview or LevelPreview to be written as PNG. Icons skips the
 * atlas and draws one SVG directly with Skia. The commands share no mutable state, and exceptions
 * they do not handle, such as file errors, reach the caller.
 */
using System.Diagnostics;

namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// A small command mode for the art: time the atlas build cold and warm, and write the contact
/// sheets and the mock board. The bench app hands it its arguments after "atlas".
/// </summary>
public static class AtlasTool
{
    public static int Run(string[] args, TextWriter output)
    {
        // Each command needs at least its name and one path, and args[1] is read before the
        // switch, so shorter input must stop here.
        if (args.Length < 2)
        {
            output.WriteLine("usage: atlas bench <art folder> [cache folder]");
            output.WriteLine("       atlas preview <art folder> <output folder>");
            output.WriteLine("       atlas sheet <art folder> <output.png> <name prefix> [cell px] [columns]");
            output.WriteLine("       atlas level <art folder> <level.json> <output.png>");
            output.WriteLine("       atlas icons <picture.svg> <output folder>     (the desktop icons, hicolor sizes)");
            return 2;
        }
        // For icons this is the path of the SVG picture; for the other commands it is the art
        // folder.
        var art = args[1];
        switch (args[0])
        {
            case "bench":
                return Bench(art, args.Length > 2 ? args[2] : Path.Combine(Path.GetTempPath(), "plumtide-atlas-bench"), output);
            // The length guards keep the indexing in range; a command that fails its guard ends in
            // the default case and returns 2.
            case "preview" when args.Length > 2:
                return Preview(art, args[2], output);
            case "level" when args.Length > 3:
                return Level(art, args[2], args[3], output);
            case "icons" when args.Length > 2:
                return Icons(art, args[2], output);
            case "sheet" when args.Length > 3:
                return Sheet(art, args[2], args[3], Number(args, 4, 256), Number(args, 5, 4), output);
            default:
                output.WriteLine($"unknown atlas command \"{args[0]}\"");
                return 2;
        }
    }

    private static int Bench(string art, string cache, TextWriter output)
    {
        // The whole folder is removed with whatever it holds, so the cache argument must name a
        // folder used for nothing else.
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        var log = (string m) => output.WriteLine("  " + m);
        // The first build also pays for loading Skia and JIT; time it separately so the cold
        // figure below is about the art, as it is for every start after an art change.
        var first = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art, Log = log });
        output.WriteLine($"first build in process (JIT, native load): {first.Elapsed.TotalMilliseconds:F0} ms");
        var cold = new List<double>();
        var warm = new List<double>();
        // Order matters within a round: deleting the cache makes the first build cold, and that
        // build fills the folder the second one reads. Without the delete, rounds after the first
        // would time a cached build as cold.
        for (var i = 0; i < 5; i++)
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
            var c = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art, CacheDirectory = cache });
            cold.Add(c.Elapsed.TotalMilliseconds);
            var w = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art, CacheDirectory = cache });
            // A miss is only reported; its time still goes into the warm figures.
            if (!w.FromCache) output.WriteLine("  warm build missed the cache");
            warm.Add(w.Elapsed.TotalMilliseconds);
        }
        var atlas = first.Atlas;
        output.WriteLine($"sprites: {atlas.Regions.Count}, pages: {string.Join(", ", atlas.Pages.Select(p => $"{p.Width}×{p.Height}"))}, cores: {Environment.ProcessorCount}");
        output.WriteLine($"cold (rasterise, pack, write cache): median {Median(cold):F0} ms, min {cold.Min():F0} ms");
        output.WriteLine($"warm (hash art, read cache):         median {Median(warm):F0} ms, min {warm.Min():F0} ms");
        return 0;
    }

    private static int Preview(string art, string outputFolder, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var result = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art, Log = m => output.WriteLine("  " + m) });
        var atlas = result.Atlas;
        Directory.CreateDirectory(outputFolder);
        AtlasPreview.WritePages(atlas, Path.Combine(outputFolder, "atlas-pages.png"));
        // Groups sprites by the text before the first slash: "Game/Ice" goes to sheet-Game.png,
        // and names without a slash go to sheet-root.png.
        foreach (var folder in atlas.Regions.Keys.Select(n => n.Contains('/') ? n[..n.IndexOf('/')] : "").Distinct())
        {
            var file = Path.Combine(outputFolder, $"sheet-{(folder.Length == 0 ? "root" : folder)}.png");
            // The slash added to the folder keeps "Game" from also matching names in a folder such
            // as "GameExtra".
            AtlasPreview.WriteContactSheet(atlas, file, n => folder.Length == 0 ? !n.Contains('/') : n.StartsWith(folder + "/", StringComparison.Ordinal));
        }
        AtlasPreview.WriteMockBoard(atlas, Path.Combine(outputFolder, "mock-board.png"));
        AtlasPreview.WriteMockPopup(atlas, Path.Combine(outputFolder, "mock-popup.png"));
        AtlasPreview.WriteMockTintedPopup(atlas, Path.Combine(outputFolder, "mock-popup-tinted.png"));
        var manifest = Path.Combine(art, AtlasManifest.FileName);
        // The manifest is optional, and names it lists that the atlas lacks are printed without
        // changing the exit code.
        if (File.Exists(manifest))
            foreach (var name in AtlasManifest.Missing(atlas, AtlasManifest.Read(art)))
                output.WriteLine($"  manifest names \"{name}\" but the art has no such sprite");
        output.WriteLine($"previews written to {outputFolder} in {clock.ElapsedMilliseconds} ms");
        return 0;
    }

    private static int Sheet(string art, string png, string prefix, int cell, int columns, TextWriter output)
    {
        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art, Log = m => output.WriteLine("  " + m) }).Atlas;
        // WriteContactSheet takes columns before cell, the reverse of this method's parameters;
        // both are ints, so a swap would still compile.
        AtlasPreview.WriteContactSheet(atlas, png, n => n.StartsWith(prefix, StringComparison.Ordinal), columns, cell);
        return 0;
    }

    private static int Level(string art, string levelFile, string png, TextWriter output)
    {
        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art, Log = m => output.WriteLine("  " + m) }).Atlas;
        // TryWrite reports malformed JSON or a wrong tile count through error, which becomes exit
        // code 1 here.
        if (LevelPreview.TryWrite(atlas, File.ReadAllText(levelFile), png, out var error)) return 0;
        output.WriteLine($"\"{levelFile}\" is not a level the preview can read: {error}");
        return 1;
    }

    /// <summary>The sizes a desktop looks for in the hicolor icon theme.</summary>
    public static readonly int[] IconSizes = [48, 64, 128, 256, 512];

    /// <summary>Draws one picture at each icon size, straight from the vector source, into a hicolor tree.</summary>
    private static int Icons(string svgPath, string outputFolder, TextWriter output)
    {
        using var svg = new Svg.Skia.SKSvg();
        using var picture = svg.Load(svgPath);
        // The width is a divisor in the scale below, so a picture without one is refused before
        // any folder is created.
        if (picture is null || picture.CullRect.Width <= 0)
        {
            output.WriteLine($"cannot draw {svgPath}");
            return 1;
        }
        foreach (var size in IconSizes)
        {
            using var bitmap = new SkiaSharp.SKBitmap(size, size, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
            using (var canvas = new SkiaSharp.SKCanvas(bitmap))
            {
                canvas.Clear(SkiaSharp.SKColors.Transparent);
                // Each axis is scaled on its own to fill the square: a 512×256 picture at size 128
                // gets factors 0.25 and 0.5, so art that is not square is stretched.
                canvas.Scale(size / picture.CullRect.Width, size / picture.CullRect.Height);
                canvas.DrawPicture(picture);
            }
            var folder = Path.Combine(outputFolder, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, "plumtide.png"), png.ToArray());
            output.WriteLine($"{size}x{size}: {Path.Combine(folder, "plumtide.png")}");
        }
        return 0;
    }

    /// <summary>
    /// Accepts plain digits only: a missing argument, "0", "-4", "+8" or a number too large for an
    /// int silently gives the fallback.
    /// </summary>
    private static int Number(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : fallback;

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2: the third of five values, or the upper of
    /// the two middle ones for an even count. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
