using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.Shop.Backgrounds;

/// <summary>
/// The painted ground under the map, as the player chose it in the shop ("level_background_id").
/// A scene service: the map's fade waits for it, and it always finishes, with false when the
/// chosen picture cannot be shown (the ground then stays as the map was built). A choice made in
/// the shop while the map is open repaints the ground at once.
/// </summary>
public sealed class LevelBackground : Service
{
    public const string Category = ShopConfig.BackgroundsCategory;
    public const string DefaultId = ShopConfig.DefaultBackgroundId;

    public ShopConfig? _shopConfig;
    public ShopSpriteItemConfig? _itemConfig;
    /// <summary>Every ground image of the map.</summary>
    public readonly List<Image> _images = new();

    private ProfileProperty<string>? _chosen;

    public Sprite? LoadedSprite { get; private set; }

    /// <summary>The full-size picture of a background of the catalogue, or null for an id it does not have.</summary>
    public static Sprite? SpriteOf(World world, string id) =>
        ShopConfig.In(world).ItemConfig(Category, id) is ShopSpriteItemConfig item ? world.Resources.Sprite(item._spriteReference) : null;

    private Profile? Owner => World.Services.Get<Profile>() is { IsLoaded: true } p ? p : null;

    protected override void Start() => CompleteInitialization(Show());

    protected override void OnEnable()
    {
        if (Owner is not { } profile) return;
        _chosen = profile.Property(StoredKeys.LevelBackgroundId, DefaultId);
        _chosen.Changed += OnChosen;
    }

    protected override void OnDisable()
    {
        if (_chosen != null) _chosen.Changed -= OnChosen;
        _chosen = null;
    }

    private void OnChosen(string _) => Show();

    // Logs and keeps the ground as it is on any failure: the map must open whatever the save holds.
    private bool Show()
    {
        try
        {
            InitializeItemConfig();
            return InitializeSpriteForImage();
        }
        catch (Exception e)
        {
            World.Log.Error(string.Format(CultureInfo.InvariantCulture, "Error initializing level background: {0}", e.Message));
            return false;
        }
    }

    public void InitializeItemConfig()
    {
        _shopConfig ??= ShopConfig.In(World);
        var id = Owner?.Property(StoredKeys.LevelBackgroundId, DefaultId).Value ?? DefaultId;
        _itemConfig = _shopConfig.ItemConfig(Category, id) as ShopSpriteItemConfig
            ?? throw new InvalidOperationException($"no background '{id}' in the shop's {Category}");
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
