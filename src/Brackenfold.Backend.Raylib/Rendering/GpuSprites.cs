using System.Numerics;
using Brackenfold.Engine.Rendering;
using Raylib_cs;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>
/// A sprite's place on an uploaded page, with its texture coordinates worked out once.
/// <see cref="Opaque"/>: every pixel of it is fully opaque, so it can be drawn without blending.
/// </summary>
public readonly record struct GpuRegion(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height, bool Opaque = false);

/// <summary>
/// The sprite pages on the graphics card. Each sheet's pages become textures; each region becomes
/// a <see cref="Sprite"/> in the game's catalogue whose <see cref="Sprite.atlasIndex"/> points back
/// here, so drawing needs no name lookups.
/// </summary>
public sealed class GpuSprites : IDisposable
{
    private readonly List<Texture2D> _textures = new();
    private readonly List<GpuRegion> _regions = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public const string MissingSprite = Atlas.AtlasImage.MissingSpriteName;

    public int TextureCount => _textures.Count;

    /// <summary>
    /// Uploads the sheet's pages and adds its sprites; a later sheet wins a name clash. The pages'
    /// pixels are let go afterwards: the card holds them.
    /// </summary>
    public void Add(SpriteSheet sheet, SpriteCatalog catalog, float defaultPixelsPerUnit = 100f)
    {
        var pageTextures = new uint[sheet.Pages.Count];
        for (var p = 0; p < sheet.Pages.Count; p++) pageTextures[p] = Upload(sheet.Pages[p]);
        Register(sheet, pageTextures, catalog, defaultPixelsPerUnit);
        for (var p = 0; p < sheet.Pages.Count; p++) sheet.Pages[p].ReleasePixels();
    }

    // Stand-in texture numbers for pages not yet on the card, far above any the driver hands out.
    private const uint AheadBase = 0xF0000000;
    private readonly List<(SpriteSheet Sheet, uint[] Ahead)> _ahead = new();

    /// <summary>
    /// Adds the sheet's sprites before there is a window to upload its pages to (on a worker, while
    /// the window opens), so scenes can be built against them; <see cref="UploadAhead"/> puts the pages
    /// on the card later. Nothing may draw in between.
    /// </summary>
    public void RegisterAhead(SpriteSheet sheet, SpriteCatalog catalog, float defaultPixelsPerUnit = 100f)
    {
        var first = AheadBase + (uint)_ahead.Sum(a => a.Ahead.Length);
        var ahead = new uint[sheet.Pages.Count];
        for (var p = 0; p < ahead.Length; p++) ahead[p] = first + (uint)p;
        Register(sheet, ahead, catalog, defaultPixelsPerUnit);
        _ahead.Add((sheet, ahead));
    }

    /// <summary>Uploads the pages of the sheets registered ahead and points their sprites at them (the window's thread).</summary>
    public void UploadAhead()
    {
        var actual = new Dictionary<uint, uint>();
        foreach (var (sheet, ahead) in _ahead)
        {
            for (var p = 0; p < sheet.Pages.Count; p++) actual[ahead[p]] = Upload(sheet.Pages[p]);
            for (var p = 0; p < sheet.Pages.Count; p++) sheet.Pages[p].ReleasePixels();
        }
        _ahead.Clear();
        for (var i = 0; i < _regions.Count; i++)
            if (actual.TryGetValue(_regions[i].Texture, out var texture)) _regions[i] = _regions[i] with { Texture = texture };
    }

    private unsafe uint Upload(SheetPage page)
    {
        fixed (byte* data = page.RgbaPremultiplied)
        {
            var image = new Image
            {
                Data = data,
                Width = page.Width,
                Height = page.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            _textures.Add(texture);
            return texture.Id;
        }
    }

    /// <summary>Adds the sheet's sprites for pages already on the card (tests pass made-up texture numbers).</summary>
    public void Register(SpriteSheet sheet, IReadOnlyList<uint> pageTextures, SpriteCatalog catalog, float defaultPixelsPerUnit = 100f)
    {
        foreach (var (name, r) in sheet.Regions)
        {
            if (r.Page < 0 || r.Page >= sheet.Pages.Count) continue;
            var page = sheet.Pages[r.Page];
            var region = new GpuRegion(pageTextures[r.Page],
                r.X / (float)page.Width, r.Y / (float)page.Height,
                (r.X + r.Width) / (float)page.Width, (r.Y + r.Height) / (float)page.Height,
                r.Width, r.Height, IsOpaque(page, r));
            var index = _regions.Count;
            _regions.Add(region);
            _byName[name] = index;
            var info = sheet.Info.TryGetValue(name, out var i) ? i : new SheetSpriteInfo(defaultPixelsPerUnit, Vector4.Zero);
            var sprite = new Sprite(name, r.Width, r.Height, info.PixelsPerUnit > 0 ? info.PixelsPerUnit : defaultPixelsPerUnit, border: info.Border)
            {
                atlasIndex = index,
            };
            catalog.Add(sprite);
        }
    }

    // Looked at once while the page's pixels are still at hand; the padding repeats the edge, so
    // filtering at the rim of an opaque sprite stays opaque too.
    private static bool IsOpaque(SheetPage page, SheetRegion r)
    {
        var pixels = page.RgbaPremultiplied;
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > page.Width || r.Y + r.Height > page.Height
            || pixels.Length < page.Width * page.Height * 4) return false;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            var row = (y * page.Width + r.X) * 4;
            for (var x = 0; x < r.Width; x++)
                if (pixels[row + x * 4 + 3] != 255) return false;
        }
        return true;
    }

    /// <summary>The region a sprite draws from; sprites made by game code (placeholders) fall back by name.</summary>
    public bool TryGet(Sprite sprite, out GpuRegion region)
    {
        var index = sprite.atlasIndex;
        if (index < 0 || index >= _regions.Count)
        {
            // A name the atlas lacks draws as its loud "missing" picture, so the gap is seen and fixed.
            if (!_byName.TryGetValue(sprite.name, out index) && !_byName.TryGetValue(MissingSprite, out index))
            {
                region = default;
                return false;
            }
            sprite.atlasIndex = index;
        }
        region = _regions[index];
        return true;
    }

    public bool TryGet(string name, out GpuRegion region)
    {
        if (_byName.TryGetValue(name, out var index))
        {
            region = _regions[index];
            return true;
        }
        region = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        _regions.Clear();
        _byName.Clear();
    }
}
