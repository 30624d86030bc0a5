using System.Numerics;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>One packed page: premultiplied RGBA, row by row from the top.</summary>
public sealed class SheetPage(int Width, int Height, byte[] RgbaPremultiplied)
{
    public int Width { get; } = Width;
    public int Height { get; } = Height;
    public byte[] RgbaPremultiplied { get; private set; } = RgbaPremultiplied;

    /// <summary>Whether the pixels are still in memory; once on the card they are let go.</summary>
    public bool HasPixels => RgbaPremultiplied.Length > 0;

    /// <summary>Lets the pixels go: the art page alone is tens of megabytes the card already holds.</summary>
    public void ReleasePixels() => RgbaPremultiplied = [];
}

/// <summary>Where a sprite sits on its page, in pixels.</summary>
public readonly record struct SheetRegion(int X, int Y, int Width, int Height, int Page);

/// <summary>What the game needs to know about a sprite beyond its pixels.</summary>
public readonly record struct SheetSpriteInfo(float PixelsPerUnit, Vector4 Border);

/// <summary>
/// Pages of sprites ready to upload, whoever packed them: the art atlas built from the vector
/// sources, or the small generated sheet the window always carries for plain fills.
/// </summary>
public sealed class SpriteSheet
{
    public SpriteSheet(IReadOnlyList<SheetPage> pages, IReadOnlyDictionary<string, SheetRegion> regions,
        IReadOnlyDictionary<string, SheetSpriteInfo>? info = null)
    {
        Pages = pages;
        Regions = regions;
        Info = info ?? new Dictionary<string, SheetSpriteInfo>();
    }

    public IReadOnlyList<SheetPage> Pages { get; }
    public IReadOnlyDictionary<string, SheetRegion> Regions { get; }
    public IReadOnlyDictionary<string, SheetSpriteInfo> Info { get; }
}
