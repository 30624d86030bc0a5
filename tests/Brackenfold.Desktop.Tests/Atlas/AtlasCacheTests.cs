/*
 * Checks the cache that lets AtlasBuilder skip rasterizing when the art has not changed. The tests
 * build once to fill a scratch cache folder, then alter the art, the cache file or the folder's
 * contents and build again, with FromCache telling which way the second atlas came. A stale,
 * damaged or unwritable cache may cost time but must still lead to a correct atlas. Each test has
 * its own folders, so a cache file can only come from its own builds.
 */
using Brackenfold.Backend.Raylib.Atlas;

namespace Brackenfold.Desktop.Tests.Atlas;

public class AtlasCacheTests
{
    /// <summary>
    /// Without a list, Log stays null, so these tests also run the builder with no one listening.
    /// </summary>
    private static AtlasBuildOptions Options(TempFolder art, TempFolder cache, List<string>? log = null) =>
        new() { ArtDirectory = art.Path, CacheDirectory = cache.Path, Log = log is null ? null : log.Add };

    /// <summary>
    /// Mixes opaque, half-transparent, sliced and gridded sprites, so that a round trip through the
    /// cache covers pixels, slices and cell regions. The caller owns the folder and must dispose
    /// it.
    /// </summary>
    private static TempFolder SmallArt()
    {
        var art = new TempFolder();
        art.Write("Game/Red.svg", Svg.Square(24, "#FF0000"));
        art.Write("Game/Half.svg", Svg.Square(40, "#00FF00", 0.5));
        art.Write("UI/Frame.svg", Svg.Square(48, "#FFFFFF").Replace("<svg ", "<svg data-slice=\"16 12 16 20\" "));
        art.Write("UI/Big.svg", Svg.Square(64, "#0000FF").Replace("<svg ", "<svg data-cells=\"2x2\" "));
        return art;
    }

    [Fact]
    public void A_second_build_of_the_same_art_comes_from_the_cache_unchanged()
    {
        using var art = SmallArt();
        using var cache = new TempFolder();

        var cold = AtlasBuilder.Build(Options(art, cache));
        var warm = AtlasBuilder.Build(Options(art, cache));

        Assert.False(cold.FromCache);
        Assert.True(warm.FromCache);
        Assert.Equal(cold.Atlas.SourceHash, warm.Atlas.SourceHash);
        // Sorted on both sides because the order of the regions is not part of the promise.
        Assert.Equal(cold.Atlas.Regions.OrderBy(r => r.Key), warm.Atlas.Regions.OrderBy(r => r.Key));
        // The insets keep the order of the data-slice attribute, and Frame is the one sprite in
        // this art that has any.
        Assert.Equal(new SliceInsets(16, 12, 16, 20), warm.Atlas.Slices["UI/Frame"]);
        Assert.Single(warm.Atlas.Slices);
        Assert.Equal(cold.Atlas.Pages.Count, warm.Atlas.Pages.Count);
        for (var p = 0; p < cold.Atlas.Pages.Count; p++)
        {
            Assert.Equal((cold.Atlas.Pages[p].Width, cold.Atlas.Pages[p].Height), (warm.Atlas.Pages[p].Width, warm.Atlas.Pages[p].Height));
            Assert.True(cold.Atlas.Pages[p].RgbaPremultiplied.AsSpan().SequenceEqual(warm.Atlas.Pages[p].RgbaPremultiplied));
        }
    }

