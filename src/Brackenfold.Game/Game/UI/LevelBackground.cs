using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.UI;

/// <summary>A map background the ruby shop sells: its id, the progress that unlocks it, its price and picture.</summary>
public sealed record ShopSpriteItemConfig(string id, int level, int price, string preview, string _spriteReference);

/// <summary>
/// The painted ground under the map, as the player chose it in the shop ("level_background_id").
/// A scene service: the map's fade waits for it, and it always finishes, with false when the
/// chosen picture cannot be shown (the ground then stays as the map was built).
/// </summary>
public sealed class LevelBackground : Service
{
    public const string Category = "level_backgrounds";
    public const string DefaultId = StoredKeys.DefaultLevelBackgroundId;

    /// <summary>The backgrounds of the shop's "level_backgrounds" category, in catalogue order.</summary>
    public static readonly IReadOnlyList<ShopSpriteItemConfig> BuiltInCatalogue =
    [
        new("background_0", 0, 0, "Map/Background_0", "Map/Background_0"),
        new("background_1", 10, 150, "Map/Background_1", "Map/Background_1"),
        new("background_2", 30, 300, "Map/Background_2", "Map/Background_2"),
        new("background_3", 60, 500, "Map/Background_3", "Map/Background_3"),
    ];

    public IReadOnlyList<ShopSpriteItemConfig> _shopConfig = BuiltInCatalogue;
    public ShopSpriteItemConfig? _itemConfig;
    /// <summary>Every ground image of the map.</summary>
    public readonly List<Image> _images = new();

    public Sprite? LoadedSprite { get; private set; }

    public static Sprite? SpriteOf(World world, string id)
    {
        foreach (var item in BuiltInCatalogue)
            if (item.id == id) return world.Resources.Sprite(item._spriteReference);
        return null;
    }

    protected override void Start()
    {
        try
        {
            InitializeItemConfig();
            CompleteInitialization(InitializeSpriteForImage());
        }
        catch (Exception e)
        {
            World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error initializing level background: {0}", e.Message));
            CompleteInitialization(false);
        }
    }

    public void InitializeItemConfig()
    {
        var id = MapProfile.Of(World)?.Property(StoredKeys.LevelBackgroundId, DefaultId).Value ?? DefaultId;
        _itemConfig = null;
        foreach (var item in _shopConfig)
            if (item.id == id) { _itemConfig = item; break; }
        if (_itemConfig == null) throw new InvalidOperationException($"no background '{id}' in the shop's {Category}");
    }

    public bool InitializeSpriteForImage()
    {
        var sprite = _itemConfig == null ? null : World.Resources.LoadSprite(_itemConfig._spriteReference);
        if (sprite == null)
        {
            World.Log.Warning("Sprite is null");
            return false;
        }
        LoadedSprite = sprite;
        foreach (var image in _images) image.sprite = sprite;
        return true;
    }

    public void ReleaseSprite() => LoadedSprite = null;

    protected override void OnDestroy() => ReleaseSprite();
}

/// <summary>The backgrounds the player's progress has unlocked.</summary>
public sealed class AvailableLevelBackgrounds(IReadOnlyList<ShopSpriteItemConfig> shopConfig)
{
    private readonly IReadOnlyList<ShopSpriteItemConfig> _shopConfig = shopConfig;

    /// <summary>Ids of the backgrounds whose level the player has passed, in catalogue order.</summary>
    public IEnumerable<string> BackgroundIds(Brackenfold.Engine.Storage.IPreferences preferences)
    {
        var current = Math.Max(preferences.GetInt(StoredKeys.NextLevel) - 1, 0);
        foreach (var item in _shopConfig)
            if (item.level <= current) yield return item.id;
    }
}
