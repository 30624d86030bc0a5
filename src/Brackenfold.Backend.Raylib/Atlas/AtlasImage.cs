namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// The packed sprites of the game: one or a few RGBA pages (premultiplied alpha, see
/// <see cref="AtlasPage"/>) and the region of every sprite by name. A sprite's name is its SVG
/// path under the art folder without the extension, with forward slashes ("Game/Block1").
/// </summary>
public sealed class AtlasImage
{
    /// <summary>A loud magenta checker that every lookup of an unknown name falls back to.</summary>
    public const string MissingSpriteName = "_missing";

    private readonly Dictionary<string, AtlasRegion> _regions;
    private readonly Dictionary<string, SliceInsets> _slices;

    public AtlasImage(IReadOnlyList<AtlasPage> pages, IReadOnlyDictionary<string, AtlasRegion> regions, string sourceHash,
        IReadOnlyDictionary<string, SliceInsets>? slices = null)
    {
        if (pages.Count == 0) throw new ArgumentException("an atlas needs at least one page", nameof(pages));
        Pages = pages;
        _regions = new Dictionary<string, AtlasRegion>(regions, StringComparer.Ordinal);
        if (!_regions.ContainsKey(MissingSpriteName))
            throw new ArgumentException($"an atlas needs its \"{MissingSpriteName}\" placeholder", nameof(regions));
        _slices = slices is null ? new(StringComparer.Ordinal) : new Dictionary<string, SliceInsets>(slices, StringComparer.Ordinal);
        SourceHash = sourceHash;
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    public IReadOnlyDictionary<string, AtlasRegion> Regions => _regions;

    /// <summary>Nine-slice insets of the sprites that declare them (popup frames, buttons, bars).</summary>
    public IReadOnlyDictionary<string, SliceInsets> Slices => _slices;

    /// <summary>Hex content hash of the art the atlas was built from; also names its cache file.</summary>
    public string SourceHash { get; }

    /// <summary>Width of the first page; most builds need only one.</summary>
    public int Width => Pages[0].Width;

    public int Height => Pages[0].Height;

    public byte[] RgbaPremultiplied => Pages[0].RgbaPremultiplied;

    public bool Contains(string name) => _regions.ContainsKey(name);

    public bool TryGetRegion(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    /// <summary>
    /// The sprite's region, or the placeholder's when the name is unknown, so that a missing
    /// or broken sprite shows up on screen instead of stopping the game.
    /// </summary>
    public AtlasRegion GetRegionOrMissing(string name) =>
        _regions.TryGetValue(name, out var region) ? region : _regions[MissingSpriteName];
}
