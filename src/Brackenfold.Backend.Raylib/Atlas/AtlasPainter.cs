/*
 * Converts each atlas page to a Skia image once, in the constructor, and Draw then scales a named
 * region into the target, using the placeholder for an unknown name.
 */
using SkiaSharp;

namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>The atlas pages as Skia images, so preview pictures can draw sprites by name.</summary>
internal sealed class AtlasPainter : IDisposable
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private readonly AtlasImage _atlas;

    public AtlasPainter(AtlasImage atlas)
    {
        _atlas = atlas;
        Pages = atlas.Pages.Select(AtlasPreview.PageImage).ToArray();
    }

    public SKImage[] Pages { get; }

    public void Draw(SKCanvas canvas, string name, SKRect dst)
    {
        var r = _atlas.GetRegionOrMissing(name);
        canvas.DrawImage(Pages[r.Page], SKRect.Create(r.X, r.Y, r.W, r.H), dst, Sampling);
    }

    public void Dispose()
    {
        // Callers may borrow Pages, but the images are released here.
        foreach (var page in Pages) page.Dispose();
    }
}
