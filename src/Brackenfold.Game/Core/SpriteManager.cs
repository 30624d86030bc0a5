using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;

namespace Brackenfold.Core;

/// <summary>
/// Sprites a screen picks by name at run time (the wheel's prizes). One per scene: a second copy
/// removes itself, and screens find the one of their world through <see cref="InstanceIn"/>.
/// </summary>
public sealed class SpriteManager : Component
{
    public List<Sprite> sprites = new();
    private readonly Dictionary<string, Sprite> _nameToSprite = new(StringComparer.Ordinal);
    private bool _filled;

    public IReadOnlyDictionary<string, Sprite> nameToSprite { get { Fill(); return _nameToSprite; } }

    public static SpriteManager? InstanceIn(World world) => world.FindObjectOfType<SpriteManager>();

    protected override void Awake()
    {
        var first = World.FindObjectOfType<SpriteManager>();
        if (first != null && first != this) World.Destroy(gameObject);
    }

    protected override void Start() => Fill();

    private void Fill()
    {
        if (_filled) return;
        _filled = true;
        foreach (var s in sprites)
            if (!_nameToSprite.TryAdd(s.name, s)) World.Log.Warning($"SpriteManager: two sprites are named '{s.name}'; the first is kept.");
    }

    /// <summary>The sprite of that name, or null (logged) so a missing picture never stops a screen.</summary>
    public Sprite? GetSprite(string name)
    {
        Fill();
        if (_nameToSprite.TryGetValue(name, out var s)) return s;
        World.Log.Warning($"SpriteManager has no sprite '{name}'.");
        return null;
    }
}
