/*
 * Runs SoundBank.Load against real folders under a temporary root, with a recipe folder that the
 * constructor fills and a cache folder beside it. Each call to Load makes a new bank and a new
 * cache object, so two loads can share results only through the files on disk. Tests change the
 * recipe or the cache file between loads and compare samples, log lines and write times.
 */
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Engine.Tests.Audio;

/// <summary>Sounds rendered once are read back while their recipe stays the same, and rendered again when it changes or the file is damaged.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests from meeting in one folder, as xUnit makes a new instance of the
    /// class for each test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plumtide-sound-cache-" + Guid.NewGuid().ToString("N"));
    private string Recipes => Path.Combine(_root, "recipes");
    private string Cache => Path.Combine(_root, "cache");

    public SoundCacheTests()
    {
        Directory.CreateDirectory(Recipes);
        WriteRecipe(900);
    }

    /// <summary>
    /// A file still in use must not turn a passed test into a failed one, so an IOException during
    /// clean-up is dropped.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private void WriteRecipe(int freq) => File.WriteAllText(Path.Combine(Recipes, "Pop.json"),
        $$"""{ "layers": [ { "wave": "sine", "freq": {{freq}}, "length": 0.05, "release": 0.02 } ], "pitchVariants": [2] }""");

    private (SoundBank Bank, List<string> Log) Load()
    {
        var log = new List<string>();
        return (SoundBank.Load(Recipes, ["Pop"], log.Add, cache: new SoundCache(Cache)), log);
    }

    /// <summary>
    /// Single throws unless there is exactly one cache file, so it also checks that both variants
    /// share a file.
    /// </summary>
    private string CacheFile => Directory.GetFiles(Cache, "*.pcm").Single();

    [Fact]
    public void A_sound_is_read_back_as_rendered_until_its_recipe_changes()
    {
        var (first, log) = Load();
        Assert.Empty(log);
        var written = File.GetLastWriteTimeUtc(CacheFile);
        var (second, _) = Load();
        Assert.Equal(first.Variants("Pop").Select(c => (c.Name, c.Channels, c.SampleRate)), second.Variants("Pop").Select(c => (c.Name, c.Channels, c.SampleRate)));
        for (var v = 0; v < 2; v++) Assert.Equal(first.Variants("Pop")[v].Samples, second.Variants("Pop")[v].Samples);
        // Equal samples alone would also come from rendering twice; the unchanged write time shows
        // that the second load did not write the file again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(CacheFile));

        WriteRecipe(300);
        var (changed, _) = Load();
        Assert.NotEqual(first.Variants("Pop")[0].Samples, changed.Variants("Pop")[0].Samples);
        // Compares with a render that bypasses the cache, at the default rate because Load passes
        // none.
        Assert.Equal(SoundBank.Render("Pop", SoundRecipeLoader.LoadFile(Path.Combine(Recipes, "Pop.json"), "Pop", _ => { }), SoundSynth.DefaultSampleRate, _ => { })[0].Samples,
            changed.Variants("Pop")[0].Samples);
    }

    [Theory]
    [InlineData("one sample flipped")]
    [InlineData("cut short")]
    [InlineData("emptied")]
    public void A_damaged_cache_file_is_rendered_again_without_a_fuss(string damage)
    {
        var (good, _) = Load();
        var bytes = File.ReadAllBytes(CacheFile);
        // Flipping one bit of byte 200 keeps the file's length, so a length check alone would not
        // notice it.
        bytes = damage switch
        {
            "one sample flipped" => [.. bytes[..200], (byte)(bytes[200] ^ 0x40), .. bytes[201..]],
            "cut short" => bytes[..(bytes.Length / 2)],
            _ => [],
        };
        File.WriteAllBytes(CacheFile, bytes);

        var (again, log) = Load();
        Assert.Empty(log);
        Assert.Equal(good.Variants("Pop")[0].Samples, again.Variants("Pop")[0].Samples);
        // Reads the entry directly, under a key made from the recipe's bytes and the sample rate,
        // to show that the damaged file was replaced by a readable one.
        Assert.NotNull(new SoundCache(Cache).TryRead("Pop", SoundCache.Key(File.ReadAllBytes(Path.Combine(Recipes, "Pop.json")), SoundSynth.DefaultSampleRate)));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_only_costs_a_log_line()
    {
        Directory.CreateDirectory(_root);
        // A file at the cache path keeps the folder from being created, so the write fails while
        // the sound must still be delivered.
        File.WriteAllText(Cache, "a file where the folder should be");
        var (bank, log) = Load();
        Assert.NotEmpty(bank.Variants("Pop")[0].Samples);
        Assert.Contains(log, l => l.Contains("could not be cached", StringComparison.Ordinal));
    }
}
