using BenchmarkDotNet.Attributes;
using Brackenfold.Backend.Raylib.Atlas;

namespace Brackenfold.Bench;

/// <summary>
/// Atlas start-up cost: cold is a start after the art changed (rasterise every SVG on all cores
/// and pack, without writing the cache); warm is every other start (hash the art, read the cache).
/// </summary>
[MemoryDiagnoser]
public class AtlasBenchmarks
{
    private string _art = "";
    private string _cache = "";

    [GlobalSetup]
    public void Setup()
    {
        _art = FindArt();
        _cache = Path.Combine(Path.GetTempPath(), "plumtide-atlas-bench-" + Environment.ProcessId);
        AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = _art, CacheDirectory = _cache });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
    }

    [Benchmark]
    public AtlasImage Cold() => AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = _art }).Atlas;

    [Benchmark]
    public AtlasImage Warm() => AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = _art, CacheDirectory = _cache }).Atlas;

    internal static string FindArt()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackenfold.slnx")))
                return Path.Combine(dir.FullName, "content", "art");
        throw new DirectoryNotFoundException("no Brackenfold.slnx above the benchmark");
    }
}
