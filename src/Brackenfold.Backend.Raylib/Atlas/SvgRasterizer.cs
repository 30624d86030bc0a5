using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>A sprite rasterised to premultiplied RGBA8 at the size its SVG declares.</summary>
public sealed record RasterSprite(string Name, int Width, int Height, byte[] Pixels, SpriteGrid Grid, SliceInsets? Slice = null);

/// <summary>
/// A sprite drawn as one picture but used in equal cells (the 2×2 box): its SVG root carries
/// data-cells="COLUMNSxROWS", and the atlas also names each cell "{name}_Cell{i}" row-major.
/// </summary>
public readonly record struct SpriteGrid(int Columns, int Rows)
{
    public static SpriteGrid Single => new(1, 1);

    public bool IsSingle => Columns == 1 && Rows == 1;
}

/// <summary>
/// Nine-slice insets in pixels, declared on the SVG root as data-slice="LEFT TOP RIGHT BOTTOM":
/// the corners keep their size and the edges and centre stretch when the sprite is drawn larger.
/// </summary>
public readonly record struct SliceInsets(int Left, int Top, int Right, int Bottom);

public static class SvgRasterizer
{
    /// <summary>Largest side an art file may declare; anything bigger is a typo, not a sprite.</summary>
    public const int MaxSide = 2048;

    /// <summary>
    /// Rasterises one SVG document. Returns null with a reason when the text is not a usable
    /// SVG (unreadable XML, no positive integer width and height, nothing Skia can draw).
    /// </summary>
    public static RasterSprite? TryRasterize(string name, string svgText, out string? error)
    {
        error = null;
        if (!TryReadRoot(svgText, out var width, out var height, out var grid, out var slice, out error))
            return null;

        try
        {
            using var svg = new SKSvg();
            using var picture = svg.FromSvg(svgText);
            if (picture is null)
            {
                error = "Skia could not build a picture from it";
                return null;
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var pixels = new byte[info.BytesSize];
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes);
                    if (surface is null)
                    {
                        error = "could not create a drawing surface";
                        return null;
                    }
                    var canvas = surface.Canvas;
                    canvas.Clear(SKColors.Transparent);
                    var cull = picture.CullRect;
                    if (cull.Width > 0 && cull.Height > 0)
                        canvas.Scale(width / cull.Width, height / cull.Height);
                    canvas.DrawPicture(picture);
                    canvas.Flush();
                }
            }
            return new RasterSprite(name, width, height, pixels, grid, slice);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static bool TryReadRoot(string svgText, out int width, out int height, out SpriteGrid grid, out SliceInsets? slice, out string? error)
    {
        width = height = 0;
        grid = SpriteGrid.Single;
        slice = null;
        error = null;
        try
        {
            // Our art never needs a DTD; refusing one here keeps entity tricks away from the SVG parser.
            using var reader = XmlReader.Create(new StringReader(svgText),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg")
            {
                error = "the root element is not <svg>";
                return false;
            }
            if (!TryPixels(reader.GetAttribute("width"), out width) || !TryPixels(reader.GetAttribute("height"), out height))
            {
                error = $"width and height must be whole pixels between 1 and {MaxSide}";
                return false;
            }
            var cells = reader.GetAttribute("data-cells");
            if (cells is not null)
            {
                var parts = cells.Split('x');
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var columns)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rows)
                    || columns < 1 || rows < 1 || width % columns != 0 || height % rows != 0)
                {
                    error = $"data-cells \"{cells}\" must be COLUMNSxROWS and divide the size evenly";
                    return false;
                }
                grid = new SpriteGrid(columns, rows);
            }
            var insets = reader.GetAttribute("data-slice");
            if (insets is not null)
            {
                var parts = insets.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var values = new int[4];
                if (parts.Length != 4 || !parts.Select((t, i) => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out values[i])).All(ok => ok)
                    || values[0] + values[2] > width || values[1] + values[3] > height)
                {
                    error = $"data-slice \"{insets}\" must be four whole insets \"LEFT TOP RIGHT BOTTOM\" that fit the sprite";
                    return false;
                }
                slice = new SliceInsets(values[0], values[1], values[2], values[3]);
            }
            // Read to the end so that a file cut short is caught here rather than drawn half.
            while (reader.Read()) { }
            return true;
        }
        catch (XmlException ex)
        {
            error = "not well-formed XML: " + ex.Message;
            return false;
        }
    }

    private static bool TryPixels(string? text, out int value)
    {
        value = 0;
        if (text is null) return false;
        var trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.Ordinal)) trimmed = trimmed[..^2];
        if (!double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        if (d < 1 || d > MaxSide || Math.Abs(d - Math.Round(d)) > 1e-6) return false;
        value = (int)Math.Round(d);
        return true;
    }
}
