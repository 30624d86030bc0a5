using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Engine;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Shop.Backgrounds;

/// <summary>What something costs: an amount of one currency ("ruby" is the only one the shop takes).</summary>
public sealed class ResourceConfig
{
    public const string Ruby = "ruby";

    [JsonPropertyName("id")] public string id { get; set; } = Ruby;
    [JsonPropertyName("amount")] public int amount { get; set; }
}

/// <summary>One thing the shop sells: bought once, unlocked by progress.</summary>
public class ShopItemConfig
{
    public string id { get; set; } = "";
    /// <summary>The sprite shown on the shop's card.</summary>
    public string preview { get; set; } = "";
    /// <summary>None for a free item.</summary>
    public ResourceConfig? price { get; set; }
    /// <summary>The level from which the item can be bought (compared with the last level beaten).</summary>
    public int level { get; set; }

    public int Price => price?.amount ?? 0;
}

/// <summary>A shop item with a full-size picture of its own: a map background.</summary>
public sealed class ShopSpriteItemConfig : ShopItemConfig
{
    /// <summary>The sprite the map paints its ground with.</summary>
    public string _spriteReference { get; set; } = "";
}

public sealed class ShopCategoryConfig
{
    public string id { get; set; } = "";
    public string icon { get; set; } = "";
    public IReadOnlyList<ShopItemConfig> items { get; set; } = [];
}

/// <summary>
/// The ruby shop's catalogue as designers write it in "shop_catalogue": tabs in order, each with
/// its items in order. The map's backgrounds are the items of <see cref="BackgroundsCategory"/>.
/// </summary>
public sealed partial class ShopConfig
{
    public const string ResourcesPath = "shop_catalogue";
    public const string BackgroundsCategory = "level_backgrounds";
    public const string DefaultBackgroundId = Core.StoredKeys.DefaultLevelBackgroundId;

    public IReadOnlyList<ShopCategoryConfig> categories { get; set; } = [];

    /// <summary>The items of the first category with that id; none when there is no such category.</summary>
    public IReadOnlyList<ShopItemConfig> ItemConfigs(string categoryId)
    {
        foreach (var category in categories)
            if (category.id == categoryId) return category.items;
        return [];
    }

    public ShopItemConfig? ItemConfig(string categoryId, string itemId)
    {
        foreach (var item in ItemConfigs(categoryId))
            if (item.id == itemId) return item;
        return null;
    }

    /// <summary>The catalogue of a world, read once.</summary>
    public static ShopConfig In(World world) => world.Services.GetOrAdd(world, static w => Load(w.Resources.Texts, w.Log));

    /// <summary>
    /// What the game needs with no readable catalogue: the free first background, owned and in use
    /// from the start, so the map still has its ground and the shop a card to show.
    /// </summary>
    public static ShopConfig Fallback() => new()
    {
        categories =
        [
            new ShopCategoryConfig
            {
                id = BackgroundsCategory,
                icon = "UI/ShopBackgrounds",
                items = [new ShopSpriteItemConfig { id = DefaultBackgroundId, preview = "Map/Background_0", _spriteReference = "Map/Background_0" }],
            },
        ],
    };

    /// <summary>Reads the catalogue; entries that make no sense are left out with a warning, a damaged file falls back with an error.</summary>
    public static ShopConfig Load(ITextSource texts, ILog log)
    {
        var text = texts.LoadText(ResourcesPath);
        if (text == null)
        {
            log.Error($"Shop: no catalogue '{ResourcesPath}'; the shop offers only the first background.");
            return Fallback();
        }
        try
        {
            var read = JsonSerializer.Deserialize(text, GameRecordsJson.Info<CatalogueFile>(FileOptions));
            if (read?.categories == null) throw new JsonException("no categories");
            var problems = new List<string>();
            var categories = new List<ShopCategoryConfig>();
            foreach (var c in read.categories)
            {
                if (c == null || string.IsNullOrEmpty(c.id)) { problems.Add("a category without an id"); continue; }
                var items = new List<ShopItemConfig>();
                foreach (var i in c.items ?? [])
                    if (Item(c.id, i, items, problems) is { } item) items.Add(item);
                categories.Add(new ShopCategoryConfig { id = c.id, icon = c.icon ?? "", items = items });
            }
            foreach (var p in problems) log.Warning("Shop: " + p + "; left out.");
            return new ShopConfig { categories = categories };
        }
        catch (JsonException e)
        {
            log.Error($"Shop: the catalogue '{ResourcesPath}' could not be read ({e.Message}); the shop offers only the first background.");
            return Fallback();
        }
    }

    private static ShopItemConfig? Item(string category, ItemEntry? i, List<ShopItemConfig> taken, List<string> problems)
    {
        if (i == null || string.IsNullOrEmpty(i.id)) { problems.Add($"an item without an id in '{category}'"); return null; }
        if (taken.Any(t => t.id == i.id)) { problems.Add($"a second item '{i.id}' in '{category}'"); return null; }
        if (i.level < 0 || i.price is { amount: < 0 }) { problems.Add($"item '{i.id}' has a negative level or price"); return null; }
        if (i.price != null && i.price.id != ResourceConfig.Ruby) { problems.Add($"item '{i.id}' is priced in '{i.price.id}', which the shop does not take"); return null; }
        if (string.IsNullOrEmpty(i.sprite))
            return new ShopItemConfig { id = i.id, preview = i.preview ?? "", price = i.price, level = i.level };
        return new ShopSpriteItemConfig { id = i.id, preview = i.preview ?? i.sprite, price = i.price, level = i.level, _spriteReference = i.sprite };
    }

    private static readonly JsonSerializerOptions FileOptions = GameRecordsJson.HandEdited(CatalogueJson.Default);

    // The catalogue's JSON, compiled with the game.
    [JsonSerializable(typeof(CatalogueFile))]
    private sealed partial class CatalogueJson : JsonSerializerContext;

    private sealed class CatalogueFile
    {
        [JsonPropertyName("categories")] public List<CategoryEntry?>? categories { get; set; }
    }

    private sealed class CategoryEntry
    {
        [JsonPropertyName("id")] public string? id { get; set; }
        [JsonPropertyName("icon")] public string? icon { get; set; }
        [JsonPropertyName("items")] public List<ItemEntry?>? items { get; set; }
    }

    private sealed class ItemEntry
    {
        [JsonPropertyName("id")] public string? id { get; set; }
        [JsonPropertyName("preview")] public string? preview { get; set; }
        [JsonPropertyName("sprite")] public string? sprite { get; set; }
        [JsonPropertyName("level")] public int level { get; set; }
        [JsonPropertyName("price")] public ResourceConfig? price { get; set; }
    }
}

/// <summary>The backgrounds the player's progress has unlocked.</summary>
public sealed class AvailableLevelBackgrounds(ShopConfig shopConfig)
{
    private readonly ShopConfig _shopConfig = shopConfig;

    /// <summary>Ids of the backgrounds whose level is at most the last level beaten, in catalogue order.</summary>
    public IEnumerable<string> BackgroundIds(int nextLevel)
    {
        var current = Math.Max(nextLevel - 1, 0);
        foreach (var item in _shopConfig.ItemConfigs(ShopConfig.BackgroundsCategory))
            if (item.level <= current) yield return item.id;
    }
}
