using System.Numerics;

namespace Brackenfold.Engine.Rendering;

/// <summary>
/// A named image in the atlas. Size is in pixels; the pivot is normalised (0.5, 0.5 = centre).
/// The backend maps the name to a texture region; logic only needs the size.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.border = border;
    }

    public string name { get; }
    public float width { get; }
    public float height { get; }
    public float pixelsPerUnit { get; }
    public Vector2 pivot { get; }
    /// <summary>Nine-slice insets in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    /// <summary>Backend's handle for the texture region; set when the atlas is uploaded.</summary>
    public int atlasIndex { get; set; } = -1;

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}

/// <summary>
/// Sprites by name. Headless runs fill it from the art folder's declared sizes; the window fills
/// it from the packed atlas. A missing name yields null so callers can fall back.
/// </summary>
public sealed class SpriteCatalog
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public int Count => _sprites.Count;
    public IEnumerable<Sprite> All => _sprites.Values;

    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;

    public Sprite? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Returns the sprite, or a logged stand-in of the usual piece size, so a missing picture shows
    /// as a visible gap instead of stopping a scene.
    /// </summary>
    public Sprite GetOrPlaceholder(string name, Action<string>? log = null)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        log?.Invoke($"Sprite '{name}' is missing; using a placeholder.");
        s = new Sprite(name, 128, 128);
        _sprites[name] = s;
        return s;
    }
}