    [Fact]
    public void Temporaries_left_by_a_killed_writer_are_removed_and_a_running_writer_keeps_its_own()
    {
        using var art = SmallArt();
        using var cache = new TempFolder();
        // Far above any process number the system hands out, so nobody runs under it.
        var stale = Path.Combine(cache.Path, "atlas-0123.bin.999999999.tmp");
        // Carries the number of the test's own process, which is certainly running, so it stands
        // for a writer still at work.
        var mine = Path.Combine(cache.Path, $"atlas-0123.bin.{Environment.ProcessId}.tmp");
        // With no process number in its name it cannot be tied to a running writer, and it has to
        // go as well.
        var odd = Path.Combine(cache.Path, "atlas-0123.bin.tmp");
        foreach (var file in (string[])[stale, mine, odd]) File.WriteAllBytes(file, new byte[100]);

        // The first build writes the cache and the second finds it there; the running writer's
        // file has to survive both.
        AtlasBuilder.Build(Options(art, cache));
        AtlasBuilder.Build(Options(art, cache));

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(odd));
        Assert.True(File.Exists(mine));
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("add")]
    [InlineData("rename")]
    public void Changed_art_is_built_afresh_and_replaces_the_old_cache(string change)
    {
        using var art = SmallArt();
        using var cache = new TempFolder();
        var first = AtlasBuilder.Build(Options(art, cache)).Atlas;

        // The edit keeps the file's name and length and changes one digit of the colour, and the
        // rename keeps the content, so neither size nor content alone would reveal each change.
        switch (change)
        {
            case "edit": art.Write("Game/Red.svg", Svg.Square(24, "#FF0001")); break;
            case "add": art.Write("Fx/New.svg", Svg.Square(8)); break;
            case "rename": File.Move(System.IO.Path.Combine(art.Path, "Game", "Red.svg"), System.IO.Path.Combine(art.Path, "Game", "Rose.svg")); break;
        }
        var second = AtlasBuilder.Build(Options(art, cache));

        Assert.False(second.FromCache);
        Assert.NotEqual(first.SourceHash, second.Atlas.SourceHash);
        // One file left means that the cache of the former art was removed when the new one was
        // written.
        Assert.Single(Directory.GetFiles(cache.Path));
    }

    /// <summary>
    /// Each row pairs a label with a function that returns a spoiled copy of the cache bytes. The
    /// rows range from a lost half or an empty file to single flipped bits near the start and end,
    /// which leave the length intact and so need a check of the content.
    /// </summary>
    public static IEnumerable<object[]> Damage()
    {
        yield return ["truncated", (Func<byte[], byte[]>)(b => b[..(b.Length / 2)])];
        yield return ["empty", (Func<byte[], byte[]>)(_ => [])];
        yield return ["garbage", (Func<byte[], byte[]>)(b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 31)).ToArray())];
        yield return ["pixel bit flipped", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[^10] ^= 0x40; return c; })];
        yield return ["header bit flipped", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[3] ^= 0x01; return c; })];
        yield return ["page size blown up", (Func<byte[], byte[]>)BlowUpFirstPage];
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_is_logged_and_rebuilt(string damage, Func<byte[], byte[]> spoil)
    {
        using var art = SmallArt();
        using var cache = new TempFolder();
        var good = AtlasBuilder.Build(Options(art, cache)).Atlas;
        // Single also asserts that the build left exactly one file, with no temporary beside it.
        var file = Directory.GetFiles(cache.Path).Single();
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));
        var log = new List<string>();

        var rebuilt = AtlasBuilder.Build(Options(art, cache, log));

        Assert.False(rebuilt.FromCache, damage);
        Assert.Contains(log, l => l.Contains("damaged", StringComparison.Ordinal));
        // The spoiled file must not leak into the result: the first page has to match the one
        // built before the damage.
        Assert.True(good.Pages[0].RgbaPremultiplied.AsSpan().SequenceEqual(rebuilt.Atlas.Pages[0].RgbaPremultiplied));
        // The rebuild writes a sound cache again.
        Assert.True(AtlasBuilder.Build(Options(art, cache)).FromCache);
    }

    [Fact]
    public void An_unwritable_cache_folder_only_costs_the_cache()
    {
        using var art = SmallArt();
        using var blocker = new TempFolder();
        // An ordinary file stands where the cache folder should be, so writing fails even for a
        // user with full rights, which a permission-based setup could not ensure.
        var notAFolder = blocker.Write("file-in-the-way", "x");
        var log = new List<string>();

        var result = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = art.Path, CacheDirectory = notAFolder, Log = log.Add });

        Assert.True(result.Atlas.Contains("Game/Red"));
        Assert.Contains(log, l => l.Contains("Could not write", StringComparison.Ordinal));
    }

    // Claims a 16384×16384 first page while the file stays otherwise intact: the reader must notice
    // before it sets aside a gigabyte for it.
    private static byte[] BlowUpFirstPage(byte[] bytes)
    {
        // Reads past the fields before the first page's size instead of using a fixed offset,
        // because the string among them varies in length. These reads must follow the cache
        // format: if a field is added ahead of the size, the wrong bytes get overwritten.
        using var input = new MemoryStream(bytes);
        using var reader = new BinaryReader(input);
        reader.ReadBytes(8);
        reader.ReadInt32();
        reader.ReadString();
        reader.ReadInt32();
        var at = (int)input.Position;
        var copy = (byte[])bytes.Clone();
        // The two sizes are neighbouring four-byte integers; together they claim 16384 * 16384 * 4
        // bytes, exactly 1 GiB.
        BitConverter.GetBytes(16384).CopyTo(copy, at);
        BitConverter.GetBytes(16384).CopyTo(copy, at + 4);
        return copy;
    }
}
