using System.Numerics;
using Brackenfold.Backend.Raylib.Atlas;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>The game's art atlas (built from the vector sources, cached on disk) as pages to upload.</summary>
public static class ArtSheet
{
    /// <summary>Builds or loads the atlas; null with a log line when there is no art to show.</summary>
    public static SpriteSheet? Load(string artDirectory, string? cacheDirectory, Action<string> log)
    {
        AtlasBuildResult result;
        try
        {
            result = AtlasBuilder.Build(new AtlasBuildOptions { ArtDirectory = artDirectory, CacheDirectory = cacheDirectory, Log = log });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log($"The art atlas could not be built ({e.Message}); stand-in art is shown.");
            return null;
        }
        return From(result.Atlas);
    }

    public static SpriteSheet From(AtlasImage atlas)
    {
        var pages = atlas.Pages.Select(p => new SheetPage(p.Width, p.Height, p.RgbaPremultiplied)).ToArray();
        var regions = atlas.Regions.ToDictionary(r => r.Key, r => new SheetRegion(r.Value.X, r.Value.Y, r.Value.W, r.Value.H, r.Value.Page), StringComparer.Ordinal);
        // The engine's border runs left, bottom, right, top.
        var info = atlas.Slices.ToDictionary(s => s.Key, s => new SheetSpriteInfo(100f, new Vector4(s.Value.Left, s.Value.Bottom, s.Value.Right, s.Value.Top)), StringComparer.Ordinal);
        return new SpriteSheet(pages, regions, info);
    }
}
