namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>The sprite drawn for a name the atlas lacks: magenta and black, impossible to miss.</summary>
internal static class Placeholder
{
    public const int Size = 32;

    public static RasterSprite Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Squares are 8 pixels wide: (8, 0) gives 1 + 0, odd, so black; (8, 8) gives 2, so
                // magenta.
                var magenta = ((x / 8) + (y / 8)) % 2 == 0;
                var i = (y * Size + x) * 4;
                pixels[i] = magenta ? (byte)255 : (byte)0;
                pixels[i + 1] = 0;
                pixels[i + 2] = magenta ? (byte)255 : (byte)0;
                pixels[i + 3] = 255;
            }
        }
        return new RasterSprite(AtlasImage.MissingSpriteName, Size, Size, pixels, SpriteGrid.Single);
    }
}
