/*
 * Runs AtlasBuilder on scratch folders and on the repository's art, and checks the resulting
 * regions, pixels and logged problems. Tests on scratch art fix exact names and positions, while
 * those on the real art check properties that must hold whatever is drawn: no shared pixels, and a
 * sprite for each name in the manifest. The preview tests pass a built atlas on to AtlasPreview
 * and LevelPreview and decode the pictures they write. No cache folder is set here, so each build
 * starts from the SVG files.
 */
using Brackenfold.Backend.Raylib.Atlas;

namespace Brackenfold.Desktop.Tests.Atlas;

public class AtlasBuilderTests
{
    [Fact]
    public void Sprites_are_named_by_path_and_copied_with_extruded_edges()
    {
        using var art = new TempFolder();
        art.Write("Game/Red.svg", Svg.Square(8, "#FF0000"));
        art.Write("UI/Deep/Blue.svg", Svg.Square(16, "#0000FF"));

        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art.Path, Padding = 2 }).Atlas;

        // The placeholder is part of a healthy atlas as well, so two art files give three names.
        Assert.Equal(["Game/Red", "UI/Deep/Blue", AtlasImage.MissingSpriteName], atlas.Regions.Keys.Order(StringComparer.Ordinal));
        var blue = atlas.Regions["UI/Deep/Blue"];
        // The sprite covers X to X + 15, so X - 2 and X + 17 below are the outermost padding
        // pixels for a padding of 2.
        Assert.Equal((16, 16), (blue.W, blue.H));
        // The padding around a sprite repeats its edge, two pixels out on every side.
        foreach (var (x, y) in new[] { (blue.X - 2, blue.Y - 2), (blue.X + 17, blue.Y + 8), (blue.X + 5, blue.Y + 17), (blue.X + 8, blue.Y + 8) })
            Assert.Equal((0, 0, 255, 255), Pixel(atlas, blue.Page, x, y));
    }

    [Fact]
    public void Built_regions_never_overlap()
    {
        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = ArtFolder.Path }).Atlas;

        // Cell regions lie inside their parent sprite by design and would count as overlaps, so
        // they are left out.
        var whole = atlas.Regions.Where(r => !r.Key.Contains("_Cell", StringComparison.Ordinal)).ToArray();
        for (var i = 0; i < whole.Length; i++)
        {
            var a = whole[i].Value;
            // Each sprite must keep two pixels to the page border, otherwise its padding would
            // fall off the page.
            Assert.True(a.X >= 2 && a.Y >= 2 && a.X + a.W + 2 <= atlas.Pages[a.Page].Width && a.Y + a.H + 2 <= atlas.Pages[a.Page].Height, whole[i].Key);
            for (var j = i + 1; j < whole.Length; j++)
            {
                var b = whole[j].Value;
                // The extra 4 is the padding of both neighbours, two pixels each. A sprite at X =
                // 2 with width 128 reaches 130, so a neighbour beside it may start at 134 but not
                // at 133.
                var overlap = a.Page == b.Page && a.X < b.X + b.W + 4 && b.X < a.X + a.W + 4 && a.Y < b.Y + b.H + 4 && b.Y < a.Y + a.H + 4;
                Assert.False(overlap, $"{whole[i].Key} and {whole[j].Key} share pixels");
            }
        }
    }

    [Fact]
    public void Broken_and_unreadable_files_are_logged_and_draw_as_the_placeholder()
    {
        using var art = new TempFolder();
        art.Write("Game/Good.svg", Svg.Square(8));
        // The first 40 characters end inside the opening svg tag, which leaves malformed XML.
        art.Write("Game/Cut.svg", Svg.Square(8)[..40]);
        File.WriteAllBytes(System.IO.Path.Combine(art.Path, "Game", "Binary.svg"), [0xFF, 0xFE, 0x00, 0xC3]);
        var log = new List<string>();

        var result = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art.Path, Log = log.Add });

        Assert.True(result.Atlas.Contains("Game/Good"));
        Assert.False(result.Atlas.Contains("Game/Cut"));
        // A lookup of the failed name falls back to the placeholder's region instead of throwing,
        // so the game can still draw something.
        Assert.Equal(result.Atlas.Regions[AtlasImage.MissingSpriteName], result.Atlas.GetRegionOrMissing("Game/Cut"));
        Assert.Equal(2, log.Count);
        Assert.Contains(log, l => l.Contains("Game/Cut", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Game/Binary", StringComparison.Ordinal));
        // The same messages, in the same order, must reach both the Log callback and the result's
        // Problems.
        Assert.Equal(log, result.Problems);
    }

    [Fact]
    public void A_missing_art_folder_still_gives_an_atlas_with_the_placeholder()
    {
        var log = new List<string>();
        // The path is only composed, never created, so the builder meets a folder that does not
        // exist.
        var nowhere = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plumtide-no-art-" + Guid.NewGuid().ToString("N"));

        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = nowhere, Log = log.Add }).Atlas;

        Assert.Equal([AtlasImage.MissingSpriteName], atlas.Regions.Keys);
        Assert.Single(log);
    }

    [Fact]
    public void A_grid_sprite_also_names_each_cell_in_reading_order()
    {
        using var art = new TempFolder();
        // Adds the grid attribute to the plain square; 64 pixels in 2 columns and 2 rows make
        // cells of 32, numbered along the top row first.
        art.Write("Game/Big.svg", Svg.Square(64).Replace("<svg ", "<svg data-cells=\"2x2\" "));

        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art.Path }).Atlas;

        var big = atlas.Regions["Game/Big"];
        Assert.Equal(new AtlasRegion(big.X, big.Y, 32, 32, big.Page), atlas.Regions["Game/Big_Cell0"]);
        Assert.Equal(new AtlasRegion(big.X + 32, big.Y, 32, 32, big.Page), atlas.Regions["Game/Big_Cell1"]);
        Assert.Equal(new AtlasRegion(big.X, big.Y + 32, 32, 32, big.Page), atlas.Regions["Game/Big_Cell2"]);
        Assert.Equal(new AtlasRegion(big.X + 32, big.Y + 32, 32, 32, big.Page), atlas.Regions["Game/Big_Cell3"]);
    }

    [Fact]
    public void Every_sprite_the_game_names_is_in_the_atlas()
    {
        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = ArtFolder.Path }).Atlas;
        var required = AtlasManifest.Read(ArtFolder.Path);

        // An empty manifest would make the next check pass without testing anything.
        Assert.NotEmpty(required);
        Assert.Empty(AtlasManifest.Missing(atlas, required));
    }

    [Fact]
    public void Previews_write_readable_pictures()
    {
        using var output = new TempFolder();
        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = ArtFolder.Path }).Atlas;

        AtlasPreview.WriteContactSheet(atlas, System.IO.Path.Combine(output.Path, "sheet.png"), n => n.StartsWith("Game/", StringComparison.Ordinal));
        AtlasPreview.WriteMockBoard(atlas, System.IO.Path.Combine(output.Path, "board.png"));
        // Six tiles fill the 3×2 board. The text mixes the forms the preview has to accept:
        // colours by name and by number, a tile with a blocker, and one that carries a $type.
        const string level = """
            {"width": 3, "height": 2, "availableColors": ["ColorBlock2", 4], "tiles": [
              {"type": "BigBox9"}, {"type": "BigBox9"}, {"type": "RandomBlock", "blockerType": "Ice"},
              {"type": "BigBox9"}, {"type": "BigBox9"}, {"$type": "Brackenfold.Game.Common.BoosterTile", "type": "Dynamite"}]}
            """;
        // The error text doubles as the assertion message, so a failure shows the reason given by
        // the preview.
        Assert.True(LevelPreview.TryWrite(atlas, level, System.IO.Path.Combine(output.Path, "level.png"), out var error), error);

        // The second value is the least width; for the level it is three cells, one per column.
        // The height check below asks for two cells in each picture, which matches the level's two
        // rows.
        foreach (var (png, min) in new[] { ("sheet.png", 500), ("board.png", 500), ("level.png", 3 * LevelPreview.Cell) })
        {
            using var bitmap = SkiaSharp.SKBitmap.Decode(System.IO.Path.Combine(output.Path, png));
            Assert.NotNull(bitmap);
            Assert.True(bitmap.Width >= min && bitmap.Height >= 2 * LevelPreview.Cell, png);
        }
    }

    /// <summary>
    /// In order: one tile where a 2×2 board needs four, no height, an array in place of the object,
    /// and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 2, \"height\": 2, \"tiles\": [{\"type\": \"Ball\"}]}")]
    [InlineData("{\"width\": 2, \"tiles\": []}")]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    public void A_level_preview_of_a_broken_file_says_why(string json)
    {
        var atlas = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = ArtFolder.Path }).Atlas;
        using var output = new TempFolder();

        Assert.False(LevelPreview.TryWrite(atlas, json, System.IO.Path.Combine(output.Path, "x.png"), out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Pixels are stored row by row with four bytes each, so on a page 64 wide (3, 2) starts at
    /// byte (2 * 64 + 3) * 4 = 524. The channels are premultiplied, which leaves fully opaque
    /// colours unchanged.
    /// </summary>
    internal static (int R, int G, int B, int A) Pixel(AtlasImage atlas, int page, int x, int y)
    {
        var p = atlas.Pages[page];
        var i = (y * p.Width + x) * 4;
        return (p.RgbaPremultiplied[i], p.RgbaPremultiplied[i + 1], p.RgbaPremultiplied[i + 2], p.RgbaPremultiplied[i + 3]);
    }
}
