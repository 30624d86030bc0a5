namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// One texture page of the atlas. Pixels are RGBA8, row-major from the top-left, and
/// premultiplied by alpha (that is how Skia rasterises, and keeping them so avoids dark
/// fringes when the GPU filters between a sprite and its transparent surroundings).
/// Draw them with premultiplied-alpha blending (src × 1 + dst × (1 − src.a)).
/// </summary>
public sealed class AtlasPage
{
    public AtlasPage(int width, int height, byte[] rgbaPremultiplied)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgbaPremultiplied.Length != (long)width * height * 4)
            throw new ArgumentException("pixel buffer does not match the page size", nameof(rgbaPremultiplied));
        Width = width;
        Height = height;
        RgbaPremultiplied = rgbaPremultiplied;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] RgbaPremultiplied { get; }
}
